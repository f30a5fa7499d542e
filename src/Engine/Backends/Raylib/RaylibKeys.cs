/*
 * Pairs the engine's key codes with the window library's key numbers in one flat array. The array
 * is filled once, when the static field initialiser calls the builder, and afterwards callers only
 * read it. Irregular keys are listed by hand, while digits, keypad digits, letters and function
 * keys come from loops that add an offset to a first key.
 */
namespace Quorvane.Engine.Backends.Raylib;

/// <summary>Engine key codes and the window library's key numbers.</summary>
internal static class RaylibKeys
{
    public static readonly (KeyCode Key, int Native)[] Table = Build();

    private static (KeyCode, int)[] Build()
    {
        var t = new List<(KeyCode, int)>
        {
            (KeyCode.Space, 32), (KeyCode.Quote, 39), (KeyCode.Comma, 44), (KeyCode.Minus, 45), (KeyCode.Period, 46),
            (KeyCode.Slash, 47), (KeyCode.Semicolon, 59), (KeyCode.Equals, 61), (KeyCode.LeftBracket, 91),
            (KeyCode.Backslash, 92), (KeyCode.RightBracket, 93), (KeyCode.BackQuote, 96),
            (KeyCode.Escape, 256), (KeyCode.Return, 257), (KeyCode.Tab, 258), (KeyCode.Backspace, 259),
            (KeyCode.Insert, 260), (KeyCode.Delete, 261), (KeyCode.RightArrow, 262), (KeyCode.LeftArrow, 263),
            (KeyCode.DownArrow, 264), (KeyCode.UpArrow, 265), (KeyCode.PageUp, 266), (KeyCode.PageDown, 267),
            (KeyCode.Home, 268), (KeyCode.End, 269), (KeyCode.CapsLock, 280), (KeyCode.ScrollLock, 281),
            (KeyCode.Numlock, 282), (KeyCode.Print, 283), (KeyCode.Pause, 284),
            (KeyCode.LeftShift, 340), (KeyCode.LeftControl, 341), (KeyCode.LeftAlt, 342), (KeyCode.LeftWindows, 343),
            (KeyCode.RightShift, 344), (KeyCode.RightControl, 345), (KeyCode.RightAlt, 346), (KeyCode.RightWindows, 347),
            (KeyCode.Menu, 348), (KeyCode.KeypadPeriod, 330), (KeyCode.KeypadDivide, 331), (KeyCode.KeypadMultiply, 332),
            (KeyCode.KeypadMinus, 333), (KeyCode.KeypadPlus, 334), (KeyCode.KeypadEnter, 335), (KeyCode.KeypadEquals, 336),
        };
        // Adding i to an enum value needs the ten digit members to be consecutive in KeyCode, as
        // their native numbers are. For i = 9 this gives 57 and 329.
        for (int i = 0; i < 10; i++)
        {
            t.Add((KeyCode.Alpha0 + i, 48 + i));
            t.Add((KeyCode.Keypad0 + i, 320 + i));
        }
        for (int i = 0; i < 26; i++) t.Add((KeyCode.A + i, 65 + i));
        // Twelve keys, so the native numbers run from 290 to 301.
        for (int i = 0; i < 12; i++) t.Add((KeyCode.F1 + i, 290 + i));
        return t.ToArray();
    }
}
