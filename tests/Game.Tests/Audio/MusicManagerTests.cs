/*
 * Checks how the music manager makes a source for each track, fades it on play and stop, and
 * passes staged settings and whole-list calls on to the tracks. Rig builds a scene with one
 * manager, hands it the tracks and logs their events with track index and game time. A test calls
 * the manager, steps the host so that fades and delays can run, then reads the sources or the log.
 * A play starts its source within the call, while the volume moves only with the frames that
 * follow.
 */
using HoleDefence.Engine;
using HoleDefence.Engine.Audio;
using Qor_Tools.Audio;

namespace HoleDefence.Game.Tests.Audio;

public class MusicManagerTests
{
    private sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly QorMusicManager Music;
        public readonly List<string> Events = [];
        public readonly AudioMixerGroup Group = new() { Name = "Music" };

        public Rig(params QorMusicManagerGroup[] tracks)
        {
            // Carries the component out of the callback, since a lambda may not assign the
            // readonly field Music.
            QorMusicManager? m = null;
            Host.NewScene(_ =>
            {
                m = new SceneObject("Music").AddComponent<QorMusicManager>();
                // The list must be set inside the callback: the sources exist as soon as NewScene
                // has returned, and tests read them without a step.
                m.MusicGroup = tracks;
            });
            Music = m!;
            for (int i = 0; i < tracks.Length; i++)
            {
                // A for loop has one i for all its passes, so the listeners need a copy of their
                // own. Without it, each event in a rig of two tracks would be logged as track 2.
                int k = i;
                tracks[i].PlayMusicImmeditlyEvent.AddListener(() => Events.Add($"play {k} at {Time.GameTime:0.00}"));
                tracks[i].PlayMusicDelayEvent.AddListener(() => Events.Add($"delayed {k} at {Time.GameTime:0.00}"));
                tracks[i].StopMusicEvent.AddListener(() => Events.Add($"stop {k} at {Time.GameTime:0.00}"));
                tracks[i].StopDelayStartMusicEvent.AddListener(() => Events.Add($"fade out {k} at {Time.GameTime:0.00}"));
            }
        }

