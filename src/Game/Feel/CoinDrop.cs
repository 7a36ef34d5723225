using System.Numerics;
using HoleDefence.Engine;

namespace HoleDefence.Game.Feel;

/// <summary>
/// Coins that pop out of a fallen enemy as spinning discs, bounce once or twice and vanish: a pool
/// of <see cref="PoolSize"/> copies of <see cref="Coin"/> made at start, thrown by
/// <see cref="DropAt"/> (bound to the channel the enemy's death raises, which also scores the coin
/// and flies one to the counter). A drop while every copy is in the air takes the oldest. Moved
/// here each frame; nothing is allocated after the pool is made.
/// </summary>
public class CoinDrop : Component
{
    /// <summary>Template of one coin (a disc standing on its edge, so a turn about the up axis spins it).</summary>
    public SceneObject? Coin;
    public int PoolSize = 16;
    [Tooltip("Coins thrown per drop")]
    public int CoinsPerDrop = 1;
    public float Lifetime = 1.2f;
    public float UpSpeed = 6f;
    public float SideSpeed = 1.6f;
    public float Gravity = 18f;
    [Tooltip("Height of the coin's middle when it lies on the ground")]
    public float RestHeight = 0.35f;
    [Tooltip("Degrees a second about the up axis")]
    public float SpinSpeed = 540f;
    public float StartHeight = 1.2f;

    private struct Flying
    {
        public Transform Coin;
        public Vector3 Velocity;
        public Vector3 Scale;
        public float Age;
        public float Angle;
        public bool Live;
    }

    private Flying[] _coins = [];
    private int _next;
    private uint _random = 0x2545F491;

    public int LiveCount
    {
        get
        {
            int n = 0;
            foreach (var c in _coins) if (c.Live) n++;
            return n;
        }
    }

    protected override void Start()
    {
        if (Coin is null)
        {
            Log.Write($"CoinDrop on '{Name}': Coin is not assigned; no coins drop");
            return;
        }
        int n = Math.Clamp(PoolSize, 1, 128);
        _coins = new Flying[n];
        for (int i = 0; i < n; i++)
        {
            var c = Instantiate(Coin, Transform);
            c.SetActive(false);
            _coins[i].Coin = c.Transform;
            _coins[i].Scale = c.Transform.LocalScale;
        }
    }

    /// <summary>Throws <see cref="CoinsPerDrop"/> coins from where <paramref name="from"/> stands.</summary>
    public void DropAt(SceneObject? from)
    {
        if (!from.Alive() || _coins.Length == 0) return;
        for (int i = 0; i < Math.Max(CoinsPerDrop, 1); i++) Throw(from!.Transform.Position);
    }

    private void Throw(Vector3 at)
    {
        int pick = -1;
        for (int i = 0; i < _coins.Length; i++)
        {
            int k = (_next + i) % _coins.Length;
            if (!_coins[k].Live) { pick = k; break; }
        }
        if (pick < 0) pick = _next;
        _next = (pick + 1) % _coins.Length;
        ref var c = ref _coins[pick];
        if (!c.Coin.Alive()) return;
        float angle = NextUnit() * MathF.Tau;
        c.Velocity = new Vector3(MathF.Cos(angle) * SideSpeed, UpSpeed, MathF.Sin(angle) * SideSpeed);
        c.Age = 0f;
        c.Angle = NextUnit() * 360f;
        c.Live = true;
        c.Coin.Position = at + new Vector3(0f, StartHeight, 0f);
        c.Coin.LocalScale = c.Scale;
        c.Coin.SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (!(dt > 0f)) return;
        float life = Lifetime > 0f && float.IsFinite(Lifetime) ? Lifetime : 1.2f;
        for (int i = 0; i < _coins.Length; i++)
        {
            ref var c = ref _coins[i];
            if (!c.Live) continue;
            c.Age += dt;
            if (c.Age >= life || !c.Coin.Alive())
            {
                c.Live = false;
                if (c.Coin.Alive()) c.Coin.SceneObject.SetActive(false);
                continue;
            }
            c.Velocity.Y -= Gravity * dt;
            var p = c.Coin.Position + c.Velocity * dt;
            if (p.Y < RestHeight)
            {
                // a dull bounce that loses most of its speed, and the sideways roll slows
                p.Y = RestHeight;
                c.Velocity = new Vector3(c.Velocity.X * 0.5f, MathF.Abs(c.Velocity.Y) * 0.35f, c.Velocity.Z * 0.5f);
            }
            c.Coin.Position = p;
            c.Angle = (c.Angle + SpinSpeed * dt) % 360f;
            c.Coin.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, c.Angle * MathF.PI / 180f);
            // shrinks away over the last fifth of its life
            float left = (life - c.Age) / (life * 0.2f);
            c.Coin.LocalScale = left < 1f ? c.Scale * MathF.Max(left, 0f) : c.Scale;
        }
    }

    private float NextUnit()
    {
        _random ^= _random << 13;
        _random ^= _random >> 17;
        _random ^= _random << 5;
        return (_random & 0xFFFFFF) / (float)0x1000000;
    }
}
