using HoleDefence.Engine;
using HoleDefence.Game.Bot;

namespace HoleDefence.Desktop.Tools;

/// <summary>
/// Hands the bot's decisions to the game as device input, in the same place the window writes the
/// mouse, keys and gamepad: the left stick of a gamepad for walking, the pointer and primary
/// button for presses. The game sees a player with a gamepad and a mouse.
/// </summary>
internal sealed class AutoplayDriver
{
    private readonly ArenaBot _bot = new();
    private readonly List<BotResult> _results = [];
    private bool _pointerWasBot;

    public AutoplayDriver(TextWriter output, bool careless = false)
    {
        _bot.Careless = careless;
        _bot.LevelEnded = r =>
        {
            _results.Add(r);
            output.WriteLine(FormattableString.Invariant($"autoplay: {r.Scene} {(r.Won ? "won" : "lost")} after {r.GameSeconds:0.0} s of game time"));
        };
    }

    public IReadOnlyList<BotResult> Results => _results;

    /// <summary>Frame step 4, before the poll: the bot's input replaces the stick (and the pointer while it presses).</summary>
    public void Write(InputState input, Scene scene)
    {
        var b = _bot.Think(scene);
        input.SetGamepad(true);
        input.SetGamepadAxis(GamepadAxis.LeftStickX, b.Stick.X);
        input.SetGamepadAxis(GamepadAxis.LeftStickY, b.Stick.Y);
        if (b.UsesPointer)
        {
            input.SetPointer(b.Pointer);
            input.SetMouseButton(0, b.PointerHeld);
            _pointerWasBot = true;
        }
        else if (_pointerWasBot)
        {
            input.SetMouseButton(0, false);
            _pointerWasBot = false;
        }
    }
}
