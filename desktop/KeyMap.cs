/*
 * Translates keyboard input between SDL scancodes and the engine's key codes with two dictionaries
 * filled once, when the class is initialised, and only read afterwards. The forward table is
 * written out by hand plus three loops over key runs; the backward table is derived from it, so a
 * key added to the first appears in both. Several scancodes may share one key code, so going there
 * and back can land on a different physical key.
 */
using SDL;
using Tessarim.Engine;

namespace Tessarim.Desktop;

/// <summary>Physical keys (SDL scancodes, layout-independent) to the game's key codes.</summary>
public static class KeyMap
{
    /// <summary>
    /// Must stay above Back: static initialisers run in textual order, and Reverse reads this
    /// table.
    /// </summary>
    static readonly Dictionary<SDL_Scancode, KeyCode> Map = Build();
    // The key's first scancode (Return is the main Enter key, not the keypad's).
    static readonly Dictionary<KeyCode, SDL_Scancode> Back = Reverse();

    static Dictionary<SDL_Scancode, KeyCode> Build()
    {
        var m = new Dictionary<SDL_Scancode, KeyCode>
        {
            [SDL_Scancode.SDL_SCANCODE_BACKSPACE] = KeyCode.Backspace,
            [SDL_Scancode.SDL_SCANCODE_TAB] = KeyCode.Tab,
            [SDL_Scancode.SDL_SCANCODE_RETURN] = KeyCode.Return,
            [SDL_Scancode.SDL_SCANCODE_KP_ENTER] = KeyCode.Return,
            [SDL_Scancode.SDL_SCANCODE_ESCAPE] = KeyCode.Escape, // the phone's back key
            [SDL_Scancode.SDL_SCANCODE_SPACE] = KeyCode.Space,
            [SDL_Scancode.SDL_SCANCODE_DELETE] = KeyCode.Delete,
            [SDL_Scancode.SDL_SCANCODE_UP] = KeyCode.UpArrow,
            [SDL_Scancode.SDL_SCANCODE_DOWN] = KeyCode.DownArrow,
            [SDL_Scancode.SDL_SCANCODE_LEFT] = KeyCode.LeftArrow,
            [SDL_Scancode.SDL_SCANCODE_RIGHT] = KeyCode.RightArrow,
            [SDL_Scancode.SDL_SCANCODE_HOME] = KeyCode.Home,
            [SDL_Scancode.SDL_SCANCODE_END] = KeyCode.End,
            [SDL_Scancode.SDL_SCANCODE_PAGEUP] = KeyCode.PageUp,
            [SDL_Scancode.SDL_SCANCODE_PAGEDOWN] = KeyCode.PageDown,
            [SDL_Scancode.SDL_SCANCODE_MENU] = KeyCode.Menu,
            [SDL_Scancode.SDL_SCANCODE_APPLICATION] = KeyCode.Menu,
            [SDL_Scancode.SDL_SCANCODE_LSHIFT] = KeyCode.LeftShift,
            [SDL_Scancode.SDL_SCANCODE_RSHIFT] = KeyCode.RightShift,
            [SDL_Scancode.SDL_SCANCODE_LCTRL] = KeyCode.LeftControl,
            [SDL_Scancode.SDL_SCANCODE_RCTRL] = KeyCode.RightControl,
            [SDL_Scancode.SDL_SCANCODE_LALT] = KeyCode.LeftAlt,
            [SDL_Scancode.SDL_SCANCODE_RALT] = KeyCode.RightAlt,
            [SDL_Scancode.SDL_SCANCODE_MINUS] = KeyCode.Minus,
            [SDL_Scancode.SDL_SCANCODE_EQUALS] = KeyCode.Equals,
            [SDL_Scancode.SDL_SCANCODE_COMMA] = KeyCode.Comma,
            [SDL_Scancode.SDL_SCANCODE_PERIOD] = KeyCode.Period,
            [SDL_Scancode.SDL_SCANCODE_SLASH] = KeyCode.Slash,
            [SDL_Scancode.SDL_SCANCODE_VOLUMEUP] = KeyCode.VolumeUp,
            [SDL_Scancode.SDL_SCANCODE_VOLUMEDOWN] = KeyCode.VolumeDown,
            [SDL_Scancode.SDL_SCANCODE_0] = KeyCode.Alpha0,
        };
        // The loops add an offset to both enums, so they need letters, digits and function keys to
        // run consecutively in each: i = 2 pairs scancode C with KeyCode.C.
        for (var i = 0; i < 26; i++) m[SDL_Scancode.SDL_SCANCODE_A + i] = KeyCode.A + i;
        // Stops at 9 because SDL puts the 0 key after 9, not before 1; 0 has its own entry above.
        for (var i = 0; i < 9; i++) m[SDL_Scancode.SDL_SCANCODE_1 + i] = KeyCode.Alpha1 + i;
        for (var i = 0; i < 12; i++) m[SDL_Scancode.SDL_SCANCODE_F1 + i] = KeyCode.F1 + i;
        return m;
    }

    /// <summary>
    /// A key missing from the table, such as a keypad digit, gives KeyCode.None rather than an
    /// exception.
    /// </summary>
    public static KeyCode From(SDL_Scancode code) => Map.TryGetValue(code, out var k) ? k : KeyCode.None;

    /// <summary>The physical key that gives this key code; null when the keyboard has none.</summary>
    public static SDL_Scancode? ToScancode(KeyCode key) => Back.TryGetValue(key, out var s) ? s : null;

    static Dictionary<KeyCode, SDL_Scancode> Reverse()
    {
        var back = new Dictionary<KeyCode, SDL_Scancode>();
        // Ascending scancodes with TryAdd keep the lowest one for a shared key code: Menu goes
        // back to APPLICATION (101), not MENU (118).
        foreach (var (code, key) in Map.OrderBy(p => p.Key)) back.TryAdd(key, code);
        return back;
    }
}
