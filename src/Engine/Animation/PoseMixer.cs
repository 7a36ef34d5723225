using System.Numerics;
using HoleDefence.Engine.Rendering;

namespace HoleDefence.Engine.Animation;

/// <summary>
/// Blends the clips an animator or clip player is playing into one pose of its object and writes
/// it. Each animated property (a path below the object and what is moved there) is a binding,
/// resolved once; each clip gets a table from its curves to bindings the first time it is played.
/// The value a binding had when it was made is its rest pose: weight that no playing clip gives a
/// property goes to the rest pose, so a property one clip animates and the other does not eases
/// back as the first fades out, and lands on it exactly when that clip's share reaches 0. From
/// then on, while no playing clip moves it, the property is not written at all, so tweens,
/// effects and code may move it freely.
/// </summary>
internal sealed class PoseMixer(Component owner, bool quiet = false, int room = 0)
{
    private struct Binding
    {
        public Transform? Target;
        public Material? Material;
        public AnimatedProperty Property;
        public Vector4 Rest;
        public Quaternion RestRotation;
        /// <summary>Some clip moved it in the last pose written.</summary>
        public bool Animated;
    }

    private Binding[] _bindings = new Binding[Math.Max(8, room)];
    private Vector4[] _sum = new Vector4[Math.Max(8, room)];
    private Quaternion[] _sumRotation = new Quaternion[Math.Max(8, room)];
    private float[] _weight = new float[Math.Max(8, room)];
    private int _count;
    private readonly Dictionary<(string, AnimatedProperty), int> _index = new(room);
    private readonly Dictionary<AnimationClip, PoseMap> _maps = new(ReferenceEqualityComparer.Instance);
    private HashSet<string>? _reported;
    /// <summary>The last pose was this clip's alone, at full weight, and it moves every binding
    /// that is animated: the next pose of that clip alone may be written straight from its curves.</summary>
    private PoseMap? _alone;

    public int BindingCount => _count;

    /// <summary>Some curve found nothing to move (its path or renderer is missing).</summary>
    public bool HasUnresolved { get; private set; }

    /// <summary>The binding of each curve of <paramref name="clip"/> (-1 where the object lacks
    /// the path); made on the clip's first use by this owner.</summary>
    public PoseMap MapOf(AnimationClip clip)
    {
        if (_maps.TryGetValue(clip, out var found)) return found;
        var curves = clip.Curves;
        var map = new int[curves.Length];
        var targets = new Transform?[curves.Length];
        bool distinct = true;
        // a curve whose path or renderer is missing maps to nothing: sampling never looks at it
        for (int i = 0; i < curves.Length; i++)
        {
            int b = BindingOf(curves[i], clip);
            map[i] = b >= 0 && _bindings[b].Target is not null ? b : -1;
            if (map[i] < 0) continue;
            targets[i] = _bindings[b].Target;
            if (Array.IndexOf(map, map[i], 0, i) >= 0) distinct = false;
        }
        var made = new PoseMap(map, targets, distinct);
        _maps[clip] = made;
        return made;
    }

    private int BindingOf(CompiledCurve curve, AnimationClip clip)
    {
        var key = (curve.Path, curve.Property);
        if (_index.TryGetValue(key, out int i)) return i;
        var root = owner.Transform;
        var target = curve.Path.Length == 0 ? root : root.Find(curve.Path);
        var b = new Binding { Property = curve.Property };
        if (target is null) Report($"clip '{clip.Name}' moves '{curve.Path}', which '{owner.SceneObject.Name}' does not have");
        else if (curve.Property == AnimatedProperty.Color)
        {
            var renderer = target.SceneObject.GetComponent<Renderer>();
            if (renderer is null) Report($"clip '{clip.Name}' colours '{Shown(curve.Path)}', which has no renderer");
            else
            {
                b.Target = target;
                b.Material = renderer.Material;
                var c = b.Material.Color;
                b.Rest = new Vector4(c.R, c.G, c.B, c.A);
            }
        }
        else
        {
            b.Target = target;
            b.Rest = curve.Property switch
            {
                AnimatedProperty.LocalPosition => new Vector4(target.LocalPosition, 0),
                AnimatedProperty.LocalScale => new Vector4(target.LocalScale, 0),
                _ => Vector4.Zero,
            };
            b.RestRotation = target.LocalRotation;
        }
        i = _count;
        if (i == _bindings.Length)
        {
            Array.Resize(ref _bindings, i * 2);
            Array.Resize(ref _sum, i * 2);
            Array.Resize(ref _sumRotation, i * 2);
            Array.Resize(ref _weight, i * 2);
        }
        _bindings[i] = b;
        _count++;
        _index[key] = i;
        return i;
    }

    private static string Shown(string path) => path.Length == 0 ? "the object itself" : $"'{path}'";

    private void Report(string message)
    {
        HasUnresolved = true;
        if (quiet) return;
        _reported ??= new HashSet<string>(StringComparer.Ordinal);
        if (_reported.Add(message)) Log.Write($"{owner.GetType().Name} on '{owner.SceneObject.Name}': {message}");
    }

    /// <summary>Starts a new pose: nothing weighed yet.</summary>
    public void Begin()
    {
        _alone = null;
        Array.Clear(_weight, 0, _count);
        Array.Clear(_sum, 0, _count);
        Array.Clear(_sumRotation, 0, _count);
    }

