using System.Numerics;
using HoleDefence.Engine.Rendering;

namespace HoleDefence.Engine.Tweening;

/// <summary>What each kind of tween reads when it starts and writes as it runs.</summary>
internal sealed partial class TweenState
{
    // ---- what is tweened ----
    internal Transform? Transform;
    internal Material? Material;
    internal string Property = Material.ColorProperty;
    internal Func<float>? Getter;
    internal Action<float>? Setter;

    /// <summary>The end value as given (a float in x, a vector in xyz, a colour in xyzw; the punch
    /// or the shake strength for those kinds); an offset from the start when <see cref="Relative"/>.</summary>
    internal Vector4 End;
    internal Quaternion EndRotation = Quaternion.Identity;
    internal bool Relative;
    internal bool Snapping;
    internal RotateMode RotateMode;
    /// <summary>Swings of a punch or jolts of a shake over one loop.</summary>
    internal int Vibrato = 10;
    /// <summary>How far a punch swings back past its start, as a share of the punch (0..1).</summary>
    internal float Elasticity = 1f;
    internal uint Seed;

    // ---- captured when the tween starts ----
    internal bool Captured;
    internal Vector4 From, To;
    internal Quaternion FromRotation = Quaternion.Identity, ToRotation = Quaternion.Identity;

    /// <summary>Reads the start value (and works out the end) the first time the tween starts, so
    /// a tween made now and started after its delay begins from where the value is then.</summary>
    internal void Capture()
    {
        Captured = true;
        switch (Kind)
        {
            case TweenKind.Float:
                From = new Vector4(Getter!(), 0, 0, 0);
                break;
            case TweenKind.Position: From = new Vector4(Transform!.Position, 0); break;
            case TweenKind.LocalPosition: From = new Vector4(Transform!.LocalPosition, 0); break;
            case TweenKind.Rotation: From = new Vector4(Transform!.EulerAngles, 0); break;
            case TweenKind.LocalRotation: From = new Vector4(Transform!.LocalEulerAngles, 0); break;
            case TweenKind.Scale: From = new Vector4(Transform!.LocalScale, 0); break;
            case TweenKind.Color: From = Material!.GetColor(Property).ToVector4(); break;
            case TweenKind.PunchScale: From = new Vector4(Transform!.LocalScale, 0); break;
            case TweenKind.PunchPosition or TweenKind.ShakePosition: From = new Vector4(Transform!.LocalPosition, 0); break;
            case TweenKind.Quaternion:
                FromRotation = Transform!.Rotation;
                ToRotation = Relative ? EndRotation * FromRotation : EndRotation;
                return;
            default: return;
        }
        To = Relative ? From + End : End;
        if (Kind is TweenKind.Rotation or TweenKind.LocalRotation && RotateMode == RotateMode.Fast)
            To = From + new Vector4(DeltaAngle(From.X, To.X), DeltaAngle(From.Y, To.Y), DeltaAngle(From.Z, To.Z), 0);
    }

    /// <summary>Writes the value for loop <paramref name="loop"/> at <paramref name="fraction"/> of it.</summary>
    internal void Apply(int loop, float fraction)
    {
        if (!Captured) return;
        float k = Eased(loop, fraction);
        var from = From;
        var to = To;
        if (LoopType == LoopType.Incremental && loop > 0)
        {
            var step = (to - from) * loop;
            from += step;
            to += step;
        }
        var v = from + (to - from) * k;
        switch (Kind)
        {
            case TweenKind.Float: Setter!(v.X); break;
            case TweenKind.Position: Transform!.Position = Snap(v); break;
            case TweenKind.LocalPosition: Transform!.LocalPosition = Snap(v); break;
            case TweenKind.Rotation: Transform!.EulerAngles = AsVector3(v); break;
            case TweenKind.LocalRotation: Transform!.LocalEulerAngles = AsVector3(v); break;
            case TweenKind.Scale: Transform!.LocalScale = AsVector3(v); break;
            case TweenKind.Color: Material!.SetColor(Property, new Color(v.X, v.Y, v.Z, v.W)); break;
            case TweenKind.PunchScale: Transform!.LocalScale = AsVector3(From) + AsVector3(End) * Punch(k); break;
            case TweenKind.PunchPosition: Transform!.LocalPosition = AsVector3(From) + AsVector3(End) * Punch(k); break;
            case TweenKind.ShakePosition: Transform!.LocalPosition = AsVector3(From) + Shake(k); break;
            case TweenKind.Quaternion: Transform!.Rotation = Turn(loop, k); break;
        }
    }

