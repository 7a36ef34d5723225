/*
 * Loads the real enemy templates into a small arena and checks whole behaviours: chasing round a
 * wall, swinging, flinching, dying, and shooting on sight. Arena writes the scene as YAML, Load
 * turns it into a running host and returns the parts the tests need, and each test then steps time
 * and watches state names, animator tags and health. Positions matter throughout, because the
 * distances and the wall between foe and hero decide which state the AI enters.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Animation;
using HoleDefence.Engine.Content;
using HoleDefence.Engine.Navigation;
using Qor_Tools.AI;

namespace HoleDefence.Game.Tests.AI;

/// <summary>The enemies of the content folder (templates, AI states, animators) on a small arena:
/// a floor, a wall, and a hero that stands still.</summary>
public class EnemyContentTests
{
    private static readonly string s_content = ContentProject.FindContentFolder()
        ?? throw new InvalidOperationException("no content folder with a build.yaml above the test binaries");

    /// <summary>
    /// Runs again for each test, since xUnit creates a new instance per test, and so comes before
    /// any content is loaded.
    /// </summary>
    public EnemyContentTests() => GameContent.Register();

    /// <summary>
    /// Used both to write the wall into the scene and to test for overlap in InsideWall. The wall
    /// is centred on the origin, so it covers X from -4 to 4 and Z from -0.5 to 0.5.
    /// </summary>
    private static readonly Vector3 s_wallSize = new(8f, 2f, 1f);

    /// <summary>
    /// With two dollar signs, single braces are literal YAML maps and double braces insert values.
    /// Without a wall the object is still written, but inactive.
    /// </summary>
    private static string Arena(string enemyTemplate, Vector3 enemyAt, Vector3 heroAt, bool wall = true) => $$"""
        objects:
          - name: Floor
            tag: Ground
            layer: Ground
            position: [0, -0.5, 0]
            components:
              - type: BoxCollider
                settings: {size: [40, 1, 40]}
          - name: Wall
            tag: Wall
            layer: Wall
            active: {{(wall ? "true" : "false")}}
            position: [0, 1, 0]
            components:
              - type: BoxCollider
                settings: {size: [{{s_wallSize.X}}, {{s_wallSize.Y}}, {{s_wallSize.Z}}]}
          - name: Hero
            tag: Player
            layer: Player
            position: [{{heroAt.X}}, {{heroAt.Y}}, {{heroAt.Z}}]
            components:
              - type: Rigidbody
                settings: {isKinematic: true, useGravity: false}
              - type: CapsuleCollider
                settings: {center: [0, 1, 0], radius: 0.5, height: 2}
              - type: Qor_Health
                settings: {Max: 100, Diffuculty: assets/Difficulty.asset.yaml}
          - template: {{enemyTemplate}}
            name: Foe
            position: [{{enemyAt.X}}, {{enemyAt.Y}}, {{enemyAt.Z}}]
        """;

    private sealed record Loaded(HeadlessHost Host, SceneObject Foe, StateController Ai, Animator Animator, Qor_Health HeroHealth, Qor_Health FoeHealth);

    /// <summary>
    /// The returned objects have already lived through one frame, so the AI has had its first look
    /// at the hero and the clock is no longer at zero when a test begins.
    /// </summary>
    private static Loaded Load(string enemyTemplate, Vector3 enemyAt, Vector3 heroAt, bool wall = true)
    {
        var host = new HeadlessHost();
        var project = ContentProject.Load(s_content, host.Context);
        var scene = ContentLoader.LoadSceneText(Arena(enemyTemplate, enemyAt, heroAt, wall), project.Files, settings: project.Settings);
        var foe = scene.RootObjects.Single(o => o.Name == "Foe");
        var hero = scene.RootObjects.Single(o => o.Name == "Hero");
        host.Step();
        return new Loaded(host, foe, foe.GetComponent<StateController>()!, foe.GetComponent<Animator>()!,
            hero.GetComponent<Qor_Health>()!, foe.GetComponent<Qor_Health>()!);
    }

    private static string StateName(StateController c) => c.currentstate?.Name ?? "(none)";

    /// <summary>The agent's body (a circle on the ground) overlaps the wall's footprint.</summary>
    private static bool InsideWall(Vector3 p, float radius)
    {
        // Distance from the point to the wall's rectangle, with height ignored: each axis counts
        // only the part beyond the wall's edge. For (4.3, 0, 0.9) the parts are 0.3 and 0.4,
        // giving 0.5. A body of radius 0.5 just touches there, and the 0.01 of slack keeps that
        // from counting as inside.
        float dx = MathF.Max(MathF.Abs(p.X) - s_wallSize.X / 2f, 0f);
        float dz = MathF.Max(MathF.Abs(p.Z) - s_wallSize.Z / 2f, 0f);
        return MathF.Sqrt(dx * dx + dz * dz) < radius - 0.01f;
    }

    [Fact]
    public void A_brawler_finds_the_hero_behind_a_wall_walks_round_it_and_hurts_it_with_its_swing()
    {
        // out of hearing at first: it wanders
        var t = Load("templates/Enemy.template.yaml", new Vector3(0f, 0f, -4f), new Vector3(0f, 0f, 12f));
        var agent = t.Foe.GetComponent<NavMeshAgent>()!;
        Assert.True(agent.IsOnNavMesh);
        t.Host.StepSeconds(1f);
        Assert.Equal("Wander", StateName(t.Ai));
        // the hero comes close behind the wall
        SceneObject.Find("Hero")!.Transform.Position = new Vector3(0f, 0f, 4f);

        var states = new List<string>();
        float widest = 0f;
        int hurtFrame = -1;
        string? animatorStateAtHurt = null;
        // The animator state is captured inside the event, at the moment of the blow, because it
        // may have moved on by the time the stepping stops.
        t.HeroHealth.TakeDamage.AddListener(() =>
        {
            hurtFrame = Time.FrameCount;
            animatorStateAtHurt = t.Animator.GetCurrentAnimatorStateInfo(0).Name;
        });
        // The condition doubles as a per-frame probe: it checks for wall overlap, tracks the
        // largest sideways distance and notes a state when it differs from the last. It gives up
        // after 900 frames.
        bool hurt = t.Host.StepUntil(() =>
        {
            var p = t.Foe.Transform.Position;
            Assert.False(InsideWall(p, agent.Radius), $"the brawler went through the wall at {p}");
            widest = MathF.Max(widest, MathF.Abs(p.X));
            var name = StateName(t.Ai);
            if (states.Count == 0 || states[^1] != name) states.Add(name);
            return hurtFrame >= 0;
        }, 60 * 15);

        Assert.True(hurt, $"the hero was never hurt; states {string.Join(" > ", states)}, brawler at {t.Foe.Transform.Position}");
        Assert.Equal(["Wander", "Chase", "Attack"], states.Take(3));
        // round the end of the wall, not through it
        Assert.True(widest > s_wallSize.X / 2f, $"widest {widest}");
        Assert.Equal("Attack", animatorStateAtHurt);
        // Stepping stops at the first damage, so exactly one blow of 15 has landed and 85 health
        // is left.
        Assert.Equal(100 - (int)(15 * 1.0f), t.HeroHealth._Health);
        Assert.True(Vector3.Distance(t.Foe.Transform.Position, new Vector3(0f, 0f, 4f)) < 2f);
    }

    [Fact]
    public void A_brawler_that_stays_in_reach_swings_again_after_each_blow()
    {
        // The two stand 1.5 apart, so the foe can swing without walking far. Even at the longest
        // allowed gap of 1.6 seconds, three blows span 3.2 seconds and fit into the 4 played.
        var t = Load("templates/Enemy.template.yaml", new Vector3(0f, 0f, 2.5f), new Vector3(0f, 0f, 4f), wall: false);
        var hits = new List<float>();
        // (the first frame already finds the hero within hearing)
        t.HeroHealth.TakeDamage.AddListener(() => hits.Add(Time.GameTime));
        t.Host.StepSeconds(4f);
        Assert.True(hits.Count >= 3, $"{hits.Count} blows");
        for (int i = 1; i < hits.Count; i++) Assert.InRange(hits[i] - hits[i - 1], 0.7f, 1.6f);
    }

    [Fact]
    public void A_hit_makes_it_flinch_and_then_chase_again()
    {
        var t = Load("templates/Enemy.template.yaml", new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 3f), wall: false);
        t.Host.StepSeconds(0.5f);
        Assert.Equal("Chase", StateName(t.Ai));
        t.FoeHealth.HealthDecrease(10);
        // No step lies between the hit and this check: losing health changes the state within the
        // call itself. The animator gets 0.15 seconds to follow.
        Assert.Equal("Hurt", StateName(t.Ai));
        t.Host.StepSeconds(0.15f);
        Assert.True(t.Animator.GetCurrentAnimatorStateInfo(0).IsTag("Hit"));
        Assert.True(t.Foe.GetComponent<NavMeshAgent>()!.IsStopped);
        Assert.True(t.Host.StepUntil(() => StateName(t.Ai) != "Hurt", 120));
        // The foe may already be in reach of the hero when the flinch ends, so both states are
        // accepted.
        Assert.Contains(StateName(t.Ai), new[] { "Chase", "Attack" });
    }

    [Fact]
    public void At_its_death_it_falls_and_is_then_removed()
    {
        var t = Load("templates/Enemy.template.yaml", new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 3f), wall: false);
        t.Host.StepSeconds(0.3f);
        t.FoeHealth.Kill();
        // The collider goes off during Kill itself, before another frame runs. The state, the
        // animation and the agent are checked after 0.3 seconds.
        Assert.False(t.Foe.GetComponent<CapsuleCollider>()!.Enabled);
        t.Host.StepSeconds(0.3f);
        Assert.Equal("Dying", StateName(t.Ai));
        Assert.True(t.Animator.GetCurrentAnimatorStateInfo(0).IsTag("Death"));
        Assert.False(t.Foe.GetComponent<NavMeshAgent>()!.Enabled);
        // The reference stays non-null after the object is destroyed, so removal is detected
        // through Alive.
        Assert.True(t.Host.StepUntil(() => !t.Foe.Alive(), 60 * 3));
        // The clock counts from the start of the scene, about 0.3 seconds before the kill, so the
        // foe is removed roughly 1 to 2.3 seconds after its death.
        Assert.InRange(Time.GameTime, 1.3f, 2.6f);
    }

    [Fact]
    public void A_spitter_shoots_the_hero_it_sees_and_its_glob_hurts_it()
    {
        var t = Load("templates/Spitter.template.yaml", new Vector3(0f, 0f, -4f), new Vector3(3f, 0f, 5f), wall: false);
        Assert.True(t.Host.StepUntil(() => StateName(t.Ai) == "Shoot", 10));
        int before = t.HeroHealth._Health;
        // Stops at the first loss of health, so the 8 points checked next are the damage of a
        // single glob.
        Assert.True(t.Host.StepUntil(() => t.HeroHealth._Health < before, 60 * 4));
        Assert.Equal(before - 8, t.HeroHealth._Health);
        // the glob that hit is gone
        t.Host.Step();
        // Later globs may still be in flight, so the search covers just the space within 1 unit of
        // the hero's middle, where the one that hit would be.
        Assert.DoesNotContain(SceneManager.GetActiveScene().RootObjects, o => o.Name.StartsWith("EnemyShot", StringComparison.Ordinal) && Vector3.Distance(o.Transform.Position, new Vector3(3f, 1f, 5f)) < 1f);
    }

    [Fact]
    public void A_spitter_does_not_shoot_through_a_wall_but_walks_round_it_until_it_sees_the_hero()
    {
        var t = Load("templates/Spitter.template.yaml", new Vector3(0f, 0f, -3f), new Vector3(0f, 0f, 5f));
        var agent = t.Foe.GetComponent<NavMeshAgent>()!;
        t.Host.StepSeconds(1f);
        // The wall hides the hero from the start, and a spitter that has not seen it stays idle
        // instead of looking for a way round.
        Assert.Equal("Idle", StateName(t.Ai));
        Assert.DoesNotContain(SceneManager.GetActiveScene().RootObjects, o => o.Name.StartsWith("EnemyShot", StringComparison.Ordinal));

        // the hero comes round the wall's end into view, then steps back behind it
        SceneObject.Find("Hero")!.Transform.Position = new Vector3(9f, 0f, 2f);
        Assert.True(t.Host.StepUntil(() => StateName(t.Ai) == "Shoot", 10));
        SceneObject.Find("Hero")!.Transform.Position = new Vector3(0f, 0f, 5f);
        // Hidden again, but after a sighting: this time the spitter approaches, where before it
        // stayed idle.
        Assert.True(t.Host.StepUntil(() => StateName(t.Ai) == "Approach", 10));
        Assert.True(t.Host.StepUntil(() =>
        {
            Assert.False(InsideWall(t.Foe.Transform.Position, agent.Radius));
            return StateName(t.Ai) == "Shoot";
        }, 60 * 10));
        // To see the hero it must have come within 1 unit of the wall's end (X beyond 3 on either
        // side) or be past the wall's far face.
        Assert.True(MathF.Abs(t.Foe.Transform.Position.X) > s_wallSize.X / 2f - 1f || t.Foe.Transform.Position.Z > 0.5f);
    }
}
