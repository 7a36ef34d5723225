/*
 * Checks the audio that ships in the content folder. One theory renders each sound recipe by
 * itself; the other tests create a Boot, which loads the real project, opens scene 0 and runs one
 * frame, and then press buttons or play events and read the voices from the scene's AudioWorld.
 * Tests that look at gains first wait 1.6 s, by which time the home music has finished its fade-in
 * and stands at full volume.
 */
using HoleDefence.Engine;
using HoleDefence.Engine.Audio;
using HoleDefence.Engine.Content;
using HoleDefence.Engine.UI;
using Qor_Tools.Audio;

namespace HoleDefence.Game.Tests.Audio;

/// <summary>The shipped sounds and the boot scene's audio, from the content files.</summary>
public class AudioContentTests
{
    private static readonly string s_content = ContentProject.FindContentFolder()
        ?? throw new InvalidOperationException("no content folder with a build.yaml above the test binaries");

    public AudioContentTests() => GameContent.Register();

    /// <summary>
    /// Gives one case per .sound file, so a new recipe is tested as soon as it lies in the folder.
    /// </summary>
    public static TheoryData<string> Recipes() => [.. Directory.GetFiles(Path.Combine(s_content, "audio"), "*.sound").Select(f => Path.GetFileName(f))];

    [Theory]
    [MemberData(nameof(Recipes))]
    public void Every_shipped_recipe_renders_a_sound_that_is_heard_and_leaves_headroom(string file)
    {
        var clip = AudioClip.Load(Path.Combine(s_content, "audio", file), "audio/" + file);
        Assert.InRange(clip.Peak, 0.1f, 0.7f);
        Assert.InRange(clip.Length, 0.02f, 20f);
    }

    /// <summary>
    /// The lookups run anew on each access. Those built on Single throw if the scene has no match
    /// or more than one, so a button asked for by name needs a name that no other object in the
    /// scene has.
    /// </summary>
    private sealed class Boot
    {
        public readonly HeadlessHost Host = new();

        public Boot()
        {
            ContentProject.Load(s_content, Host.Context);
            Assert.True(Host.Scenes.LoadScene(0));
            Host.Step();
        }

        public Scene Scene => Host.Scenes.ActiveScene;
        public SceneObject Root(string name) => Scene.RootObjects.Single(o => o.Name == name);
        public QorMusicManager Music => Scene.AllObjects.Select(o => o.GetComponent<QorMusicManager>()).Single(m => m is not null)!;
        public Qor_AudioSFXManager Sfx => Scene.AllObjects.Select(o => o.GetComponent<Qor_AudioSFXManager>()).Single(m => m is not null)!;
        public IReadOnlyList<AudioVoice> Voices => Scene.GetModule<AudioWorld>().Voices;
        public Button Button(string name) => Scene.AllObjects.Single(o => o.Name == name).GetComponent<Button>()!;
    }

    /// <summary>
    /// The pool's sources are numbered from 0, so the last of 20 is PooledAudioSource19. The home
    /// track is MusicGroup[0]: it plays from the first frame, and only its volume takes time to
    /// reach 1.
    /// </summary>
    [Fact]
    public void The_home_screen_fades_its_music_in_on_the_music_group_and_names_its_managers()
    {
        var boot = new Boot();
        var sfx = boot.Root("--Qor_AudioSFXManager--").GetComponent<Qor_AudioSFXManager>()!;
        Assert.Equal(20, sfx.AudioSource.Count);
        Assert.Equal("PooledAudioSource19", sfx.AudioSource[^1].SceneObject.Name);
        Assert.Equal("--Qor_MusicManager--", boot.Music.SceneObject.Name);
        Assert.Equal(["music-home", "music-level", "won", "lost"], boot.Music.Transform.Children.Select(t => t.SceneObject.Name).Take(4));

        var home = boot.Music.MusicGroup[0].Source!;
        Assert.True(home.IsPlaying);
        Assert.Equal("Music", home.OutputAudioMixerGroup!.Name);
        Assert.False(boot.Music.MusicGroup[1].Source!.IsPlaying);
        boot.Host.StepSeconds(1.6f);
        Assert.Equal(1f, home.Volume, 3);

        // PLAY: a click; the home music fades for as long as the level takes to load (here, where
        // loading takes no time, the level starts in the next frame)
        boot.Button("PlayButton").Click();
        Assert.Contains(boot.Voices, v => v.Clip.Name == "click");
    }

