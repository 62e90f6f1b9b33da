/*
 * Builds a table of key captions once, when the class is first used, and answers lookups from it
 * by key code number. Build first fills in the enum names and then overwrites those that have a
 * shorter caption, so the overrides must come after the loop.
 */
using Engine.Inputs;

namespace Client.Hud;

/// <summary>Short readable key captions for the settings window and hotkey tips, made once.</summary>
public static class KeyNames
{
    /// <summary>
    /// Covers codes 0 to 511. The lookup's uint cast makes a negative code huge, so one comparison
    /// sends both negative codes and those from 512 up to the enum's own text.
    /// </summary>
    private static readonly string[] Names = Build();

    /// <summary>"A", "1", "F5", "Num3", "Up", ...; the enum name for keys without a shorter one.</summary>
    public static string ShortCaption(KeyCode key) =>
        (uint)key < (uint)Names.Length ? Names[(int)key] : key.ToString();

    private static string[] Build()
    {
        // Each code written below must be under 512; a larger one would throw while the class
        // initializes, and every later lookup would fail too.
        var names = new string[512];
        for (int i = 0; i < names.Length; i++)
        {
            var k = (KeyCode)i;
            // A number without an enum member gets an empty caption, not its digits.
            names[i] = Enum.IsDefined(k) ? k.ToString() : "";
        }
        names[0] = "";
        // Relies on letter keys having the codes of lowercase ASCII letters: 97 ('a') less 32 is
        // 65, "A".
        for (int c = 'a'; c <= 'z'; c++) names[c] = ((char)(c - 32)).ToString();
        for (int d = 0; d <= 9; d++)
        {
            // Needs the ten digit codes to be consecutive in both rows; Alpha0 + 3 gives "3" and
            // Keypad0 + 3 gives "Num3".
            names[(int)KeyCode.Alpha0 + d] = d.ToString();
            names[(int)KeyCode.Keypad0 + d] = "Num" + d;
        }
        names[(int)KeyCode.UpArrow] = "Up";
        names[(int)KeyCode.DownArrow] = "Down";
        names[(int)KeyCode.LeftArrow] = "Left";
        names[(int)KeyCode.RightArrow] = "Right";
        names[(int)KeyCode.Escape] = "Esc";
        names[(int)KeyCode.Return] = "Enter";
        names[(int)KeyCode.KeypadEnter] = "Num Enter";
        names[(int)KeyCode.Space] = "Space";
        names[(int)KeyCode.PageUp] = "PgUp";
        names[(int)KeyCode.PageDown] = "PgDn";
        names[(int)KeyCode.Insert] = "Ins";
        names[(int)KeyCode.Delete] = "Del";
        names[(int)KeyCode.ScrollLock] = "ScrLk";
        names[(int)KeyCode.Print] = "PrtSc";
        names[(int)KeyCode.LeftShift] = "L-Shift";
        names[(int)KeyCode.RightShift] = "R-Shift";
        names[(int)KeyCode.LeftWindows] = "L-Win";
        names[(int)KeyCode.RightWindows] = "R-Win";
        for (int b = 0; b <= 6; b++) names[(int)KeyCode.Mouse0 + b] = "Mouse" + b;
        names[(int)KeyCode.Minus] = "-";
        names[(int)KeyCode.Equals] = "=";
        names[(int)KeyCode.Comma] = ",";
        names[(int)KeyCode.Period] = ".";
        names[(int)KeyCode.Slash] = "/";
        names[(int)KeyCode.Semicolon] = ";";
        names[(int)KeyCode.Quote] = "'";
        names[(int)KeyCode.LeftBracket] = "[";
        names[(int)KeyCode.RightBracket] = "]";
        names[(int)KeyCode.Backslash] = "\\";
        return names;
    }
}
