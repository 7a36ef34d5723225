/*
 * Builds a demo scene by code and drives it with two components. Build creates the world, hands
 * ShowcaseHero the line, enemies and audio it works on, and calls BuildInterface, which gives it
 * the bar, timer and score and ties the button to its Fire method. After that ShowcaseHero updates
 * the moving parts in each frame, while each ShowcaseCover replays the feedback of its own hole on
 * a timer. The hero's links are nullable and checked before use, so a missing clip or element
 * leaves that part idle.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Audio;
using HoleDefence.Engine.Feedback;
using HoleDefence.Engine.Particles;
using HoleDefence.Engine.Rendering;
using HoleDefence.Engine.Tweening;
using HoleDefence.Engine.UI;
using static HoleDefence.Desktop.Demo.SceneKit;

namespace HoleDefence.Desktop.Demo;

/// <summary>
/// A scene built by code that shows what the window can draw and play: an arena ground with
/// covered holes that crack (a punch, a flash and a burst of grit from their feedback players), a hero capsule walking a circle (WASD/arrows or the gamepad move it), enemies
/// of every shape, a ghost bobbing on a tween, a line to the nearest enemy, a health bar over the hero, a 3D title,
/// an interface with a fill bar, a radial timer and a button that counts clicks, and a looping
/// tune with a shot sound on each click.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    public static ISceneSource Source(string contentRoot) => new CodeSceneSource(Name, _ => Build(contentRoot));

    public static void Build(string contentRoot)
    {
        MainCamera(new Vector3(0, 13, -13), new Vector3(0, 0, 1), 50f, new Color(0.45f, 0.62f, 0.80f));
        Sun(new Vector3(-0.4f, -1f, 0.5f));

        Shape("Ground", PrimitiveMesh.Plane, Vector3.Zero, new Vector3(2.2f, 1, 2.2f), new Color(0.42f, 0.62f, 0.30f));
        var wallColor = new Color(0.55f, 0.48f, 0.40f);
        Shape("Wall N", PrimitiveMesh.Box, new Vector3(0, 0.6f, 11), new Vector3(22, 1.2f, 0.6f), wallColor);
        Shape("Wall S", PrimitiveMesh.Box, new Vector3(0, 0.6f, -11), new Vector3(22, 1.2f, 0.6f), wallColor);
        Shape("Wall E", PrimitiveMesh.Box, new Vector3(11, 0.6f, 0), new Vector3(0.6f, 1.2f, 22), wallColor);
        Shape("Wall W", PrimitiveMesh.Box, new Vector3(-11, 0.6f, 0), new Vector3(0.6f, 1.2f, 22), wallColor);
        for (int i = 0; i < 3; i++)
        {
            var hole = Shape($"Hole {i}", PrimitiveMesh.Cylinder, new Vector3(-6 + i * 6, 0.05f, 6), new Vector3(2.4f, 0.05f, 2.4f), new Color(0.25f, 0.18f, 0.12f));
            hole.Tag = "GroundHole";
            hole.GetComponent<MeshRenderer>()!.CastShadows = false;
            var feedback = hole.AddComponent<FeedbackPlayer>();
            // ShowcaseCover.Crack plays these effects together through the FeedbackPlayer. The
            // burst is delayed by 0, 0.2 or 0.4 s for holes 0, 1 and 2, and the three holes share
            // the one Dust instance, so a change to it shows at all of them.
            feedback.Effects =
            [
                new FeedbackEffect { Kind = FeedbackKind.ScalePunch, Duration = 0.35f, Amount = new Vector3(0.4f, 0f, 0.4f), Vibrato = 4 },
                new FeedbackEffect { Kind = FeedbackKind.ColorFlash, Duration = 0.4f, Color = new Color(0.9f, 0.75f, 0.5f) },
                new FeedbackEffect { Kind = FeedbackKind.ParticleBurst, Delay = i * 0.2f, Burst = Dust },
            ];
            // The first cracks come at 0, 0.4 and 0.8 s. As each cover repeats every 1.2 s, the
            // three take turns with a crack every 0.4 s.
            hole.AddComponent<ShowcaseCover>().Delay = i * 0.4f;
        }

        var hero = Shape("Hero", PrimitiveMesh.Capsule, new Vector3(0, 1, -2), new Vector3(0.9f), new Color(0.20f, 0.45f, 0.95f));
        hero.Tag = Tags.Player;
        // Shape sets Position but LocalScale, so the hat's place is given in scene coordinates
        // while its 0.6 size is multiplied by the hero's 0.9, giving 0.54.
        Shape("Hero Hat", PrimitiveMesh.Sphere, new Vector3(0, 2.05f, -2), new Vector3(0.6f), new Color(1f, 0.85f, 0.2f), hero.Transform);
        // The fields of this component are filled further down and in BuildInterface. Its Start
        // plays Music only if that field is set by then.
        var mover = hero.AddComponent<ShowcaseHero>();

        var enemies = new List<Transform>();
        var shapes = new[] { PrimitiveMesh.Box, PrimitiveMesh.Sphere, PrimitiveMesh.Cylinder, PrimitiveMesh.Capsule };
        for (int i = 0; i < 8; i++)
        {
            // Spreads eight enemies evenly on a circle of radius 6.5 centred at z = -0.5: enemy 0
            // stands at (6.5, -0.5) and enemy 2, a quarter turn on, at (0, 6) in x and z.
            float a = i / 8f * MathF.Tau;
            var mesh = shapes[i % shapes.Length];
            var pos = new Vector3(MathF.Cos(a) * 6.5f, mesh is PrimitiveMesh.Box or PrimitiveMesh.Sphere ? 0.5f : 1f, MathF.Sin(a) * 6.5f - 0.5f);
            // Dividing by 7 rather than 8 lets the colour run the full way, from red at enemy 0 to
            // orange at enemy 7.
            var e = Shape($"Enemy {i}", mesh, pos, Vector3.One * (mesh is PrimitiveMesh.Box or PrimitiveMesh.Sphere ? 1f : 0.7f), Color.Lerp(new Color(0.9f, 0.2f, 0.2f), new Color(0.95f, 0.55f, 0.1f), i / 7f));
            e.Tag = "Enemy";
            enemies.Add(e.Transform);
        }

        var ghost = Shape("Ghost", PrimitiveMesh.Sphere, new Vector3(3, 1.2f, -4), new Vector3(1.4f), new Color(0.7f, 0.9f, 1f, 0.45f));
        ghost.GetComponent<MeshRenderer>()!.CastShadows = false;
        var bob = ghost.AddComponent<TweenAnimation>();
        // Repeats the ghost's own x and z, so that only the height changes, between 1.2 and 2.2.
        // Moving the ghost means changing both places.
        bob.EndValue = new Vector3(3, 2.2f, -4);
        bob.Duration = 1.2f;
        bob.Ease = Ease.InOutSine;
        bob.Loops = -1;
        bob.LoopType = LoopType.Yoyo;

        var lineObj = new SceneObject("Aim Line");
        var line = lineObj.AddComponent<LineRenderer>();
        line.StartWidth = 0.12f;
        line.EndWidth = 0.04f;
        line.StartColor = new Color(1f, 0.95f, 0.3f);
        line.EndColor = new Color(1f, 0.3f, 0.1f, 0.6f);
        mover.Aim = line;
        mover.Enemies = enemies;

        var title = new SceneObject("Title 3D");
        // lying on the ground in front of the far wall, read from the camera's side
        title.Transform.Position = new Vector3(0, 0.05f, 8.6f);
        // Looking straight down has no heading, so LookRotation uses yaw 0 and a pitch of 90
        // degrees. That turns the text's up direction to +z, away from the camera, and the title
        // reads upright.
        title.Transform.Rotation = LookRotation(-Vector3.UnitY);
        var tm = title.AddComponent<TextMesh>();
        tm.Text = "HOLE DEFENCE";
        tm.CharacterSize = 1.6f;
        tm.Color = new Color(1f, 0.92f, 0.55f);

        // a world-space label over the hero, facing the camera
        var labelCanvas = Canvas("Hero Label", new Vector2(220, 60));
        labelCanvas.RenderMode = RenderMode.WorldSpace;
        labelCanvas.FaceCamera = true;
        // Once parented, the label is placed in the hero's local space and follows it without code
        // of its own. The 1.9 offset is scaled by the hero's 0.9, so it sits 1.71 above the hero's
        // centre.
        labelCanvas.Transform.SetParent(hero.Transform, false);
        labelCanvas.Transform.LocalPosition = new Vector3(0, 1.9f, 0);
        labelCanvas.Transform.LocalScale = new Vector3(0.012f);
        var back = Panel("Back", labelCanvas.Transform, new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(200, 22), new Color(0, 0, 0, 0.6f));
        // Centred on the same anchor as the 200 by 22 back panel, which leaves a dark border of 2
        // pixels on each side.
        var hp = Panel("HP", labelCanvas.Transform, new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(196, 18), new Color(0.3f, 0.95f, 0.35f));
        hp.FillMethod = FillMethod.Horizontal;
        hp.FillAmount = 0.7f;
        Label("Name", labelCanvas.Transform, new Vector2(0.5f, 0.75f), Vector2.Zero, new Vector2(220, 30), "Kahraman", 26, Color.White);
        _ = back;

        BuildInterface(mover);

        var tune = LoadClip(contentRoot, "audio/tune.sound");
        var shot = LoadClip(contentRoot, "audio/shot.sound");
        var music = new SceneObject("Music").AddComponent<AudioSource>();
        // ShowcaseHero.Start begins the music instead, through the Music field set below.
        music.PlayOnAwake = false;
        music.Clip = tune;
        music.Loop = true;
        music.Volume = 0.35f;
        mover.Music = music;
        mover.Sfx = hero.AddComponent<AudioSource>();
        mover.Sfx.PlayOnAwake = false;
        mover.Sfx.SpatialBlend = 0.6f;
        mover.Shot = shot;
    }

    private static void BuildInterface(ShowcaseHero mover)
    {
        var canvas = Canvas("Interface", new Vector2(1080, 1920), 0.5f);
        var t = canvas.Transform;
        var top = new Vector2(0.5f, 1f);
        Label("Level", t, top, new Vector2(0, -40), new Vector2(1000, 90), "Bölüm 1 — Çukurları savun!", 64, Color.White);

        var barBack = Panel("Bar Back", t, top, new Vector2(0, -150), new Vector2(700, 50), new Color(0, 0, 0, 0.55f));
        // A child of the back panel and 10 pixels smaller each way, so a 5 pixel rim shows. The
        // 0.6 fill lasts only until ShowcaseHero's first update, which computes its own.
        var bar = Panel("Bar Fill", barBack.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(690, 40), new Color(0.95f, 0.75f, 0.15f));
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.6f;
        mover.Bar = bar;

        // Element uses the anchor as pivot too, so the timer's top right corner sits 30 pixels in
        // from both screen edges.
        var timer = Panel("Timer", t, new Vector2(1f, 1f), new Vector2(-30, -30), new Vector2(130, 130), new Color(0.35f, 0.85f, 1f, 0.9f));
        timer.FillMethod = FillMethod.Radial360;
        mover.Timer = timer;

        var bottom = new Vector2(0.5f, 0f);
        var buttonImage = Panel("Fire Button", t, bottom, new Vector2(0, 60), new Vector2(440, 140), new Color(0.85f, 0.25f, 0.25f));
        var button = buttonImage.SceneObject.AddComponent<Button>();
        button.HoverColor = new Color(1.15f, 1.15f, 1.15f);
        button.PressedColor = new Color(0.7f, 0.7f, 0.7f);
        // This label covers the whole button. It is taken out of raycasts so that clicks and hover
        // reach the button image beneath it.
        Label("Fire Label", buttonImage.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 140), "ATEŞ!", 64, Color.White).RaycastTarget = false;
        button.OnClick.AddListener(mover.Fire);
        // The starting text has to match the format that Fire writes, since Fire replaces the
        // whole string.
        mover.Score = Label("Score", t, new Vector2(0f, 1f), new Vector2(30, -230), new Vector2(500, 60), "Skor: 0", 48, Color.White);
        mover.Score.Alignment = TextAlignment.Left;
    }

    /// <summary>Grit thrown up by a cracking cover.</summary>
    private static readonly ParticleBurst Dust = new()
    {
        Count = 30,
        Spread = 65f,
        SpeedMin = 2f,
        SpeedMax = 4.5f,
        LifetimeMin = 0.5f,
        LifetimeMax = 1f,
        StartSize = 0.18f,
        EndSize = 0.05f,
        StartColor = new Color(0.62f, 0.5f, 0.36f),
        EndColor = new Color(0.3f, 0.24f, 0.18f),
        Radius = 0.8f,
    };

    public static AudioClip? LoadClip(string contentRoot, string path)
    {
        var full = Path.Combine(contentRoot, path);
        // Only InvalidDataException becomes a log line and a null clip; any other exception goes
        // on to the caller. The relative path is passed along beside the full one.
        try { return AudioClip.Load(full, path); }
        catch (InvalidDataException e)
        {
            Log.Write(e.Message);
            return null;
        }
    }
}

/// <summary>The showcase's hero: walks a circle until keys or the stick steer it, aims at the
/// nearest enemy, and keeps the interface's bar, timer and score moving.</summary>
public sealed class ShowcaseHero : Component
{
    public LineRenderer? Aim;
    public List<Transform> Enemies = [];
    public HoleDefence.Engine.UI.Image? Bar;
    public HoleDefence.Engine.UI.Image? Timer;
    public Text? Score;
    public AudioSource? Music;
    public AudioSource? Sfx;
    public AudioClip? Shot;
    private int _score;
    /// <summary>
    /// Angle on the circle in radians. It grows only while nobody steers, so the walk resumes from
    /// the point where it was left.
    /// </summary>
    private float _angle;

    protected override void Start() => Music?.Play();

    protected override void Update()
    {
        var move = new Vector3(Input.GetAxis("Horizontal"), 0, Input.GetAxis("Vertical"));
        // The length is squared, so 0.01 means a dead zone of 0.1: slight stick drift does not
        // stop the circle walk.
        if (move.LengthSquared() > 0.01f)
            Transform.Position += move * 5f * Time.DeltaTime;
        else
        {
            // At 0.6 radians per second a full round takes about 10.5 s. The position is computed
            // afresh from the angle, so the steered position is not carried over.
            _angle += Time.DeltaTime * 0.6f;
            Transform.Position = new Vector3(MathF.Cos(_angle) * 2.5f, 1f, MathF.Sin(_angle) * 2.5f - 1.5f);
        }
        Transform? nearest = null;
        // Squared distances are enough for comparing and spare the square root. On a tie the
        // earlier enemy stays, and with an empty list nearest remains null and the line keeps its
        // old points.
        float best = float.MaxValue;
        foreach (var e in Enemies)
        {
            float d = Vector3.DistanceSquared(e.Position, Transform.Position);
            if (d < best) { best = d; nearest = e; }
        }
        if (Aim is not null && nearest is not null)
        {
            Aim.SetPosition(0, Transform.Position + new Vector3(0, 0.2f, 0));
            Aim.SetPosition(1, nearest.Position);
        }
        // Fills once every 5 s and starts again: at 7 s the product is 1.4 and the timer shows
        // 0.4.
        if (Timer is not null) Timer.FillAmount = Time.GameTime * 0.2f % 1f;
        // Halving and shifting the sine maps -1..1 onto the 0..1 range of a fill.
        if (Bar is not null) Bar.FillAmount = 0.5f + 0.5f * MathF.Sin(Time.GameTime * 0.7f);
    }

    public void Fire()
    {
        _score += 10;
        if (Score is not null) Score.Content = $"Skor: {_score}";
        Sfx?.PlayOneShot(Shot);
    }
}

/// <summary>Plays its cover's feedback every 1.2 s, first after <see cref="Delay"/>.</summary>
public sealed class ShowcaseCover : Component
{
    public float Delay;

    /// <summary>
    /// The method is scheduled by its name; nameof makes the compiler catch a rename of Crack that
    /// misses this call.
    /// </summary>
    protected override void Start() => ScheduleRepeating(nameof(Crack), Delay, 1.2f);

    public void Crack() => GetComponent<FeedbackPlayer>()?.PlayFeedbacks();
}