        public AudioSource Source(int i) => Music.MusicGroup[i].Source!;
    }

    /// <summary>
    /// Zero samples at 100 a second keep the clip small: 30 s is 3,000 floats. Settings a test does
    /// not touch keep their defaults, among them a fade-in of 2 s, which is why many tests step 2.1
    /// s before expecting full volume.
    /// </summary>
    private static QorMusicManagerGroup Track(string clip, float seconds = 30f) => new() { Clip = AudioClip.FromSamples(clip, new float[(int)(seconds * 100)], 100) };

    [Fact]
    public void Each_track_gets_a_silent_stopped_source_named_after_its_clip_with_its_settings()
    {
        var group = new AudioMixerGroup { Name = "Music" };
        var home = Track("Home");
        var level = Track("Level");
        // Only the second track is changed; the first keeps its defaults, so its Loop can be
        // compared below.
        level.Pitch = 0.8f;
        level.Loop = false;
        level.Output = group;
        var rig = new Rig(home, level);
        Assert.Equal(["Home", "Level"], rig.Music.Transform.Children.Select(t => t.SceneObject.Name));
        var s = rig.Source(1);
        Assert.Same(rig.Music.Transform, s.Transform.Parent);
        Assert.False(s.IsPlaying);
        // The volume is 0 although the track's own Volume defaults to 1, so a new source is silent
        // until something raises it.
        Assert.Equal((0f, 0.8f, false, 0, false), (s.Volume, s.Pitch, s.Loop, s.Priority, s.PlayOnAwake));
        Assert.Same(group, s.OutputAudioMixerGroup);
        Assert.True(rig.Source(0).Loop);
        rig.Music.SetNameOfGameobject();
        Assert.Equal("--Qor_MusicManager--", rig.Music.SceneObject.Name);
    }

    [Fact]
    public void PlayMusic_starts_the_track_and_fades_it_up_over_its_fade_in_raising_its_events()
    {
        var t = Track("Home");
        // Whatever its name suggests, this delay also times a play's second event: it comes 1.5 s
        // after PlayMusic, while the fade-in starts without waiting for it.
        t.DelayTimeFadeOut = 1.5f;
        var rig = new Rig(t);
        rig.Host.Step();
        rig.Music.PlayMusic(0);
        var s = rig.Source(0);
        Assert.True(s.IsPlaying);
        Assert.Single(rig.Events);
        rig.Host.StepSeconds(1f);
        // Half of the 2 s fade has run. The wide range leaves room for the curve and for frame
        // rounding; the next 1.05 s carry it past its end.
        Assert.InRange(s.Volume, 0.2f, 0.8f);
        rig.Host.StepSeconds(1.05f);
        Assert.Equal(1f, s.Volume, 3);
        Assert.Equal(2, rig.Events.Count);
        // The prefix accepts 1.50 to 1.59, as the event falls on the first frame after the delay,
        // and the game had already run one frame before the play.
        Assert.StartsWith("delayed 0 at 1.5", rig.Events[1], StringComparison.Ordinal);

        // with no delay the delayed event comes in the next frame
        var again = new Rig(Track("Level"));
        again.Host.Step();
        again.Music.PlayMusic(0);
        Assert.Single(again.Events);
        again.Host.Step();
        Assert.Equal(2, again.Events.Count);
    }

    [Fact]
    public void A_track_that_does_not_start_from_its_beginning_only_has_its_volume_raised()
    {
        var t = Track("Ambience");
        // With this off, PlayMusic fades the volume but does not start the source, which has to be
        // started by another call.
        t.StartBeggining = false;
        var rig = new Rig(t);
        rig.Music.PlayMusic(0);
        rig.Host.StepSeconds(2.1f);
        Assert.False(rig.Source(0).IsPlaying);
        Assert.Equal(1f, rig.Source(0).Volume, 3);
    }

    [Fact]
    public void StopMusic_waits_its_delay_then_fades_out_and_keeps_the_source_playing()
    {
        var t = Track("Level");
        // On the clock: the play's delayed event comes at 3 s, the stop is called at 3.1 s, waits
        // until about 6.1 s and has faded out by about 8.1 s. The checks fall at 6.0, 6.2, 7.2 and
        // 8.3 s, on either side of each change.
        t.DelayTimeFadeOut = 3f;
        t.FadeOut = 2f;
        t.FadeIn = 0.1f;
        var rig = new Rig(t);
        rig.Music.PlayMusic(0);
        rig.Host.StepSeconds(3.1f);                  // up, and its own delayed event has passed
        // Drops the play's two events so that the counts below belong to the stop alone.
        rig.Events.Clear();
        rig.Music.StopMusic(0);
        Assert.Single(rig.Events);
        Assert.StartsWith("stop 0", rig.Events[0], StringComparison.Ordinal);
        rig.Host.StepSeconds(2.9f);
        Assert.Equal(1f, rig.Source(0).Volume, 3);
        rig.Host.StepSeconds(0.2f);
        Assert.Equal(2, rig.Events.Count);
        Assert.StartsWith("fade out 0 at 6.", rig.Events[1], StringComparison.Ordinal);
        rig.Host.StepSeconds(1f);
        Assert.InRange(rig.Source(0).Volume, 0.1f, 0.9f);
        rig.Host.StepSeconds(1.1f);
        Assert.Equal(0f, rig.Source(0).Volume, 3);
        Assert.True(rig.Source(0).IsPlaying);
    }

    [Fact]
    public void A_stop_during_a_longer_fade_in_ends_silent_and_a_mute_is_not_undone_by_a_running_fade()
    {
        var t = Track("Level");
        // The fade-in would run until 4 s, but the stop at 1 s is done by about 2 s. The check at
        // 5 s comes after both, so a fade-in left running would have brought the volume back up
        // and shown itself.
        t.FadeIn = 4f;
        t.FadeOut = 1f;
        var rig = new Rig(t, Track("Won"));
        rig.Music.PlayMusic(0);
        rig.Host.StepSeconds(1f);
        rig.Music.StopMusic(0);
        rig.Host.StepSeconds(4f);
        Assert.Equal(0f, rig.Source(0).Volume, 3);

        rig.Music.PlayMusic(1);
        rig.Host.StepSeconds(0.5f);
        rig.Music.MuteAllMusic();
        // No frame is stepped before this, so the mute has to act within the call.
        Assert.Equal(0f, rig.Source(1).Volume);
        // The interrupted fade had 1.5 s left; two seconds outlast it, so a fade still running
        // would be seen.
        rig.Host.StepSeconds(2f);
        Assert.Equal(0f, rig.Source(1).Volume);
        Assert.True(rig.Source(1).IsPlaying);
        rig.Music.PlayMusic(1);                      // and a play fades the chosen one back up
        rig.Host.StepSeconds(2.1f);
        Assert.Equal(1f, rig.Source(1).Volume, 3);
    }

    [Fact]
    public void A_cross_fade_lowers_one_track_while_the_other_rises()
    {
        var rig = new Rig(Track("Level"), Track("Won"));
        rig.Music.PlayMusic(0);
        rig.Host.StepSeconds(2.1f);
        rig.Music.StopMusic(0);
        rig.Music.PlayMusic(1);
        rig.Host.StepSeconds(1f);
        float a = rig.Source(0).Volume, b = rig.Source(1).Volume;
        Assert.InRange(a, 0.2f, 0.8f);
        Assert.InRange(b, 0.2f, 0.8f);
        // Both fades last the default 2 s and start in the same frame, so halfway the two volumes
        // must add up to 1, to one decimal.
        Assert.Equal(1f, a + b, 1);
        rig.Host.StepSeconds(1.1f);
        // Rounded because tuples compare exactly, without a tolerance.
        Assert.Equal((0f, 1f), (MathF.Round(rig.Source(0).Volume, 3), MathF.Round(rig.Source(1).Volume, 3)));
    }

    [Fact]
    public void After_a_stop_with_pitch_a_later_play_brings_the_volume_back_but_not_the_pitch()
    {
        var rig = new Rig(Track("Level"));
        rig.Music.PlayMusic(0);
        rig.Host.StepSeconds(2.1f);
        // Takes the pitch down to 0 together with the volume, over the same fade-out.
        rig.Music.StopMusicWithPitch(0);
        rig.Host.StepSeconds(2.1f);
        Assert.Equal((0f, 0f), (rig.Source(0).Volume, rig.Source(0).Pitch));
        rig.Music.PlayMusic(0);
        rig.Host.StepSeconds(2.1f);
        Assert.Equal(1f, rig.Source(0).Volume, 3);
        // A play leaves the pitch alone, so the source stays at pitch 0 until something else sets
        // it.
        Assert.Equal(0f, rig.Source(0).Pitch);
    }

    [Fact]
    public void Staged_values_go_into_the_named_track_only()
    {
        var rig = new Rig(Track("A"), Track("B"), Track("C"));
        // Set calls only store a value in the manager; the matching Assign call copies it into the
        // track with the given index.
        rig.Music.SetVolume(1);
        // Moved off the default first, since assigning 1 to a track that already holds 1 would
        // prove nothing.
        rig.Music.MusicGroup[2].Volume = 0.3f;
        rig.Music.AssignVolume(2);
        Assert.Equal([1f, 1f, 1f], rig.Music.MusicGroup.Select(g => g.Volume));
        rig.Music.SetVolume(0);
        // Staged but not assigned: the fade-ins below must still read 2, which shows that
        // AssignVolume copies the volume alone.
        rig.Music.SetFadeIn(5);
        rig.Music.AssignVolume(1);
        // Here the argument is a value, with 0 meaning false; in the Assign call after it, 0 is
        // the track's index.
        rig.Music.SetStartBeggining(0);
        rig.Music.AssignStartBeggining(0);
        Assert.Equal([1f, 0f, 1f], rig.Music.MusicGroup.Select(g => g.Volume));
        Assert.Equal([2f, 2f, 2f], rig.Music.MusicGroup.Select(g => g.FadeIn));
        Assert.Equal([false, true, true], rig.Music.MusicGroup.Select(g => g.StartBeggining));
        rig.Music.SetDelayTimeFadeOut(3);
        rig.Music.AssignDelayTimeFadeOut(1);
        rig.Music.SetFadeOut(4);
        rig.Music.AssignFadeOut(2);
        Assert.Equal((0f, 3f, 0f), (rig.Music.MusicGroup[0].DelayTimeFadeOut, rig.Music.MusicGroup[1].DelayTimeFadeOut, rig.Music.MusicGroup[2].DelayTimeFadeOut));
        Assert.Equal(4f, rig.Music.MusicGroup[2].FadeOut);
    }

    [Fact]
    public void The_whole_list_pauses_plays_stops_and_mutes_together()
    {
        var rig = new Rig(Track("A"), Track("B"));
        // Starts the sources without a fade, unlike PlayMusic.
        rig.Music.PlayAllMusic();
        Assert.True(rig.Source(0).IsPlaying && rig.Source(1).IsPlaying);
        Assert.Equal(0f, rig.Source(0).Volume);      // volumes unchanged: still silent
        rig.Music.PauseAllMusic();
        Assert.False(rig.Source(0).IsPlaying || rig.Source(1).IsPlaying);
        rig.Music.StartMusic(1);
        Assert.True(rig.Source(1).IsPlaying);
        rig.Music.PauseOnlyMusic(1);
        Assert.False(rig.Source(1).IsPlaying);
        rig.Music.PlayAllMusic();
        rig.Music.StopOnlyMusic(0);
        Assert.Equal((false, true), (rig.Source(0).IsPlaying, rig.Source(1).IsPlaying));
        rig.Music.StopAllMusic();
        Assert.False(rig.Source(1).IsPlaying);
    }

    [Fact]
    public void A_track_without_a_clip_is_reported_and_the_tracks_after_it_still_work()
    {
        // The empty track sits between two good ones, so a setup that gave up at it would leave
        // the third without a working source.
        var rig = new Rig(Track("A"), new QorMusicManagerGroup(), Track("C"));
        Assert.Contains(rig.Host.LogLines, l => l.Contains("track 1 has no Clip", StringComparison.Ordinal));
        Assert.NotNull(rig.Music.MusicGroup[1].Source);
        rig.Music.PlayMusic(2);
        rig.Host.StepSeconds(2.1f);
        Assert.Equal(1f, rig.Source(2).Volume, 3);
        rig.Music.PlayMusic(1);                      // silent, and no fault
        Assert.False(rig.Source(1).IsPlaying);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void An_index_outside_the_list_is_reported_and_changes_nothing(int index)
    {
        // With three tracks, -1 lies just below the valid indexes 0 to 2 and 3 just above them.
        var rig = new Rig(Track("A"), Track("B"), Track("C"));
        // Staged as 0 because the tracks hold 1: an assignment that landed on the wrong track
        // would be visible.
        rig.Music.SetVolume(0);
        rig.Music.PlayMusic(index);
        rig.Music.StopMusic(index);
        rig.Music.AssignVolume(index);
        Assert.Empty(rig.Events);
        Assert.All(rig.Music.MusicGroup, g => Assert.Equal(1f, g.Volume));
        // One report for each of the three calls that take an index; SetVolume takes a value and
        // adds none.
        Assert.Equal(3, rig.Host.LogLines.Count(l => l.Contains($"there is no track {index} (3 track(s))", StringComparison.Ordinal)));
    }
}
