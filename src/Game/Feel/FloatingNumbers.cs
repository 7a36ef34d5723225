using System.Globalization;
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Rendering;

namespace HoleDefence.Game.Feel;

/// <summary>
/// Damage numbers that rise from where a hit landed and fade: a pool of text labels made before
/// the first frame (<see cref="PoolSize"/>), each shown by <see cref="Show"/> for <see cref="Lifetime"/>
/// seconds while it climbs <see cref="Rise"/> units and its colour fades out. When every label is
/// in use the oldest is taken again. The texts of the numbers are made once per value, so showing
/// numbers allocates nothing once each value has been seen.
/// </summary>
public class FloatingNumbers : Component
{
    public int PoolSize = 24;
    public float Lifetime = 0.8f;
    public float Rise = 1.4f;
    /// <summary>Sideways scatter, so numbers of quick hits do not cover each other.</summary>
    public float Scatter = 0.35f;
    public Color Color = new(1f, 0.95f, 0.55f, 1f);
    public float CharacterSize = 0.55f;
    public int FontSize = 56;

    private const int CachedTexts = 1000;
    private static readonly string?[] s_texts = new string?[CachedTexts];

    private struct Slot
    {
        public TextMesh Label;
        public Vector3 From;
        public float Age;
        public bool Live;
    }

    private Slot[] _slots = [];
    private int _next;
    private uint _scatter = 0x9E3779B9;

    /// <summary>Labels showing a number now.</summary>
    public int LiveCount
    {
        get
        {
            int n = 0;
            foreach (var s in _slots) if (s.Live) n++;
            return n;
        }
    }

    protected override void Start()
    {
        int n = Math.Clamp(PoolSize, 1, 256);
        _slots = new Slot[n];
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("Number");
            o.Transform.SetParent(Transform, false);
            var t = o.AddComponent<TextMesh>();
            t.CharacterSize = CharacterSize;
            t.FontSize = FontSize;
            t.FaceCamera = true;
            t.Color = Color;
            o.SetActive(false);
            _slots[i].Label = t;
        }
    }

    /// <summary>Shows <paramref name="amount"/> rising from <paramref name="at"/>.</summary>
    public void Show(Vector3 at, int amount)
    {
        if (_slots.Length == 0 || !float.IsFinite(at.X) || !float.IsFinite(at.Y) || !float.IsFinite(at.Z)) return;
        int pick = -1;
        for (int i = 0; i < _slots.Length; i++)
        {
            int k = (_next + i) % _slots.Length;
            if (!_slots[k].Live) { pick = k; break; }
        }
        // every label busy: the oldest is the one the ring points at
        if (pick < 0) pick = _next;
        _next = (pick + 1) % _slots.Length;
        ref var s = ref _slots[pick];
        if (!s.Label.Alive()) return;
        s.From = at + new Vector3((NextUnit() * 2f - 1f) * Scatter, 0f, (NextUnit() * 2f - 1f) * Scatter);
        s.Age = 0f;
        s.Live = true;
        s.Label.Text = TextOf(amount);
        s.Label.Color = Color;
        s.Label.Transform.Position = s.From;
        s.Label.SceneObject.SetActive(true);
    }

    /// <summary>Shows <paramref name="amount"/> above <paramref name="target"/>.</summary>
    public void ShowAt(Transform? target, int amount, float height)
    {
        if (target.Alive()) Show(target!.Position + new Vector3(0f, height, 0f), amount);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        float life = Lifetime > 0f && float.IsFinite(Lifetime) ? Lifetime : 0.8f;
        for (int i = 0; i < _slots.Length; i++)
        {
            ref var s = ref _slots[i];
            if (!s.Live) continue;
            s.Age += dt;
            if (s.Age >= life || !s.Label.Alive())
            {
                s.Live = false;
                if (s.Label.Alive()) s.Label.SceneObject.SetActive(false);
                continue;
            }
            float t = s.Age / life;
            // quick rise that slows, and a fade over the second half
            float up = Rise * (1f - (1f - t) * (1f - t));
            s.Label.Transform.Position = s.From + new Vector3(0f, up, 0f);
            float alpha = t < 0.5f ? 1f : 1f - (t - 0.5f) * 2f;
            s.Label.Color = new Color(Color.R, Color.G, Color.B, Color.A * alpha);
        }
    }

    /// <summary>The text of a number; made once per value below a thousand.</summary>
    public static string TextOf(int amount)
    {
        if (amount < 0 || amount >= CachedTexts) return amount.ToString(CultureInfo.InvariantCulture);
        return s_texts[amount] ??= amount.ToString(CultureInfo.InvariantCulture);
    }

    private float NextUnit()
    {
        _scatter ^= _scatter << 13;
        _scatter ^= _scatter >> 17;
        _scatter ^= _scatter << 5;
        return (_scatter & 0xFFFFFF) / (float)0x1000000;
    }
}
