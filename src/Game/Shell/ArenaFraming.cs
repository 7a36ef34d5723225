using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Rendering;
using HoleDefence.Engine.UI;

namespace HoleDefence.Game.Shell;

/// <summary>
/// Keeps the whole arena in view: places this object (the pivot of <see cref="View"/>) so the
/// camera, at the angle and field of view the content gives it, sees the floor and the walls
/// along its edges from side to side, clear of the build tray on the left (and as far from the
/// right edge, so the field stays in the middle), of the labels along the top and of the hint at
/// the bottom. Worked out again whenever the window changes size; the camera's own position under
/// the pivot (a shake) is left alone.
/// </summary>
public class ArenaFraming : Component
{
    /// <summary>The arena's floor: a unit box scaled to the field, its top the ground. None: the
    /// scene's object tagged <see cref="ArenaTag"/>.</summary>
    public Transform? Arena;
    public string ArenaTag = "Ground";
    /// <summary>The camera, a child of this object.</summary>
    [Required] public Camera? View;
    /// <summary>What the field stays right of (the build tray's panel); none: only the gap.</summary>
    public Image? Beside;
    /// <summary>Height of the walls along the floor's edges, which must show whole.</summary>
    public float WallHeight = 2f;
    /// <summary>Space between the field and <see cref="Beside"/> (or the window's sides), in the interface's reference pixels.</summary>
    public float Gap = 16f;
    /// <summary>Space kept free along the top of the window, in the interface's reference pixels.</summary>
    public float Top = 40f;
    /// <summary>Space kept free along the bottom (the hint), in the interface's reference pixels.</summary>
    public float Bottom = 150f;

    [NonSerialized] private Vector2 _framedFor;

    protected override void LateUpdate()
    {
        var screen = Camera.ScreenSize;
        if (screen != _framedFor) Frame(screen);
    }

    /// <summary>Places the pivot for a window of <paramref name="screen"/> pixels.</summary>
    public void Frame(Vector2 screen)
    {
        _framedFor = screen;
        if (!Arena.Alive() && !string.IsNullOrEmpty(ArenaTag) && SceneObject.FindWithTag(ArenaTag) is { } floor)
            Arena = floor.Transform;
        if (!Arena.Alive())
        {
            Log.Write($"{nameof(ArenaFraming)} on '{Name}': no Arena and no object tagged '{ArenaTag}', so the view stays where it is");
            return;
        }
        if (!View.Alive() || !(screen.X > 0f) || !(screen.Y > 0f)) return;

        float aspect = screen.X / screen.Y;
        float tanV = MathF.Tan(View!.VerticalFieldOfView(aspect) * 0.5f * EulerMath.Deg2Rad);
        float tanH = tanV * aspect;
        var beside = Beside.Alive() && Beside!.SceneObject.ActiveInHierarchy ? Beside : null;
        float scale = beside?.Canvas?.ScaleFactor ?? 1f;
        float side = (beside is not null ? MathF.Max(0f, beside.ScreenRect.Max.X) : 0f) + Gap * scale;
        // the field may fill these shares of the half-view: x/z, and y/z above and below the middle
        float kx = tanH * (1f - 2f * side / screen.X);
        float kyHi = tanV * (1f - 2f * Top * scale / screen.Y);
        float kyLo = -tanV * (1f - 2f * Bottom * scale / screen.Y);
        if (!(kx > 0f) || !(kyHi > kyLo)) return; // a window too small for the interface: leave the view

        // the field's eight corners (floor and wall tops) in the camera's axes, from the field's middle
        var rotation = View.Transform.Rotation;
        var toCamera = Quaternion.Inverse(rotation);
        var half = Arena!.LossyScale * 0.5f;
        var middle = Arena.Position + new Vector3(0f, half.Y, 0f);
        float xLo = float.MaxValue, xHi = float.MinValue, yLo = float.MaxValue, yHi = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? 0f : WallHeight, (i & 4) == 0 ? -half.Z : half.Z);
            var c = Vector3.Transform(corner, toCamera);
            // seen from a camera d back along its view and shifted (t, s), the corner is in view while
            // |c.X - t| <= kx (c.Z + d) and kyLo (c.Z + d) <= c.Y - s <= kyHi (c.Z + d)
            xLo = MathF.Min(xLo, c.X + kx * c.Z);
            xHi = MathF.Max(xHi, c.X - kx * c.Z);
            yLo = MathF.Min(yLo, c.Y - kyLo * c.Z);
            yHi = MathF.Max(yHi, c.Y - kyHi * c.Z);
        }
        // the nearest camera that holds every corner, then the shift that centres them in what is free
        float d = MathF.Max((xHi - xLo) / (2f * kx), (yHi - yLo) / (kyHi - kyLo));
        float t = 0.5f * ((xHi - kx * d) + (xLo + kx * d));
        float s = 0.5f * ((yHi - kyHi * d) + (yLo - kyLo * d));
        var cameraAt = middle + Vector3.Transform(new Vector3(t, s, -d), rotation);
        Transform.Position = cameraAt - Transform.TransformVector(View.Transform.LocalPosition);
    }
}
