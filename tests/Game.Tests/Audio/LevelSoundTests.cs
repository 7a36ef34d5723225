/*
 * Loads the level "Arena01", puts a recording audio backend in place of its own, and checks the
 * sounds that start against what happens in play. Open builds the level and the recorder together,
 * and Music finds the one music manager in the scene. Each test then drives the level with a bot,
 * with the stick or by idling, and afterwards reads the recorded starts along with the live
 * sources' volume and pitch.
 */
using HoleDefence.Engine;
using HoleDefence.Engine.Audio;
using HoleDefence.Game.Tests.Levels;
using Qor_Tools.Audio;

namespace HoleDefence.Game.Tests.Audio;

/// <summary>The first arena played from its content files: every moment a player should hear starts
/// its sound, the music gives way to the won or lost jingle, and the steps follow the walking.</summary>
public class LevelSoundTests
{
    /// <summary>Which clips started, when (game time) and through which group (voices are reused,
    /// so what matters is read as each starts).</summary>
    private sealed class Heard : IAudioBackend
    {
        public readonly List<(string Clip, float At, string? Group)> Starts = [];
        /// <summary>
        /// A source without a mixer group is recorded with a null group instead of failing.
        /// </summary>
        public void Start(AudioVoice v) => Starts.Add((v.Clip.Name, Time.GameTime, v.Source.OutputAudioMixerGroup?.Name));
        public void Stop(AudioVoice v) { }
        public void Pause(AudioVoice v) { }
        public void Resume(AudioVoice v) { }
        public void Update(AudioVoice v) { }
        public void EndFrame() { }

        /// <summary>
        /// Built anew from Starts at each call, so a set taken earlier does not see later starts.
        /// Repeats collapse here; to count them, read Starts.
        /// </summary>
        public HashSet<string> Clips => [.. Starts.Select(s => s.Clip)];
    }

    private static (HoleLevel Arena, Heard Heard) Open()
    {
        var arena = new HoleLevel("Arena01");
        var heard = new Heard();
        // The recorder goes in after the constructor has run, so do not rely on Starts for sounds
        // begun while the level was being built; the level's music is checked through its source
        // instead.
        arena.Host.Context.GetService<AudioOutput>().Backend = heard;
        return (arena, heard);
    }

    /// <summary>
    /// Single throws when the scene holds no music manager or more than one, so a level with two
    /// fails here.
    /// </summary>
    private static QorMusicManager Music(HoleLevel arena) =>
        arena.Scene.AllObjects.Select(o => o.GetComponent<QorMusicManager>()).Single(m => m is not null)!;

    [Fact]
    public void Winning_the_first_arena_is_heard_from_the_first_shot_to_the_won_jingle()
    {
        var (arena, heard) = Open();
        var music = Music(arena);
        Assert.True(music.MusicGroup[1].Source!.IsPlaying, "the level's music starts with the level");
        // The ground checker must sit two levels below the hero.
        Assert.Same(arena.Hero.Transform, arena.Scene.AllObjects.Single(o => o.GetComponent<Qor_GroundChecker>() is not null).Transform.Parent!.Parent);

        // Ending on Lost as well keeps a failed run from playing on to the limit, and the next
        // assertion then prints the level's state.
        arena.PlayAsBot(400f, () => arena.Won || arena.Lost);
        Assert.True(arena.Won, "not won: " + arena.Describe());
        string[] moments =
        [
            "shot", "hit", "enemy-hurt", "enemy-death", "coin", "cover-warning", "crack", "crack-heavy", "burst",
            "wood-pick", "wood-drop", "hole-paused", "wood-break", "hole-done", "steps", "won",
        ];
        // Except leaves the moments that were not heard, so a failure lists them by name. Their
        // order and number are not checked.
        Assert.Empty(moments.Except(heard.Clips));
        Assert.DoesNotContain("lost", heard.Clips);

        // the level's track fades out under the jingle
        float wonAt = heard.Starts.Single(s => s.Clip == "won").At;
        Assert.True(music.MusicGroup[1].Source!.Volume > 0.5f, "the fade-out has only begun");
        arena.Host.StepSeconds(1.6f);
        Assert.Equal(0f, music.MusicGroup[1].Source!.Volume, 3);
        Assert.Equal(1f, music.MusicGroup[2].Source!.Volume, 3);
        // With 1.6 s stepped above, at most about 0.4 s may lie between the jingle's start and the
        // end of the bot's play.
        Assert.InRange(Time.GameTime - wonAt, 1.5f, 2f);

        // effects went through the effects group, the music through its own
        Assert.All(heard.Starts.Where(s => s.Clip is "shot" or "hit" or "steps"), s => Assert.Equal("Effects", s.Group));
        Assert.Equal("Music", music.MusicGroup[2].Source!.OutputAudioMixerGroup!.Name);
    }

    [Fact]
    public void Steps_sound_while_the_stick_is_pushed_faster_the_harder_and_stop_when_it_is_let_go()
    {
        var (arena, heard) = Open();
        // The source of the steps is on the same object as the ground checker.
        var sole = arena.Scene.AllObjects.Single(o => o.GetComponent<Qor_GroundChecker>() is not null).GetComponent<AudioSource>()!;
        arena.Host.Step(2);
        Assert.False(sole.IsPlaying);
        arena.Stick.Feed(JoystickFeed.FromKeys(1f, 0f));
        arena.Host.StepSeconds(0.5f);
        Assert.True(sole.IsPlaying);
        Assert.Equal(2.8f, sole.Pitch, 2);
        Assert.Single(heard.Starts, s => s.Clip == "steps");         // one looping voice, not one a frame
        arena.Stick.Feed(JoystickFeed.None);
        arena.Host.Step(2);
        Assert.False(sole.IsPlaying);
    }

    [Fact]
    public void A_hero_overrun_is_heard_hurt_and_falling_and_the_lost_jingle_takes_over()
    {
        var (arena, heard) = Open();
        // Lost is read after each idle call, so the loop ends with the first one that loses; 180
        // rounds bound a level that is not lost.
        for (int i = 0; i < 180 && !arena.Lost; i++) arena.Idle(1f);
        Assert.True(arena.Lost, "not lost: " + arena.Describe());
        Assert.Contains("hero-hurt", heard.Clips);
        Assert.Single(heard.Starts, s => s.Clip == "hero-death");
        Assert.Single(heard.Starts, s => s.Clip == "lost");
        Assert.DoesNotContain("won", heard.Clips);
        // Equality is allowed because both sounds may start in the same frame.
        Assert.True(heard.Starts.Single(s => s.Clip == "lost").At >= heard.Starts.Single(s => s.Clip == "hero-death").At);
    }
}
