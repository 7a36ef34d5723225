using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.UI;

/// <summary>
/// Draws the pointer with the game's own images: the normal cursor, the single-click cursor for
/// <see cref="doubleClickInterval"/> seconds after a click on the play field (not on the
/// interface), and the <see cref="cursorAnimation"/> frames, one per frame, after a double
/// click. The interval runs in real seconds, so clicks keep working while the game clock is
/// paused. With a gamepad in use (a stick pushed) or a finger on a touch screen the pointer is
/// hidden, and it shows again when the mouse moves or clicks.
/// </summary>
public class SoftwareCursor : Component
{
    [Serializable]
    public class CustomCursor
    {
        public Texture? cursorTexture;
        public CursorMode cursorMode = CursorMode.ForceSoftware;
        public Vector2 hotSpot;
    }

    public float doubleClickInterval = 0.3f;
    public CustomCursor normalCursor = new();
    public CustomCursor singleClickCursor = new();
    public CustomCursor[] cursorAnimation = [];
    [Tooltip("Hide the pointer while a gamepad or a touch is used")]
    public bool HideWithGamepadOrTouch = true;
    /// <summary>Real time of the click being handled.</summary>
    [NonSerialized] public float clickTime;
    [NonSerialized] public bool animationIsRunning;

    /// <summary>The cursor record shown now (for tests and tools).</summary>
    public CustomCursor? Showing { get; private set; }

    private const float StickUse = 0.3f;

    protected override void OnEnable() => SetCursor(normalCursor);

    protected override void OnDisable()
    {
        animationIsRunning = false;
        Showing = null;
        Cursor.SetCursor(null, Vector2.Zero, CursorMode.Auto);
        Cursor.Visible = true;
    }

    protected override void Update()
    {
        if (!EngineContext.Current.TryGetService<InputState>(out var input)) return;
        if (HideWithGamepadOrTouch) FollowDevice(input!);
        if (input!.GetMouseButtonDown(0) && !EventSystem.IsPointerOverGameObject() && !animationIsRunning)
            StartRoutine(Click());
    }

    private static void FollowDevice(InputState input)
    {
        bool stick = input.GamepadConnected &&
            (MathF.Abs(input.GetGamepadAxis(GamepadAxis.LeftStickX)) > StickUse || MathF.Abs(input.GetGamepadAxis(GamepadAxis.LeftStickY)) > StickUse ||
             MathF.Abs(input.GetGamepadAxis(GamepadAxis.RightStickX)) > StickUse || MathF.Abs(input.GetGamepadAxis(GamepadAxis.RightStickY)) > StickUse);
        bool touch = false;
        var fingers = input.Fingers;
        for (int i = 0; i < fingers.Count; i++) if (!fingers[i].IsMouse && fingers[i].Down) { touch = true; break; }
        if (stick || touch) Cursor.Visible = false;
        else if (input.PointerDelta != Vector2.Zero || input.GetMouseButtonDown(0)) Cursor.Visible = true;
    }

    private IEnumerator<Wait> Click()
    {
        animationIsRunning = true;
        bool doubleClick = false;
        clickTime = Time.RealTime;
        SetCursor(singleClickCursor);
        // the press that started this is not counted again
        yield return Wait.NextFrame;
        while (Time.RealTime - clickTime < doubleClickInterval && !doubleClick)
        {
            if (Input.GetMouseButtonDown(0)) { doubleClick = true; break; }
            yield return Wait.NextFrame;
        }
        if (doubleClick && cursorAnimation is not null)
        {
            for (int i = 0; i < cursorAnimation.Length; i++)
            {
                SetCursor(cursorAnimation[i]);
                yield return Wait.NextFrame;
            }
        }
        animationIsRunning = false;
        SetCursor(normalCursor);
        yield return Wait.NextFrame;
    }

    private void SetCursor(CustomCursor? record)
    {
        Showing = record;
        if (record is null) return;
        Cursor.SetCursor(record.cursorTexture, record.hotSpot, record.cursorMode);
    }
}
