/*
 * Checks that text recipes render to the sound they describe, by measuring samples and not by
 * comparing them with stored audio. Render parses a recipe and returns its samples; Rms, Peak,
 * Pitch and Brightness each reduce a slice of them to one number. Slices are written as fractions
 * of Rate, so Rate / 10 samples last a tenth of a second. Bounds are loose where the measure is
 * coarse or the sound is noise. The last tests cover faults in the recipe text and the peak lookup
 * of finished clips.
 */
using HoleDefence.Engine.Audio;

namespace HoleDefence.Engine.Tests.Audio;

public class SoundRecipeTests
{
    private const int Rate = AudioClip.RecipeSampleRate;

    private static float[] Render(string text) => SoundRecipe.Parse(text, "t.sound").RenderSamples();

    /// <summary>
    /// Root of the mean square, the loudness of a slice as a whole, where Peak sees only its
    /// highest sample. The sum is kept in double because slices run to thousands of samples, and an
    /// empty slice gives 0 instead of a division by zero.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * v;
        return s.Length == 0 ? 0f : (float)Math.Sqrt(sum / s.Length);
    }

    private static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (var v in s) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    /// <summary>Hz of a plain tone from its upward zero crossings.</summary>
    private static float Pitch(ReadOnlySpan<float> s)
    {
        // A plain tone crosses zero upwards once a cycle. In a slice of Rate / 20 samples one
        // crossing more or less shifts the result by 20 Hz, so bounds on short slices have to be
        // wide.
        int crossings = 0;
        for (int i = 1; i < s.Length; i++)
            if (s[i - 1] < 0 && s[i] >= 0) crossings++;
        return crossings * Rate / (float)s.Length;
    }

    /// <summary>Share of the signal's power above roughly <paramref name="hz"/> (a first difference
    /// against the signal, crude but enough to tell bright from dark).</summary>
    private static float Brightness(ReadOnlySpan<float> s)
    {
        // Compares the steps between neighbouring samples with the signal's own power. A steady
        // level gives 0; samples flipping between +1 and -1 differ by 2, so the ratio is about 4.
        // Silence gives 0, as there is nothing to divide by.
        double diff = 0, all = 0;
        for (int i = 1; i < s.Length; i++)
        {
            diff += (s[i] - s[i - 1]) * (s[i] - s[i - 1]);
            all += s[i] * s[i];
        }
        return all == 0 ? 0f : (float)(diff / all);
    }

    [Fact]
    public void The_envelope_rises_over_the_attack_decays_to_the_sustain_holds_and_releases_to_silence()
    {
        var s = Render("kind: tone\nwave: sine\nfrequency: 200\nseconds: 1\nvolume: 1\nattack: 0.1\ndecay: 0.2\nsustain: 0.5\nrelease: 0.2");
        float Level(float at) => Peak(s.AsSpan((int)(at * Rate), Rate / 100)); // a 10 ms window holds two cycles
        // The first 10 ms are a tenth of the 0.1 s attack, so the level gets to about 0.1.
        Assert.InRange(Level(0.0f), 0f, 0.12f);
        Assert.InRange(Level(0.045f), 0.4f, 0.6f);        // half way up
        Assert.InRange(Level(0.095f), 0.9f, 1.0f);        // the top of the attack
        Assert.InRange(Level(0.5f), 0.48f, 0.52f);        // held at the sustain level
        Assert.InRange(Level(0.75f), 0.48f, 0.52f);
        // The release starts at 1 - 0.2 = 0.8 s from a level of 0.5. A straight line would still
        // be at 0.25 here, so the upper bound of 0.2 demands a curve that drops quickly at first.
        Assert.InRange(Level(0.9f), 0.05f, 0.2f);         // half way through the release, falling fast first
        Assert.Equal(0f, s[^1], 3);
        // The release lies inside the given second and is not added to it, unlike the release of a
        // tune's last note.
        Assert.Equal(Rate, s.Length);
    }

    [Theory]
    [InlineData("exponential", 0.5f, 440f)]   // half way in octaves: 220 → 880 passes 440
    [InlineData("linear", 0.5f, 550f)]        // half way in hertz
    public void A_sweep_moves_its_pitch_along_its_curve(string curve, float at, float hz)
    {
        var s = Render($"kind: sweep\nwave: sine\nfrom: 220\nto: 880\ncurve: {curve}\nseconds: 2\nvolume: 1\nattack: 0\nrelease: 0");
        // A slice of 0.1 s centred on the middle of the 2 s sweep. The band around 440 ends at 462
        // and the one around 550 begins at 522.5, so one curve can't pass for the other.
        Assert.InRange(Pitch(s.AsSpan((int)(at * 2 * Rate) - Rate / 20, Rate / 10)), hz * 0.95f, hz * 1.05f);
        Assert.InRange(Pitch(s.AsSpan(0, Rate / 20)), 200f, 260f);
        Assert.InRange(Pitch(s.AsSpan(s.Length - Rate / 20, Rate / 20)), 800f, 900f);
    }

    [Fact]
    public void Glide_bends_each_note_and_notes_follow_the_tempo_and_transpose()
    {
        // At tempo 60 a beat lasts one second, so two notes of one beat with no release make 2 s.
        // The glide of -12 semitones halves the pitch over each note, from 440 to 220 Hz for A4.
        var s = Render("kind: tune\nwave: sine\ntempo: 60\nvolume: 1\nattack: 0\nrelease: 0\nglide: -12\nnotes: A4 A5");
        Assert.Equal(2 * Rate, s.Length);
        Assert.InRange(Pitch(s.AsSpan(0, Rate / 20)), 420f, 450f);                  // A4 starts at 440 ...
        Assert.InRange(Pitch(s.AsSpan(Rate - Rate / 20, Rate / 20)), 215f, 235f);   // ... and falls an octave
        Assert.InRange(Pitch(s.AsSpan(Rate, Rate / 20)), 840f, 890f);               // A5 begins at 880
        var up = Render("kind: tune\nwave: sine\ntempo: 60\nvolume: 1\nattack: 0\nrelease: 0\ntranspose: 12\nnotes: A4");
        Assert.InRange(Pitch(up), 860f, 900f);
    }

    [Fact]
    public void A_low_pass_darkens_and_a_high_pass_brightens_the_same_noise()
    {
        // Ends in a line break so that further keys can be appended as lines of their own.
        const string noise = "kind: noise\nseconds: 0.5\nvolume: 1\nattack: 0\nrelease: 0\n";
        float plain = Brightness(Render(noise));
        float low = Brightness(Render(noise + "filter: lowpass\ncutoff: 500"));
        float high = Brightness(Render(noise + "filter: highpass\ncutoff: 6000"));
        Assert.True(low < plain * 0.2f, $"low-passed {low} against {plain}");
        Assert.True(high > plain, $"high-passed {high} against {plain}");
        // Pink noise has less power at high frequencies than the default noise and brown has less
        // still, so brightness must fall in that order.
        Assert.True(Brightness(Render(noise + "noise: pink")) < plain * 0.5f);
        Assert.True(Brightness(Render(noise + "noise: brown")) < Brightness(Render(noise + "noise: pink")));
    }

    [Fact]
    public void A_cutoff_sweep_opens_the_filter_over_the_layer()
    {
        var s = Render("kind: noise\nseconds: 1\nvolume: 1\nattack: 0\nrelease: 0\nfilter: lowpass\ncutoff: 200\ncutoffTo: 8000");
        // Compares the first and the last fifth of a second. The cutoff climbs from 200 to 8000
        // Hz, so the end must be more than five times as bright.
        Assert.True(Brightness(s.AsSpan(0, Rate / 5)) * 5 < Brightness(s.AsSpan(Rate - Rate / 5, Rate / 5)));
    }

    [Fact]
    public void Layers_add_up_share_the_keys_above_them_and_start_after_their_delay()
    {
        // The second layer replaces the shared length with 0.25 s and waits 0.25 s, so both layers
        // end at 0.5 s. When it starts, the first has run 0.25 × 300 = 75 whole cycles, so the two
        // are in phase and their peaks add to 0.6.
        var both = Render("wave: sine\nvolume: 0.3\nattack: 0\nrelease: 0\nseconds: 0.5\n[layer]\nfrequency: 300\n[layer]\nfrequency: 300\ndelay: 0.25\nseconds: 0.25");
        // alone for the first quarter second, then the second layer (same pitch and phase) doubles it
        Assert.InRange(Peak(both.AsSpan(Rate / 10, Rate / 10)), 0.29f, 0.31f);
        Assert.InRange(Peak(both.AsSpan(Rate * 3 / 10, Rate / 10)), 0.55f, 0.61f);
        Assert.Equal(Rate / 2, both.Length);
    }

    [Fact]
    public void Voices_of_a_tune_play_at_once_and_the_longest_gives_the_length()
    {
        // At tempo 120 a beat is 0.5 s. The lead's four notes take one beat each, 2 s in all,
        // while the numbers after the colons give the bass 2 + 2 + 4 beats, 4 s. From 2 s on the
        // bass is alone.
        var r = SoundRecipe.Parse("kind: tune\ntempo: 120\nwave: triangle\n[voice lead]\nnotes: C5 E5 G5 C6\n[voice bass]\nnotes: C3:2 G2:2 C3:4\nvolume: 0.3", "t.sound");
        Assert.Equal(2, r.Layers.Count);
        Assert.Equal(4.05f, r.Length, 2);                 // the bass's 8 beats at 120 and its last release
        var s = r.RenderSamples();
        Assert.True(Rms(s.AsSpan(Rate / 4, Rate / 4)) > Rms(s.AsSpan(3 * Rate, Rate / 4)), "both voices sound in the first beats, the bass alone at the end");
        Assert.True(Rms(s.AsSpan(3 * Rate, Rate / 4)) > 0.05f);
    }

    [Fact]
    public void A_loop_runs_on_from_its_end_into_its_start_without_a_seam()
    {
        const string tune = "kind: tune\nwave: saw\ntempo: 120\nvolume: 0.5\nattack: 0.01\nrelease: 0.4\nfilter: lowpass\ncutoff: 1500\nnotes: C4 E4 G4 C5";
        var looped = Render("loop: true\n" + tune);
        var once = Render(tune);
        Assert.Equal(2 * Rate, looped.Length);            // four beats at 120: the tail is not added on
        Assert.Equal(2 * Rate + (int)(0.4f * Rate), once.Length);
        // the last note's release rings into the first moments of the loop, and is gone later on
        var ringing = new float[Rate / 5];
        var later = new float[Rate / 5];
        // Both renders hold the same notes, so subtracting leaves what looping adds: the last
        // note's 0.4 s release, wrapped round to the front. The first slice runs from 0.05 to 0.25
        // s, inside that tail; the second starts at 1 s, well after it.
        for (int i = 0; i < ringing.Length; i++)
        {
            ringing[i] = looped[Rate / 20 + i] - once[Rate / 20 + i];
            later[i] = looped[Rate + i] - once[Rate + i];
        }
        Assert.True(Rms(ringing) > 0.05f, $"tail {Rms(ringing)}");
        Assert.True(Rms(later) < 0.01f, $"after the tail {Rms(later)}");
        // A saw wave has steep steps of its own, so the seam is measured against the largest step
        // inside the loop and not against a fixed limit.
        float steepest = 0;
        for (int i = 1; i < looped.Length; i++) steepest = MathF.Max(steepest, MathF.Abs(looped[i] - looped[i - 1]));
        Assert.True(MathF.Abs(looped[0] - looped[^1]) <= steepest, "the jump from the last sample back to the first is no bigger than any step inside");
    }

    [Fact]
    public void A_held_looping_noise_has_no_dip_or_jump_where_it_repeats()
    {
        var s = Render("loop: true\nkind: noise\nnoise: pink\nseconds: 1\nvolume: 0.5\nattack: 0.3\nrelease: 0.3");
        // Fades of 0.3 s would leave the first and last tenth of a second much quieter than the
        // middle. The bounds allow 40 % either way because the level of noise differs from slice
        // to slice.
        float start = Rms(s.AsSpan(0, Rate / 10)), middle = Rms(s.AsSpan(Rate / 2, Rate / 10)), end = Rms(s.AsSpan(Rate - Rate / 10, Rate / 10));
        // no fade in at the start nor out at the end: the note is held right through
        Assert.InRange(start / middle, 0.6f, 1.4f);
        Assert.InRange(end / middle, 0.6f, 1.4f);
    }

    [Fact]
    public void Echo_repeats_the_sound_later_and_normalize_sets_the_loudest_sample()
    {
        var s = Render("echo: 0.2\nechoFeedback: 0.3\nechoMix: 0.5\nnormalize: 0.8\nkind: noise\nseconds: 0.05\nvolume: 1\nattack: 0\nrelease: 0");
        Assert.Equal(0.8f, Peak(s), 3);
        Assert.True(Rms(s.AsSpan((int)(0.2f * Rate), Rate / 20)) > 0.05f, "the first echo");
        // The noise lasts 0.05 s and its first echo comes at 0.2 s, so the slice from 0.12 to 0.17
        // s must be empty.
        Assert.True(Rms(s.AsSpan((int)(0.12f * Rate), Rate / 20)) < 1e-4f, "silence between");
        // The second echo ends at 2 × 0.2 + 0.05 = 0.45 s, and the length has to reach past it.
        Assert.True(s.Length > (int)(0.45f * Rate), "the echoes are part of the sound");
    }

    [Fact]
    public void Drive_and_unison_change_the_sound_but_not_its_length_and_the_same_recipe_renders_the_same()
    {
        const string pad = "kind: tone\nwave: saw\nfrequency: 110\nseconds: 0.5\nunison: 3\ndetune: 12\ndrive: 0.5\nvibrato: 5\nvibratoDepth: 20";
        var a = Render(pad);
        // The arrays are compared sample by sample, so two renders of the same text must agree
        // exactly.
        Assert.Equal(a, Render(pad));
        Assert.Equal(Rate / 2, a.Length);
        // A drive key that was read but had no effect would make these arrays equal.
        Assert.NotEqual(a, Render(pad.Replace("drive: 0.5", "drive: 0", StringComparison.Ordinal)));
        Assert.True(Peak(a) <= 1f);
    }

    /// <summary>
    /// The expected start carries a line number where one line is at fault, and the name alone
    /// where the fault concerns a whole layer or sound. In the tempo row, 128 beats at 20 a minute
    /// last 3 s each, 384 s against a limit of 60.
    /// </summary>
    [Theory]
    [InlineData("tempo: 100\n[layer]\nloop: true", "t.sound:3", "whole sound")]
    [InlineData("[drums]", "t.sound:1", "[layer] or [voice]")]
    [InlineData("[layer]\nkind: noise\n[layer]\nkind: tune", "t.sound", "needs 'notes' (layer 2)")]
    [InlineData("unison: 2.5", "t.sound:1", "whole number")]
    [InlineData("noise: purple", "t.sound:1", "not a noise")]
    [InlineData("filter: 2", "t.sound:1", "not a filter")]
    [InlineData("loop: sometimes", "t.sound:1", "true or false")]
    [InlineData("kind: tune\ntempo: 20\nnotes: C4:64 C4:64", "t.sound", "longer than 60")]
    [InlineData("kind: tune\nnotes: Q4", "t.sound:2", "not a note name")]
    public void Faults_in_the_grown_format_name_the_line_and_what_is_wrong(string text, string where, string fault)
    {
        var e = Assert.Throws<InvalidDataException>(() => SoundRecipe.Parse(text, "t.sound"));
        Assert.StartsWith(where, e.Message, StringComparison.Ordinal);
        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Clips_know_their_loudest_sample_per_block_whether_rendered_or_read_from_a_wav()
    {
        // One second of silence with a blip of 100 samples that starts at 0.5 s.
        var samples = new float[Rate];
        for (int i = Rate / 2; i < Rate / 2 + 100; i++) samples[i] = i % 2 == 0 ? 0.6f : -0.6f;
        var clip = AudioClip.FromSamples("blip", samples);
        // Reads the first clip's data back as a WAV, so both ways of making a clip have to report
        // the same peaks.
        var back = AudioClip.FromWav("blip", clip.Data);
        foreach (var c in new[] { clip, back })
        {
            Assert.Equal(0.6f, c.Peak, 3);
            // The arguments are a start and a length in seconds. The span from 0 to 0.4 stops
            // before the blip and 0.45 to 0.55 takes it in. From 0.9, a length of 0.7 runs past
            // the end at 1: a loop goes on to 0.6 of the next pass and meets the blip, while
            // without a loop only silence is left.
            Assert.Equal(0f, c.PeakAhead(0, 0.4, loop: false));
            Assert.Equal(0.6f, c.PeakAhead(0.45, 0.1, loop: false), 3);
            Assert.Equal(0.6f, c.PeakAhead(0.9, 0.7, loop: true), 3);   // wraps round to the blip
            Assert.Equal(0f, c.PeakAhead(0.9, 0.7, loop: false));
        }
    }
}
