/*
 * Builds a text report on scene objects by reflection and keeps a short history of slot raises.
 * Toggle opens it and runs Listen, which walks the scene's components and hands each event slot to
 * Tap; Tap hooks a SlotTap onto it, and a raise comes back through Raised into _recent. Listen has
 * to be called again while open to pick up a new scene or new objects, and Close undoes the hooks.
 * Describe joins two paths: Under picks the objects and DescribeObject prints them, then Recent
 * supplies the history. Fields decides for both listening and printing which fields count.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using HoleDefence.Engine;
using HoleDefence.Engine.Rendering;
using HoleDefence.Engine.UI;

namespace HoleDefence.Desktop.Tools;

/// <summary>
/// What a designer needs to see of the wiring under the pointer: the objects there (interface
/// elements first, then what the camera's ray meets, nearest first, each with its parents), their
/// components with their settings and event slots (what each slot calls), and the slots raised
/// most recently anywhere in the scene. While it is open it listens on every slot of the scene
/// (listening changes nothing a slot does); closed, it listens on none.
/// </summary>
internal sealed class Inspector
{
    /// <summary>
    /// The cap covers parents as well as direct hits, and interface hits use it up before ray hits
    /// get a place.
    /// </summary>
    public const int MaxObjects = 6;
    public const int RecentCount = 16;

    /// <summary>
    /// Filled by Fields on first sight of a type and shared by all inspectors, so reflection over a
    /// type's fields runs once.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = [];
    /// <summary>
    /// The three handlers are found by name among public methods, so they must stay public; the
    /// generic two are closed over a slot's argument types in Tap.
    /// </summary>
    private static readonly MethodInfo s_tap0 = typeof(SlotTap).GetMethod(nameof(SlotTap.Raised0))!;
    private static readonly MethodInfo s_tap1 = typeof(SlotTap).GetMethod(nameof(SlotTap.Raised1))!;
    private static readonly MethodInfo s_tap2 = typeof(SlotTap).GetMethod(nameof(SlotTap.Raised2))!;

    /// <summary>
    /// Holds the very delegates given to AddListener, because Close needs them again for
    /// RemoveListener.
    /// </summary>
    private readonly List<(EventSlotBase Slot, Delegate Listener)> _taps = [];
    /// <summary>
    /// Keeps a rescan from hooking a slot twice, which would count each raise double. A slot Tap
    /// turns down stays here too, so it is not tried again.
    /// </summary>
    private readonly HashSet<EventSlotBase> _tapped = [];
    // newest first, one entry per slot: a slot raised every frame keeps one line, not all of them
    private readonly List<SlotTap> _recent = new(RecentCount + 1);
    private Scene? _tappedScene;
    /// <summary>
    /// -1 is a count no scene can have, so the first Listen after a Close gets past the count
    /// check.
    /// </summary>
    private int _tappedObjects = -1;

    public bool Open { get; private set; }

    public void Toggle(Scene scene)
    {
        if (Open) Close();
        else
        {
            // Set before Listen, which returns at once while Open is false.
            Open = true;
            Listen(scene);
        }
    }

    public void Close()
    {
        Open = false;
        foreach (var (slot, listener) in _taps) Remove(slot, listener);
        _taps.Clear();
        _tapped.Clear();
        _recent.Clear();
        _tappedScene = null;
        _tappedObjects = -1;
    }

    /// <summary>The slots raised last, newest first, each once: "object.Component.Slot at 12.30 s (5 times)".</summary>
    public IEnumerable<string> Recent()
    {
        // Reads the live list lazily: a raise that reorders _recent halfway through would make the
        // enumeration throw, so callers should run it to the end in one go, as Describe does.
        foreach (var t in _recent)
            yield return string.Create(CultureInfo.InvariantCulture, $"{t.Label} at {t.LastTime:0.00} s ({t.Count} {(t.Count == 1 ? "time" : "times")})");
    }

    /// <summary>Listens on the slots of objects that came since the last look (new scene, new copies).</summary>
    public void Listen(Scene scene)
    {
        if (!Open) return;
        if (!ReferenceEquals(scene, _tappedScene))
        {
            // Close drops the old scene's listeners and resets the object count, so a new scene
            // with the same number of objects is still scanned; it also clears Open, which is why
            // that is set again.
            Close();
            Open = true;
            _tappedScene = scene;
        }
        // The object count is the cue for a rescan, so a call while it is unchanged skips the
        // reflection walk.
        if (scene.AllObjects.Count == _tappedObjects) return;
        _tappedObjects = scene.AllObjects.Count;
        var all = scene.AllObjects;
        for (int i = 0; i < all.Count; i++)
            foreach (var c in all[i].Components)
                foreach (var f in Fields(c.GetType()))
                    if (f.GetValue(c) is EventSlotBase slot && _tapped.Add(slot)) Tap(slot, $"{all[i].Name}.{c.GetType().Name}.{f.Name}");
    }

    /// <summary>The report for the pointer at <paramref name="pointer"/> (pixels, origin bottom-left).</summary>
    public List<string> Describe(Scene scene, Vector2 pointer)
    {
        var lines = new List<string>();
        var objects = Under(scene, pointer);
        if (objects.Count == 0) lines.Add("nothing under the pointer");
        foreach (var o in objects) DescribeObject(o, lines);
        lines.Add("");
        lines.Add("last slots raised:");
        int n = 0;
        foreach (var r in Recent()) { lines.Add("  " + r); n++; }
        if (n == 0) lines.Add("  none yet");
        return lines;
    }

    /// <summary>Objects under a screen point: interface elements (topmost first), then objects the
    /// camera's ray passes through (nearest first); each followed by its parents.</summary>
    public static List<SceneObject> Under(Scene scene, Vector2 pointer)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var result = new List<SceneObject>();
        if (scene.TryGetModule<UIEventSystem>(out var ui))
        {
            var hits = new List<SceneObject>();
            foreach (var c in ui!.SortedCanvases())
                if (c.RenderMode == RenderMode.ScreenSpaceOverlay) UiWalk(c.Transform, pointer, hits);
            // UiWalk lists a parent before its children, so reading backwards puts the deepest and
            // last-walked first: hits of panel, button give button, then panel as its parent, and
            // panel's own turn adds nothing.
            for (int i = hits.Count - 1; i >= 0 && result.Count < MaxObjects; i--) AddWithParents(hits[i], result);
        }
        if (scene.TryGetModule<RenderWorld>(out var world) && world!.DrawingCamera is { } cam)
        {
            var ray = cam.ScreenPointToRay(new Vector3(pointer, 0f));
            var hits = new List<(float Distance, SceneObject Object)>();
            var renderers = world.Renderers;
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (!r.IsActiveAndEnabled) continue;
                if (Hit(ray, r.Transform, out float d)) hits.Add((d, r.SceneObject));
            }
            // Adds the collider the ray meets within 500 units, triggers included, which brings in
            // objects without a renderer. An object found both ways is listed once, since
            // AddWithParents skips repeats.
            if (Physics.Raycast(ray.Origin, ray.Direction, out var hit, 500f, Physics.AllLayers, QueryTriggerInteraction.Collide))
                hits.Add((hit.Distance, hit.Collider.SceneObject));
            hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
            foreach (var (_, o) in hits)
            {
                if (result.Count >= MaxObjects) break;
                AddWithParents(o, result);
            }
        }
        return result;
    }

    /// <summary>
    /// A parent with no components is passed over as mere grouping, but the hit object itself is
    /// added even when bare.
    /// </summary>
    private static void AddWithParents(SceneObject o, List<SceneObject> result)
    {
        for (var t = o.Transform; t is not null && result.Count < MaxObjects; t = t.Parent)
        {
            var s = t.SceneObject;
            if (!result.Contains(s) && (s.Components.Count > 0 || ReferenceEquals(s, o))) result.Add(s);
        }
    }

    private static void UiWalk(Transform t, Vector2 p, List<SceneObject> hits)
    {
        // A miss here does not end the walk, so a child lying outside its parent's area is still
        // found; an inactive child is skipped with its whole subtree.
        if (t.SceneObject.GetComponent<UIElement>() is { IsActiveAndEnabled: true } el && el.ContainsScreenPoint(p)) hits.Add(t.SceneObject);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveInHierarchy) UiWalk(children[i], p, hits);
    }

    /// <summary>The ray against the object's unit shape (a box of 1 × 2 × 1 in its own space, which
    /// holds the box, sphere, cylinder and capsule meshes).</summary>
    private static bool Hit(Ray ray, Transform t, out float distance)
    {
        distance = 0f;
        var scale = t.LossyScale;
        // A nearly flat axis would make the divisions by scale below blow up, so such an object
        // counts as missed.
        if (MathF.Abs(scale.X) < 1e-5f || MathF.Abs(scale.Y) < 1e-5f || MathF.Abs(scale.Z) < 1e-5f) return false;
        var inv = Quaternion.Inverse(t.Rotation);
        var o = Vector3.Transform(ray.Origin - t.Position, inv) / scale;
        // The direction is left unnormalised after scaling, so one ray parameter means the same
        // point in object space and in the world.
        var d = Vector3.Transform(ray.Direction, inv) / scale;
        var min = new Vector3(-0.5f, -1f, -0.5f);
        var max = new Vector3(0.5f, 1f, 0.5f);
        // Starting near at 0 cuts off what lies behind the ray's origin; an origin inside the box
        // gives distance 0.
        float near = 0f, far = float.PositiveInfinity;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z, hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            // A ray parallel to this pair of faces never crosses them: it misses if it starts
            // outside them, otherwise the axis sets no limit.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            // Entry and exit for this axis: from 2 with direction -1 against -0.5..0.5, t1 is 2.5
            // and t2 is 1.5, so they are swapped. The ray hits only if the latest entry comes no
            // later than the earliest exit.
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far) return false;
        }
        // The entry point is taken back to world space, so the distance can be sorted together
        // with the physics hit's.
        distance = Vector3.Distance(ray.Origin, t.Position + Vector3.Transform((o + d * near) * scale, t.Rotation));
        return true;
    }

    private static void DescribeObject(SceneObject o, List<string> lines)
    {
        lines.Add($"{Path(o)}  [{o.Tag}, layer {o.Layer}{(o.ActiveInHierarchy ? "" : ", inactive")}]");
        foreach (var c in o.Components)
        {
            lines.Add($"  {c.GetType().Name}{(c.Enabled ? "" : " (off)")}");
            foreach (var f in Fields(c.GetType()))
            {
                var v = f.GetValue(c);
                if (v is EventSlotBase slot)
                {
                    // A slot with nothing attached gets no line, unlike an ordinary field, which
                    // is printed even when null.
                    if (slot.PersistentCalls.Count == 0 && slot.ListenerCount == 0) continue;
                    var calls = new List<string>();
                    foreach (var p in slot.PersistentCalls)
                        calls.Add($"{Call(p.Target)}.{p.Operation}({(p.HasFixedArgument ? Value(p.FixedArgument) : "")})");
                    int extra = slot.ListenerCount - slot.PersistentCalls.Count;
                    lines.Add($"    {f.Name} -> {(calls.Count > 0 ? string.Join("; ", calls) : "")}{(extra > 0 ? $" (+{extra} in code)" : "")}");
                }
                else lines.Add($"    {f.Name} = {Value(v)}");
            }
        }
    }

    /// <summary>"object.Component" for a component, the name for an object or an asset.</summary>
    private static string Call(EngineObject target) =>
        target is Component c ? $"{c.SceneObject.Name}.{c.GetType().Name}" : target.Name;

    private static string Path(SceneObject o)
    {
        var s = o.Name;
        for (var t = o.Transform.Parent; t is not null; t = t.Parent) s = t.SceneObject.Name + "/" + s;
        return s;
    }

    private static string Value(object? v)
    {
        // Order matters: the floats and vectors are also IFormattable, so their rounding arms must
        // come before that general one.
        string s = v switch
        {
            null => "none",
            string text => $"\"{text}\"",
            float f => f.ToString("0.###", CultureInfo.InvariantCulture),
            double d => d.ToString("0.###", CultureInfo.InvariantCulture),
            Vector2 v2 => string.Create(CultureInfo.InvariantCulture, $"[{v2.X:0.##}, {v2.Y:0.##}]"),
            Vector3 v3 => string.Create(CultureInfo.InvariantCulture, $"[{v3.X:0.##}, {v3.Y:0.##}, {v3.Z:0.##}]"),
            EngineObject e => e.Alive() ? e.Name : "none (destroyed)",
            ICollection list => $"{list.Count} items",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => v.ToString() ?? "",
        };
        // 57 characters plus the three dots make exactly 60.
        return s.Length > 60 ? s[..57] + "..." : s;
    }

    private static FieldInfo[] Fields(Type type)
    {
        if (s_fields.TryGetValue(type, out var fields)) return fields;
        var list = new List<FieldInfo>();
        // Takes inherited public fields too; private fields and properties never show up, and
        // slots held in them are not listened to.
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!f.IsDefined(typeof(NonSerializedAttribute), false)) list.Add(f);
        return s_fields[type] = [.. list];
    }

    // ---- listening ----

    private void Tap(EventSlotBase slot, string label)
    {
        // Climbs the base types to the closed EventSlotCore<>, whose type argument is the delegate
        // type the slot accepts.
        var core = slot.GetType();
        while (core is not null && !(core.IsGenericType && core.GetGenericTypeDefinition() == typeof(EventSlotCore<>))) core = core.BaseType;
        if (core is null) return;
        var delegateType = core.GetGenericArguments()[0];
        // The delegate's own type arguments are taken as its parameters: one argument of int
        // selects Raised1 closed over int. With three or more there is no handler and the slot is
        // left alone.
        var args = delegateType.GetGenericArguments();
        var tap = new SlotTap(this, label);
        MethodInfo? method = args.Length switch
        {
            0 => s_tap0,
            1 => s_tap1.MakeGenericMethod(args),
            2 => s_tap2.MakeGenericMethod(args),
            _ => null,
        };
        if (method is null) return;
        // Binds the tap as the handler's target, so a raise knows its slot without looking it up.
        var listener = Delegate.CreateDelegate(delegateType, tap, method);
        // Called by reflection because the delegate type is known only at run time.
        core.GetMethod("AddListener")!.Invoke(slot, [listener]);
        _taps.Add((slot, listener));
    }

    private static void Remove(EventSlotBase slot, Delegate listener)
    {
        var core = slot.GetType();
        while (core is not null && !(core.IsGenericType && core.GetGenericTypeDefinition() == typeof(EventSlotCore<>))) core = core.BaseType;
        core?.GetMethod("RemoveListener")!.Invoke(slot, [listener]);
    }

    private void Raised(SlotTap tap)
    {
        // Updated before the early return, so a slot already on top still gets its new time and
        // count.
        tap.LastTime = Time.GameTime;
        tap.Count++;
        if (_recent.Count > 0 && ReferenceEquals(_recent[0], tap)) return;
        // Taking the tap out before putting it in front keeps one entry per slot.
        _recent.Remove(tap);
        _recent.Insert(0, tap);
        // With 16 kept, a new slot makes 17 and the one at index 16, the oldest, goes. Its tap
        // stays hooked and keeps its count, so it returns with its full total.
        if (_recent.Count > RecentCount) _recent.RemoveAt(RecentCount);
    }

    /// <summary>
    /// One per hooked slot, carrying its label and tally; the handlers ignore the arguments and
    /// only report the raise to the owner.
    /// </summary>
    private sealed class SlotTap(Inspector owner, string label)
    {
        public readonly string Label = label;
        public float LastTime;
        public int Count;

        public void Raised0() => owner.Raised(this);
        public void Raised1<T>(T _) => owner.Raised(this);
        public void Raised2<T1, T2>(T1 _, T2 __) => owner.Raised(this);
    }
}
