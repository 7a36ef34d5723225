/*
 * Checks the pool of sound-effect sources and the events that play through it. A play takes the
 * first free source, sets it up from the event's settings and may attach it to a target; the
 * source comes free again when its timer ends or its target is switched off. Moving it back under
 * the manager waits for the end of the frame, so tests step the host before they read the parent.
 * AudioRig supplies the host, manager, registry and events that each test starts from.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Audio;
using Qor_Tools.Audio;

namespace HoleDefence.Game.Tests.Audio;

public class SfxManagerTests
{
    [Fact]
    public void On_creation_it_makes_twenty_inactive_children_named_in_order_and_registers()
    {
        var rig = new AudioRig();
        // The manager has entered itself in the registry; events find it there, as the test with
        // an empty registry shows.
        Assert.Same(rig.Manager, rig.Center.AudioManager);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"PooledAudioSource{i}"), rig.Manager.AudioSource.Select(s => s.SceneObject.Name));
        Assert.All(rig.Manager.AudioSource, s =>
        {
            Assert.False(s.SceneObject.ActiveSelf);
            Assert.Same(rig.Manager.Transform, s.Transform.Parent);
            // Each pooled object carries a control component that points back to its manager.
            Assert.Same(rig.Manager, s.SceneObject.GetComponent<Qor_AudioSourceControl>()!.SoundManager);
        });
        rig.Manager.SetNameOfGameobject();
        Assert.Equal("--Qor_AudioSFXManager--", rig.Manager.SceneObject.Name);
    }

    [Fact]
    public void A_play_takes_the_first_free_source_sets_it_up_and_frees_it_after_the_clip_in_real_time()
    {
        var rig = new AudioRig();
        var shot = rig.Event("shot", 0.5f, attach: false);
        // The two numbers are the low and high ends of a range, and each play draws a value from
        // it.
        shot.volume = new Vector2(0.3f, 0.6f);
        shot.pitch = new Vector2(1.1f, 1.2f);
        shot._3DAudios = true;
        shot._MaxDistance = 30f;
        var group = new AudioMixerGroup { Name = "Effects" };
        shot.MixerGroup = group;
        var at = new SceneObject("Muzzle");
        at.Transform.Position = new Vector3(3, 1, 2);

        shot.Play(at.Transform);
        var s = shot.source!;
        Assert.Same(rig.Manager.AudioSource[0], s);
        Assert.Same(s, shot.s);
        Assert.True(s.IsPlaying);
        Assert.Equal(new Vector3(3, 1, 2), s.Transform.Position);
        Assert.Same(rig.Manager.Transform, s.Transform.Parent);        // not attached: it stays where it began
        Assert.InRange(s.Volume, 0.3f, 0.6f);
        Assert.InRange(s.Pitch, 1.1f, 1.2f);
        // Only the blend and the maximum distance come from settings made above; the minimum
        // distance of 1 and the rolloff are left as they were.
        Assert.Equal((1f, 30f, 1f, AudioRolloffMode.Logarithmic), (s.SpatialBlend, s.MaxDistance, s.MinDistance, s.RolloffMode));
        Assert.Same(group, s.OutputAudioMixerGroup);

        // The first source is still busy, so a second play in the same frame moves on to the next
        // in order.
        shot.Play(null);
        Assert.Same(rig.Manager.AudioSource[1], shot.source);

        Time.TimeScale = 0f;                                          // release runs on real seconds
        // The two steps lie on either side of the clip's 0.5 s: held at 0.45 s, free at 0.55 s.
        // The drawn pitch does not shorten the hold: at 1.2 the clip would be over after about
        // 0.42 s, before the first check.
        rig.Host.StepSeconds(0.45f);
        Assert.True(s.SceneObject.ActiveSelf);
        rig.Host.StepSeconds(0.1f);
        Assert.False(s.SceneObject.ActiveSelf);
        Assert.Equal(0, rig.Busy);
        shot.Play(null);
        Assert.Same(rig.Manager.AudioSource[0], shot.source);          // free again, first in order
    }

    [Fact]
    public void With_every_source_taken_a_play_is_dropped_unless_the_pool_may_grow()
    {
        var rig = new AudioRig();
        var shot = rig.Event("shot", 1f);
        for (int i = 0; i < 20; i++) shot.Play(null);
        Assert.Equal(20, rig.Busy);
        shot.Play(null);
        // A dropped play clears both references, so the event no longer points at the source of
        // the play before it.
        Assert.Null(shot.source);
        Assert.Null(shot.s);
        Assert.Equal(20, rig.Manager.AudioSource.Count);

        var grows = new AudioRig(expand: true);
        var boom = grows.Event("boom", 1f);
        var target = new SceneObject("Enemy");
        // One play more than the pool's twenty sources, so only the last one makes it grow.
        for (int i = 0; i < 21; i++) boom.Play(target.Transform);
        Assert.Equal(21, grows.Manager.AudioSource.Count);
        var extra = grows.Manager.AudioSource[^1];
        Assert.Equal("PooledAudioSource-ExpendNewSource", extra.SceneObject.Name);
        Assert.Same(extra, boom.source);
        Assert.True(extra.IsPlaying);
        Assert.Same(target.Transform, extra.Transform.Parent);
        grows.Host.Step();
        Assert.Same(target.Transform, extra.Transform.Parent);         // and again at the end of the frame
    }

    [Fact]
    public void An_attached_source_follows_its_object_and_comes_back_when_the_object_is_switched_off()
    {
        var rig = new AudioRig();
        // The clip is long enough that the source cannot come back by its timer during the test,
        // which leaves the switch-off as the cause.
        var step = rig.Event("growl", 2f);
        var enemy = new SceneObject("Enemy");
        step.Play(enemy.Transform);
        var s = step.source!;
        Assert.Same(enemy.Transform, s.Transform.Parent);
        enemy.Transform.Position = new Vector3(5, 0, 5);
        Assert.Equal(new Vector3(5, 0, 5), s.Transform.Position);

        enemy.SetActive(false);
        // Sound and switch go off within the SetActive call; only the change of parent waits.
        Assert.False(s.IsPlaying);
        Assert.False(s.SceneObject.ActiveSelf);
        Assert.Same(enemy.Transform, s.Transform.Parent);              // handed back at the end of the frame
        rig.Host.Step();
        Assert.Same(rig.Manager.Transform, s.Transform.Parent);
        // The source's own switch is off and it hangs under the manager again, so waking the enemy
        // must not bring the sound back.
        enemy.SetActive(true);
        Assert.False(s.SceneObject.ActiveInHierarchy);
        step.Play(null);
        Assert.Same(s, step.source);                                    // free for the next play
    }

    [Fact]
    public void A_source_handed_back_twice_in_a_frame_comes_back_once_and_can_be_handed_back_again_later()
    {
        var rig = new AudioRig();
        var step = rig.Event("growl", 2f);
        var enemies = new List<SceneObject>();
        var sources = new List<AudioSource>();
        for (int i = 0; i < 3; i++)
        {
            var enemy = new SceneObject($"Enemy{i}");
            step.Play(enemy.Transform);
            enemies.Add(enemy);
            sources.Add(step.source!);
        }
        // each: asked again by hand, then by its own switch-off
        foreach (var s in sources) rig.Manager.GetBackSourceAsParent(s.SceneObject, s);
        foreach (var e in enemies) e.SetActive(false);
        // A further request for the second source, after its switch-off has already asked again;
        // all of them must end in a single return.
        rig.Manager.GetBackSourceAsParent(sources[1].SceneObject, sources[1]);
        rig.Host.Step();
        Assert.All(sources, s => Assert.Same(rig.Manager.Transform, s.Transform.Parent));
        Assert.Equal(3, sources.Distinct().Count());

        // handed back once already: a later play and hand-back is carried out again
        foreach (var e in enemies) e.SetActive(true);
        // Takes a source that was handed back before. If the mark of its earlier request were
        // still set, the new request would be ignored and the source would stay under the enemy.
        step.Play(enemies[2].Transform);
        var again = step.source!;
        Assert.Same(enemies[2].Transform, again.Transform.Parent);
        enemies[2].SetActive(false);
        rig.Host.Step();
        Assert.Same(rig.Manager.Transform, again.Transform.Parent);
    }

    [Fact]
    public void A_source_destroyed_with_its_object_is_replaced_so_the_pool_keeps_its_size()
    {
        var rig = new AudioRig();
        var growl = rig.Event("growl", 2f);
        var enemy = new SceneObject("Enemy");
        growl.Play(enemy.Transform);
        var lost = growl.source!;
        SceneObject.Destroy(enemy);
        // The lost source is noticed and replaced as frames run, not within Destroy.
        rig.Host.Step(2);
        Assert.True(lost.IsDestroyed);
        Assert.Equal(20, rig.Manager.AudioSource.Count);
        Assert.DoesNotContain(lost, rig.Manager.AudioSource);
        // The replacement goes to the end of the list instead of the lost source's place, so the
        // others move up in the order in which plays take them.
        var fresh = rig.Manager.AudioSource[^1];
        Assert.Equal("PooledAudioSource-AfterDestroyNewOne", fresh.SceneObject.Name);
        Assert.Same(rig.Manager.Transform, fresh.Transform.Parent);
        Assert.False(fresh.SceneObject.ActiveSelf);
        rig.Host.Step(3);
        Assert.Equal(20, rig.Manager.AudioSource.Count);               // replaced once, not every frame
    }

    [Fact]
    public void A_play_under_an_object_that_is_switched_off_is_released_at_once_instead_of_waiting_for_it()
    {
        var rig = new AudioRig();
        var growl = rig.Event("growl", 2f);
        var sleeping = new SceneObject("Sleeping");
        sleeping.SetActive(false);
        growl.Play(sleeping.Transform);
        var s = growl.source!;
        // An object under a switched-off parent is not active in the hierarchy, so the source is
        // assigned but cannot sound.
        Assert.False(s.IsPlaying);
        // A single frame is enough, although the clip lasts 2 s: the release does not wait for the
        // timer.
        rig.Host.Step();
        Assert.Same(rig.Manager.Transform, s.Transform.Parent);
        sleeping.SetActive(true);
        Assert.False(s.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_fade_in_rises_to_the_drawn_volume_and_belongs_to_its_own_play()
    {
        var rig = new AudioRig();
        var swell = rig.Event("swell", 3f);
        swell.FadeIn = true;
        // The fade climbs to the event's volume, which the rig leaves at 0.8, over one second.
        swell.FadeTime = 1f;
        swell.Play(null);
        var first = swell.source!;
        Assert.Equal(0f, first.Volume);
        rig.Host.StepSeconds(0.5f);
        Assert.InRange(first.Volume, 0.2f, 0.6f);
        swell.Play(null);
        var second = swell.source!;
        // The first play is now 1.1 s old and past its fade, the second only 0.6 s. A fade shared
        // by the event would have cut the first one short.
        rig.Host.StepSeconds(0.6f);
        Assert.Equal(0.8f, first.Volume, 3);                            // its own fade ran to its end
        Assert.InRange(second.Volume, 0.3f, 0.79f);                    // and the second has its own
        rig.Host.StepSeconds(0.5f);
        Assert.Equal(0.8f, second.Volume, 3);

        // a play dropped for want of a source leaves the running fades alone
        for (int i = 0; i < 18; i++) swell.Play(null);
        // Two earlier plays and eighteen new ones fill the pool; at most 1.6 s of the 3 s clip has
        // gone, so none is free yet. Index 19 has only just begun its fade, which makes any halt
        // easy to see.
        float before = rig.Manager.AudioSource[19].Volume;
        swell.Play(null);
        Assert.Null(swell.source);
        rig.Host.StepSeconds(0.3f);
        Assert.True(rig.Manager.AudioSource[19].Volume > before);
    }

    [Fact]
    public void Stopping_the_latest_play_silences_it_and_its_timer_still_frees_it()
    {
        var rig = new AudioRig();
        var hum = rig.Event("hum", 1f);
        hum.Play(null);
        var s = hum.source!;
        hum.StopAudioSource();
        Assert.False(s.IsPlaying);
        // Stopping silences the source but leaves its object on, so it is not free for another
        // play until the one-second timer runs out.
        Assert.True(s.SceneObject.ActiveSelf);
        rig.Host.StepSeconds(1.05f);
        Assert.False(s.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_missing_registry_manager_or_clip_is_reported_once_and_plays_nothing()
    {
        var rig = new AudioRig();
        var noCenter = rig.Event("a", 1f);
        // Each event lacks one thing: the first its registry, the second its clips, and the third
        // has a registry in which no manager is entered.
        noCenter.AudioManagerCenter = null;
        var noClips = rig.Event("b", 1f);
        noClips.clips = [];
        var noManager = rig.Event("c", 1f);
        noManager.AudioManagerCenter = new Qor_AudioManagerCenter { Name = "Empty" };
        foreach (var e in new[] { noCenter, noClips, noManager })
        {
            e.Play(null);
            // The second play checks that the event stays quiet once it has reported its fault.
            e.Play(null);
        }
        Assert.Equal(0, rig.Busy);
        var lines = rig.Host.LogLines;
        Assert.Single(lines, l => l.Contains("'a' has no AudioManagerCenter", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("'b' has no clips", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("'c' finds no sound-effect manager in 'Empty'", StringComparison.Ordinal));
    }

    [Fact]
    public void Draws_come_clip_first_then_volume_then_pitch_from_the_seeded_generator()
    {
        var rig = new AudioRig();
        var e = rig.Event("x", 1f);
        e.clips = [AudioRig.Clip("x0", 1f), AudioRig.Clip("x1", 1f), AudioRig.Clip("x2", 1f)];
        e.volume = new Vector2(0.2f, 0.9f);
        e.pitch = new Vector2(0.5f, 1.5f);
        // Each draw moves the generator on, so the order decides who gets which number. The test
        // draws by hand as clip, volume, pitch, then seeds again so that Play meets the same
        // sequence; volume and pitch drawn the other way round would differ.
        Rng.InitState(42);
        int k = Rng.Range(0, 3);
        float v = Rng.Range(0.2f, 0.9f), p = Rng.Range(0.5f, 1.5f);
        Rng.InitState(42);
        e.Play(null);
        // Exact comparison works because equal seeds and ranges give the same floats.
        Assert.Equal((e.clips[k], v, p), (e.source!.Clip!, e.source.Volume, e.source.Pitch));
    }
}