    private Vector3 Snap(Vector4 v) =>
        Snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : AsVector3(v);

    private static Vector3 AsVector3(Vector4 v) => new(v.X, v.Y, v.Z);

    private static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>A swing that dies away: out towards the punch and back, <see cref="Vibrato"/>
    /// half-swings in all, those past the start scaled by <see cref="Elasticity"/>; 0 at both ends.</summary>
    private float Punch(float k)
    {
        float s = MathF.Sin(MathF.PI * Math.Max(Vibrato, 1) * k) * (1f - k);
        return s < 0f ? s * Math.Clamp(Elasticity, 0f, 1f) : s;
    }

    /// <summary>Jolts to <see cref="Vibrato"/> − 1 random points of shrinking reach and back to
    /// rest, joined by straight lines. The points come from the tween's seed, so the shake is the
    /// same at the same time however it is reached (a rewind replays it exactly).</summary>
    private Vector3 Shake(float k)
    {
        int jolts = Math.Max(Vibrato, 1);
        float x = Math.Clamp(k, 0f, 1f) * jolts;
        int j = Math.Min((int)x, jolts - 1);
        float s = x - j;
        return Vector3.Lerp(JoltPoint(j, jolts), JoltPoint(j + 1, jolts), s);
    }

    private Vector3 JoltPoint(int j, int jolts)
    {
        if (j <= 0 || j >= jolts) return Vector3.Zero;
        var dir = new Vector3(Hash(j, 0), Hash(j, 1), Hash(j, 2));
        float len = dir.Length();
        dir = len > 1e-3f ? dir / len : Vector3.UnitX;
        return dir * AsVector3(End) * (1f - j / (float)jolts);
    }

    /// <summary>A number in −1..1 from the seed, a point index and an axis.</summary>
    private float Hash(int point, int axis)
    {
        uint h = Seed * 0x9E3779B9u + (uint)point * 0x85EBCA6Bu + (uint)axis * 0xC2B2AE35u;
        h ^= h >> 16; h *= 0x7FEB352Du; h ^= h >> 15; h *= 0x846CA68Bu; h ^= h >> 16;
        return h / (float)uint.MaxValue * 2f - 1f;
    }

    private Quaternion Turn(int loop, float k)
    {
        var from = FromRotation;
        var to = ToRotation;
        if (LoopType == LoopType.Incremental && loop > 0)
        {
            // each loop turns on from where the last one stopped, by the same turn
            var step = Quaternion.Normalize(to * Quaternion.Inverse(from));
            if (step.W < 0) step = -step;
            float half = MathF.Acos(Math.Clamp(step.W, -1f, 1f));
            float sin = MathF.Sin(half);
            if (sin > 1e-6f)
            {
                var axis = new Vector3(step.X, step.Y, step.Z) / sin;
                var turn = Quaternion.CreateFromAxisAngle(axis, 2f * half * loop);
                from = turn * from;
                to = turn * to;
            }
        }
        return Quaternion.Slerp(from, to, k);
    }

    private void ResetValues()
    {
        Transform = null; Material = null; Property = Material.ColorProperty; Getter = null; Setter = null;
        End = default; EndRotation = Quaternion.Identity; Relative = false; Snapping = false;
        RotateMode = RotateMode.Fast; Vibrato = 10; Elasticity = 1f; Seed = 0;
        Captured = false; From = default; To = default;
        FromRotation = Quaternion.Identity; ToRotation = Quaternion.Identity;
    }
}
