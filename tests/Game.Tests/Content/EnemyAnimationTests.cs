/*
 * Drives the enemy's animator controller from the content folder through triggers and parameters,
 * and checks which state it is in after given stretches of simulated time. Load builds the figure
 * in a headless host, adds the Striker that receives the attack clip's call, and runs one step.
 * Each test then sets parameters, steps the host and reads layer 0's state. The waits are tied to
 * the clips' lengths, so a retimed clip or transition can break these tests with no code change.
 */
using HoleDefence.Engine;
using HoleDefence.Engine.Animation;
using HoleDefence.Engine.Content;

namespace HoleDefence.Game.Tests.Content;

/// <summary>The sample enemy controller and clips of content/assets/animation/enemy, on a figure
/// built the way its notes describe.</summary>
public class EnemyAnimationTests
{
    private static readonly string s_content = ContentProject.FindContentFolder()
        ?? throw new InvalidOperationException("no content folder with a build.yaml above the test binaries");

    /// <summary>
    /// The Animator sits on the root and the moving parts lie below the child named Figure. The
    /// death test finds that child by name, so renaming it breaks the test.
    /// </summary>
    private const string Figure = """
        objects:
          - name: Enemy
            components:
              - type: Animator
                settings: {Controller: assets/animation/enemy/EnemyController.asset.yaml}
            children:
              - name: Figure
                children:
                  - name: Body
                    components: [{type: MeshRenderer, settings: {Mesh: Capsule}}]
                  - name: Head
                  - name: Arm L
                  - name: Arm R
                  - name: Leg L
                  - name: Leg R
        """;

    /// <summary>Stands in for the enemy controller: counts the attack clip's hit moments.</summary>
    private sealed class Striker : Component
    {
        /// <summary>
        /// Game time of each call, so a test can check both how often the hit came and how long
        /// after the trigger.
        /// </summary>
        public readonly List<float> At = [];
        public void Attack() => At.Add(Time.GameTime);
    }

    /// <summary>
    /// Loads the project with the host's own context. The Striker is on the enemy before the first
    /// step, and that step is run here so that tests trigger an animator that is already going.
    /// </summary>
    private static (HeadlessHost Host, Animator Animator, Striker Striker) Load()
    {
        var host = new HeadlessHost();
        var project = ContentProject.Load(s_content, host.Context);
        var scene = ContentLoader.LoadSceneText(Figure, project.Files, settings: project.Settings);
        var enemy = scene.RootObjects.Single(o => o.Name == "Enemy");
        var striker = enemy.AddComponent<Striker>();
        host.Step();
        return (host, enemy.GetComponent<Animator>()!, striker);
    }

    [Fact]
    public void The_attack_calls_Attack_once_at_its_hit_moment_and_returns_to_idle()
    {
        var (host, animator, striker) = Load();
        host.StepSeconds(0.5f);
        float triggered = Time.GameTime;
        animator.SetTrigger("Attack");
        // At 0.3 s the attack is playing but has not struck yet. By 1.0 s there must be one hit,
        // 0.35 to 0.4 s after the trigger, and by 1.5 s the state is Idle again with no second
        // hit.
        host.StepSeconds(0.3f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsTag("Attack"));
        Assert.Empty(striker.At);
        host.StepSeconds(0.7f);
        float hit = Assert.Single(striker.At);
        Assert.InRange(hit - triggered, 0.35f, 0.4f);
        host.StepSeconds(0.5f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Single(striker.At);
        Assert.DoesNotContain(host.LogLines, l => l.Contains("does not have", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, "HitA")]
    [InlineData(1, "HitB")]
    public void A_hit_plays_the_variant_RandomDamage_names_and_goes_back(int variant, string expected)
    {
        var (host, animator, _) = Load();
        // The variant is set before the trigger, so it is in place when the controller picks
        // between HitA and HitB.
        animator.SetInteger("RandomDamage", variant);
        animator.SetTrigger("Hit");
        host.StepSeconds(0.2f);
        Assert.Equal(expected, animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsTag("Hit"));
        host.StepSeconds(0.8f);
        Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void A_hit_during_the_reaction_starts_it_again()
    {
        var (host, animator, _) = Load();
        animator.SetTrigger("Hit");
        host.StepSeconds(0.3f);
        float before = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        animator.SetTrigger("Hit");
        host.StepSeconds(0.1f);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsTag("Hit"));
        // Had the reaction simply played on, its normalized time would have grown during the extra
        // 0.1 s. A smaller value shows that it started over.
        Assert.True(info.NormalizedTime < before, $"{info.NormalizedTime} after {before}");
    }

    [Fact]
    public void Death_wins_over_a_walk_and_holds_its_last_pose()
    {
        var (host, animator, _) = Load();
        animator.SetFloat("Walk", 1f);
        host.StepSeconds(0.5f);
        Assert.Equal("Walk", animator.GetCurrentAnimatorStateInfo(0).Name);
        animator.SetTrigger("Death");
        // Long enough for the death clip to run out, so the checks below see the held pose and not
        // a passing one.
        host.StepSeconds(2f);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsTag("Death"));
        Assert.True(info.NormalizedTime >= 0.9f, "the end-of-animation test of the AI sees it finished");
        var figure = animator.Transform.Find("Figure")!;
        // The whole figure has tipped by -90 about X, compared by the angle between the rotations
        // so that a small error from blending or sampling is allowed.
        Assert.True(EulerMath.Angle(figure.LocalRotation, EulerMath.FromEuler(-90f, 0f, 0f)) < 1f);
        // Death has no way out: a later Hit must leave the state unchanged.
        animator.SetTrigger("Hit");
        host.StepSeconds(0.5f);
        Assert.Equal("Death", animator.GetCurrentAnimatorStateInfo(0).Name);
    }
}