    /// <summary>Adds one clip at <paramref name="time"/> seconds (already wrapped or clamped) with
    /// <paramref name="weight"/> (the weights of one pose add up to 1).</summary>
    public void Add(AnimationClip clip, PoseMap poseMap, float time, float weight)
    {
        if (weight <= 0f) return;
        var map = poseMap.Bindings;
        var curves = clip.Curves;
        for (int c = 0; c < curves.Length; c++)
        {
            int i = map[c];
            if (i < 0) continue;
            var curve = curves[c];
            var v = curve.Sample(time);
            // the binding is the curve's own path and property
            if (curve.Property == AnimatedProperty.LocalRotation)
            {
                var q = EulerMath.FromEuler(v.X, v.Y, v.Z);
                // blend in the hemisphere of what is there already, so two close turns never average to a far one
                if (_weight[i] > 0f && Quaternion.Dot(_sumRotation[i], q) < 0f) q = -q;
                _sumRotation[i] += q * weight;
            }
            else _sum[i] += v * weight;
            _weight[i] += weight;
        }
    }

    /// <summary>
    /// Writes the pose of one clip at full weight. When the last pose was that clip's alone, every
    /// animated binding is one of its curves and nothing blends, so each curve's value goes straight
    /// to its transform, with the same arithmetic as the blend (a sum from zero, weight 1, no rest
    /// share) so the pose is the same to the bit; otherwise the blend writes it, once.
    /// </summary>
    public void WriteAlone(AnimationClip clip, PoseMap map, float time)
    {
        if (!ReferenceEquals(_alone, map))
        {
            Begin();
            Add(clip, map, time, 1f);
            Apply();
            if (map.Distinct) _alone = map;
            return;
        }
        var curves = clip.Curves;
        var targets = map.Targets;
        for (int c = 0; c < curves.Length; c++)
        {
            var t = targets[c];
            if (t is null) continue;
            var curve = curves[c];
            var v = default(Vector4) + curve.Sample(time);
            if (t.IsDestroyed) continue;
            switch (curve.Property)
            {
                case AnimatedProperty.LocalPosition:
                    {
                        var p = new Vector3(v.X, v.Y, v.Z);
                        if (t.LocalPosition != p) t.LocalPosition = p;
                        break;
                    }
                case AnimatedProperty.LocalScale:
                    {
                        var s = new Vector3(v.X, v.Y, v.Z);
                        if (t.LocalScale != s) t.LocalScale = s;
                        break;
                    }
                case AnimatedProperty.LocalRotation:
                    {
                        var q = default(Quaternion) + EulerMath.FromEuler(v.X, v.Y, v.Z) * 1f;
                        float len = q.Length();
                        if (len < 1e-6f) break;
                        q *= 1f / len;
                        if (t.LocalRotation != q) t.LocalRotation = q;
                        break;
                    }
                case AnimatedProperty.Color:
                    {
                        var col = new Color(v.X, v.Y, v.Z, v.W);
                        if (_bindings[map.Bindings[c]].Material is { } m && m.Color != col) m.Color = col;
                        break;
                    }
            }
        }
    }

    /// <summary>Writes the pose; a value that did not change is not written again (a write tells
    /// physics and children that the object moved).</summary>
    public void Apply()
    {
        for (int i = 0; i < _count; i++)
        {
            ref var b = ref _bindings[i];
            float weight = _weight[i];
            // left alone while no clip moves it; once more, at rest, in the pose after the last one that did
            if (weight <= 0f && !b.Animated) continue;
            var t = b.Target;
            if (t is null || t.IsDestroyed) continue;
            b.Animated = weight > 0f;
            float rest = 1f - weight;
            if (rest >= 1f) rest = 1f;
            else if (rest < 0f) rest = 0f;
            switch (b.Property)
            {
                case AnimatedProperty.LocalPosition:
                    {
                        var v = Blend(i, rest, ref b);
                        var p = new Vector3(v.X, v.Y, v.Z);
                        if (t.LocalPosition != p) t.LocalPosition = p;
                        break;
                    }
                case AnimatedProperty.LocalScale:
                    {
                        var v = Blend(i, rest, ref b);
                        var s = new Vector3(v.X, v.Y, v.Z);
                        if (t.LocalScale != s) t.LocalScale = s;
                        break;
                    }
                case AnimatedProperty.LocalRotation:
                    {
                        var q = _sumRotation[i];
                        if (rest > 0f)
                        {
                            var r = b.RestRotation;
                            if (_weight[i] > 0f && Quaternion.Dot(q, r) < 0f) r = -r;
                            q += r * rest;
                        }
                        float len = q.Length();
                        if (len < 1e-6f) break;
                        q *= 1f / len;
                        if (t.LocalRotation != q) t.LocalRotation = q;
                        break;
                    }
                case AnimatedProperty.Color:
                    {
                        var v = Blend(i, rest, ref b);
                        var col = new Color(v.X, v.Y, v.Z, v.W);
                        if (b.Material is { } m && m.Color != col) m.Color = col;
                        break;
                    }
            }
        }
    }

    private Vector4 Blend(int i, float rest, ref Binding b) => rest > 0f ? _sum[i] + b.Rest * rest : _sum[i];
}
