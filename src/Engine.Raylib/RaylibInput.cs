/*
 * Turns the window's keyboard and mouse state into one frame of engine input. Poll refills its
 * reusable lists from Raylib's per-key state, adds quick taps from the press queue, then gathers
 * mouse buttons and typed text and hands everything to Input.SetFrame in one call. A static table,
 * built once, decides which keys are reported and under which engine code. Poll empties Raylib's
 * key and character queues, so it should run once after each Raylib poll, and other readers of
 * those queues would take entries away from it.
 */
using System.Text;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Passes Raylib's device state after each poll to the engine's <see cref="Input"/>: mouse in
/// pixels from the bottom left, wheel, held/pressed/released keys and buttons, typed characters.
/// Main thread (the window's) only.
/// </summary>
internal sealed class RaylibInput
{
    /// <summary>
    /// Must stay above _codeOf: static fields are initialised in the order they are written, and
    /// the dictionary is built from this array.
    /// </summary>
    private static readonly (KeyboardKey Key, KeyCode Code)[] _keys = BuildKeyTable();
    /// <summary>
    /// Finds the engine code for a key taken from the press queue. ToDictionary throws on a
    /// repeated key, so a Raylib key may appear in the table only once.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, KeyCode> _codeOf = _keys.ToDictionary(k => k.Key, k => k.Code);

    /// <summary>
    /// The position gives both the bit in the button mask and the offset from KeyCode.Mouse0, so
    /// reordering the entries changes which button the engine sees.
    /// </summary>
    private static readonly MouseButton[] _mouseButtons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    // Refilled by every poll: the input takes copies of what it needs.
    private readonly List<KeyCode> _held = [], _pressed = [], _released = [];
    private readonly StringBuilder _typed = new();

    public void Poll()
    {
        // These locals refer to the same lists and builder as the fields, so clearing them here
        // discards the previous poll's contents.
        var (held, pressed, released, typed) = (_held, _pressed, _released, _typed);
        held.Clear();
        pressed.Clear();
        released.Clear();
        typed.Clear();
        foreach (var (key, code) in _keys)
        {
            if (Raylib_cs.Raylib.IsKeyDown(key)) held.Add(code);
            if (Raylib_cs.Raylib.IsKeyPressed(key)) pressed.Add(code);
            if (Raylib_cs.Raylib.IsKeyReleased(key)) released.Add(code);
        }
        // A tap that went down and up within one poll shows only in Raylib's queue of presses.
        for (var key = (KeyboardKey)Raylib_cs.Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib_cs.Raylib.GetKeyPressed())
            if (_codeOf.TryGetValue(key, out var code) && !pressed.Contains(code))
            {
                // For a quick tap of A, the state checks above add nothing, but the queue still
                // holds A, so it enters pressed here. Ordinary presses are queued too, and the
                // Contains check keeps them from being added twice. Keys outside the table are
                // dropped.
                pressed.Add(code);
                // A key that is already up again also needs its release in this frame, or the
                // engine would see a press with no end. A key still held gets its release from a
                // later poll.
                if (!held.Contains(code) && !released.Contains(code)) released.Add(code);
            }
        // One bit per button: left is 1, right is 2 and middle is 4, so left and middle together
        // give 5. The same buttons also go into the key lists as Mouse0 and the codes after it.
        int buttons = 0;
        var mouseButtons = _mouseButtons;
        for (int i = 0; i < mouseButtons.Length; i++)
        {
            var code = KeyCode.Mouse0 + i;
            if (Raylib_cs.Raylib.IsMouseButtonDown(mouseButtons[i])) { buttons |= 1 << i; held.Add(code); }
            if (Raylib_cs.Raylib.IsMouseButtonPressed(mouseButtons[i])) pressed.Add(code);
            if (Raylib_cs.Raylib.IsMouseButtonReleased(mouseButtons[i])) released.Add(code);
        }

        // Takes queued code points until 0 marks the end. ConvertFromUtf32 throws for surrogates
        // and for values above 0x10FFFF, so those are skipped; a code point above 0xFFFF is
        // appended as two chars.
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c > 0; c = Raylib_cs.Raylib.GetCharPressed())
            if (c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        // Backspace and Enter are added to the text as control characters, after all the
        // characters of this poll. Backspace repeats while held, whereas Enter counts only its
        // first press.
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib_cs.Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) typed.Append('\b');
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.KpEnter)) typed.Append('\n');

        // With a screen 720 high, a mouse y of 20 is passed on as 700.
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        var wheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        // Raylib counts y down from the top; the engine counts up from the bottom.
        Input.SetFrame(new Vector2(mouse.X, Raylib_cs.Raylib.GetScreenHeight() - mouse.Y), buttons, new Vector2(wheel.X, wheel.Y),
            held, pressed, released, typed.Length == 0 ? string.Empty : typed.ToString(), null);
    }

    /// <summary>
    /// Keys missing from this table never reach the key lists. Codes with no regular order are
    /// paired by hand, and the runs are filled by the loops.
    /// </summary>
    private static (KeyboardKey, KeyCode)[] BuildKeyTable()
    {
        var table = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.Semicolon, KeyCode.Semicolon), (KeyboardKey.Equal, KeyCode.Equals),
            (KeyboardKey.LeftBracket, KeyCode.LeftBracket), (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End), (KeyboardKey.CapsLock, KeyCode.CapsLock),
            (KeyboardKey.ScrollLock, KeyCode.ScrollLock), (KeyboardKey.NumLock, KeyCode.Numlock),
            (KeyboardKey.PrintScreen, KeyCode.Print), (KeyboardKey.Pause, KeyCode.Pause),
            (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
            (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.KpEqual, KeyCode.KeypadEquals),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.LeftSuper, KeyCode.LeftCommand),
            (KeyboardKey.RightShift, KeyCode.RightShift), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.RightAlt, KeyCode.RightAlt), (KeyboardKey.RightSuper, KeyCode.RightCommand),
            (KeyboardKey.KeyboardMenu, KeyCode.Menu),
        };
        // The four loops rely on both enums numbering each run consecutively: A + 25 is Z on both
        // sides, and Zero + 3 pairs with Alpha3.
        for (int i = 0; i < 26; i++) table.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) table.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 10; i++) table.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        for (int i = 0; i < 12; i++) table.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return [.. table];
    }
}