    /// <summary>
    /// The -12 dB goes to the music group alone, and the track's own volume is 1, so its raw gain
    /// must equal the group's gain. A frame is run after each change before the voices are read.
    /// The second press of the mute button must undo the first.
    /// </summary>
    [Fact]
    public void Muting_in_the_settings_silences_music_and_effects_and_the_groups_can_be_set_apart()
    {
        var boot = new Boot();
        boot.Host.StepSeconds(1.6f);
        var mixer = boot.Scene.AllObjects.Select(o => o.GetComponent<MenuController>()).Single(m => m is not null)!.Mixer!;
        var music = boot.Voices.Single(v => v.Clip.Name == "music-home");
        Assert.True(music.Gain > 0.5f);

        mixer.SetFloat("MusicVolume", -12f);
        boot.Button("SettingsButton").Click();
        boot.Host.Step();
        var click = boot.Voices.Single(v => v.Clip.Name == "click");
        Assert.Equal(AudioMixer.DecibelsToGain(-12f), music.RawGain, 3);   // the track at full volume, its group 12 dB down
        Assert.InRange(click.RawGain, 0.8f, 0.9f);                          // the effects keep their level

        boot.Button("Sound Button").Click();           // the mute button of the settings screen
        boot.Host.Step();
        Assert.All(boot.Voices, v => Assert.Equal(0f, v.Gain));
        boot.Button("Sound Button").Click();
        boot.Host.Step();
        Assert.True(music.Gain > 0f);
    }

    /// <summary>
    /// Starts 40 bursts with no frame in between against a pool that begins with 20 sources, so the
    /// pool has to grow, and the mix has to hold the sum of the voices, music included, to 0.89.
    /// </summary>
    [Fact]
    public void Forty_bursts_at_once_through_the_shipped_pool_stay_below_full_scale()
    {
        var boot = new Boot();
        boot.Host.StepSeconds(1.6f);
        var burst = BurstLike(boot);
        for (int i = 0; i < 40; i++) burst.Play(null);
        Assert.Equal(40, boot.Voices.Count(v => v.Clip.Name == "burst"));
        Assert.True(boot.Sfx.AudioSource.Count >= 40, "the pool grew instead of dropping sounds");
        // The steps add up: the sum is taken right after the bursts, then 1 and 11 frames after
        // them.
        foreach (int frames in new[] { 0, 1, 10 })
        {
            boot.Host.Step(frames);
            // what each voice can reach over the next two frames, as the mix looks ahead
            float sum = boot.Voices.Sum(v => v.Gain * v.Clip.PeakAhead(v.Position, 1 / 30f, v.Source.Loop));
            // Each term is a voice's gain times its highest coming peak, so the sum is an upper
            // bound, reached only if the peaks coincide; the 0.001 allows for rounding.
            Assert.True(sum <= 0.89f + 1e-3f, $"the voices can reach {sum} after {frames} frames");
        }
    }

    /// <summary>The cover burst's sound on the boot scene's registry and effects group (the boot
    /// scene loads only the click's event).</summary>
    private static SimpleAudioEvent BurstLike(Boot boot)
    {
        // Borrowing the registry and the mixer group from the click's event sends the burst
        // through the boot scene's own pool and effects level.
        var click = (SimpleAudioEvent)boot.Scene.AllObjects.Select(o => o.GetComponent<ButtonSounds>()).Single(b => b is not null)!.Click!;
        return new SimpleAudioEvent
        {
            Name = "Burst",
            AudioManagerCenter = click.AudioManagerCenter,
            MixerGroup = click.MixerGroup,
            clips = [AudioClip.Load(Path.Combine(s_content, "audio", "burst.sound"), "audio/burst.sound")],
            volume = new(0.95f, 1f),
        };
    }
}
