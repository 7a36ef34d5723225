using System.Globalization;
using HoleDefence.Engine;
using HoleDefence.Engine.UI;
using Qor_Tools.AI;
using Qor_Tools.Bridge;

/// <summary>
/// Integer hit points between <see cref="Min"/> and <see cref="Max"/>. Damage is scaled by the
/// shared <see cref="Qor_Diffuculty"/>; every change raises the event slots in a fixed order and
/// death is raised once through <see cref="Dead"/>. Optionally drives a main bar that jumps and a
/// trailing bar (animated by a <see cref="Qor_HealthAnim"/> this component adds itself) that
/// waits a moment of real time after each hit before it catches up.
/// </summary>
public class Qor_Health : Component
{
    public const string MissingDifficultyMessage = "!!!!!Oyunun Zorluk seviyesinin atanması gerekiyor.!!! Vesk_Diffuculty!!";
    public const string FloatPrintPrefix = "Float Değeri : ";

    [Tooltip("Eğer karakter öldüyse true değeri alır")]
    public bool isDead;
    public int Max = 100;
    public int Min = 0;
    public Qor_Diffuculty? Diffuculty;
    public bool ResetOnEnable;
    public bool ResetOnStart = true;
    public Image? Bar01;
    public Image? Bar02;
    public float BarAnimSpeed = 10f;
    public float Bar02Delay = 0.4f;
    public EventSlot Dead = new();
    public EventSlot TakeDamage = new();
    /// <summary>The new health, on every decrease.</summary>
    public QorEventInt TakeDamageWithValue = new();
    /// <summary>The unscaled amount asked for, on every decrease.</summary>
    public QorEventInt HealthDecreaseValue = new();
    /// <summary>The amount asked for, on every increase.</summary>
    public QorEventInt HealthAdded = new();
    public QorEventInt GetCurrentHealth = new();
    public QorEventFloat GetCurrentHealthNormalized = new();
    public int _Health;

    /// <summary>The companion this component added for the trailing bar; run-time only.</summary>
    [NonSerialized] public Qor_HealthAnim? _HealthAnim;

    /// <summary>Health, written through the clamp rule without events, death check or bars.</summary>
    public int HealthAi
    {
        get => _Health;
        set => _Health = Clamp(value);
    }

    private float Normalized => Qor_Math.Remap(_Health, Min, Max, 0f, 1f);

    protected override void OnEnable()
    {
        if (ResetOnEnable) _Health = Max;
        isDead = false;
    }

    protected override void Start()
    {
        if (ResetOnStart) _Health = Max;
        if (!Bar02.Alive()) return;
        // An anim already on the object is the designer's own: it keeps its settings and is not linked.
        if (GetComponent<Qor_HealthAnim>() is null) _HealthAnim = AddComponent<Qor_HealthAnim>();
        if (_HealthAnim.Alive())
        {
            _HealthAnim!.Bar01 = Bar01;
            _HealthAnim.Bar02 = Bar02;
            _HealthAnim.BarSpeed = BarAnimSpeed;
            _HealthAnim.BarDelay = Bar02Delay;
            _HealthAnim.PrepareHolds();
        }
    }

    public void HealthDecrease(int value)
    {
        if (!Diffuculty.Alive())
        {
            Log.Write(MissingDifficultyMessage);
            return;
        }
        float scaled = Diffuculty!.DifficultyResult() * value;
        int damage = (int)scaled;
        // the difference is taken in 64 bits so an extreme argument clamps instead of wrapping round
        _Health = Clamp((long)_Health - damage);

        HealthDecreaseValue.Invoke(value);
        TakeDamage.Invoke();
        TakeDamageWithValue.Invoke(_Health);
        GetCurrentHealth.Invoke(_Health);
        float normalized = Normalized;
        GetCurrentHealthNormalized.Invoke(normalized);

        if (Bar01.Alive()) Bar01!.FillAmount = normalized;
        if (Bar02.Alive() && _HealthAnim.Alive()) _HealthAnim!.DelayBar();
        ApplyDeathRule();
    }

    public void HealthIncrease(int addHealth)
    {
        _Health = Clamp((long)_Health + addHealth);
        HealthAdded.Invoke(addHealth);
        GetCurrentHealth.Invoke(_Health);
        GetCurrentHealthNormalized.Invoke(Normalized);
        ApplyDeathRule();
    }

    public void UpdateNormalized() => GetCurrentHealthNormalized.Invoke(Normalized);

    public void Increase10Health() => HealthIncrease(10);

    public void Decrease10Health() => HealthDecrease(10);

    /// <summary>A very large hit; it is scaled by the difficulty like any other.</summary>
    public void Kill() => HealthDecrease(100000);

    public void OnPrint(string Value) => Log.Write(Value);

    public void OnPrintFloat(float Value) => Log.Write(FloatPrintPrefix + Value.ToString(CultureInfo.InvariantCulture));

    // At or above the ceiling gives the ceiling; anything else is raised to the floor.
    private int Clamp(long value) => value >= Max ? Max : (int)Math.Max(value, Min);

    // Alive while above the floor of a non-empty range (silently revived); otherwise Dead is raised
    // once, and the flag is set only after its listeners have run.
    private void ApplyDeathRule()
    {
        if (Min < Max && Min < _Health)
        {
            isDead = false;
            return;
        }
        if (isDead) return;
        Dead.Invoke();
        isDead = true;
    }
}
