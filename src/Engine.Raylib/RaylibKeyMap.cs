using Engine.Inputs;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The one place where the window library's key and mouse codes become engine key codes. The input
/// poll walks <see cref="Keys"/> every frame, so the table is an array, not a dictionary.
/// </summary>
public static class RaylibKeyMap
{
    /// <summary>A library key and the engine key it stands for.</summary>
    public readonly record struct Entry(KeyboardKey Native, KeyCode Key);

    // The library's enum stops at F12, but it passes the windowing layer's codes through unchanged,
    // where F13..F15 follow F12 directly.
    private const KeyboardKey F13 = (KeyboardKey)302;
    private const KeyboardKey F14 = (KeyboardKey)303;
    private const KeyboardKey F15 = (KeyboardKey)304;

    public static readonly Entry[] Keys = BuildKeys();

    /// <summary>Mouse button n of the library is engine button n (0 left, 1 right, 2 middle, 3..6 side buttons).</summary>
    public static readonly MouseButton[] MouseButtons =
    [
        MouseButton.Left, MouseButton.Right, MouseButton.Middle,
        MouseButton.Side, MouseButton.Extra, MouseButton.Forward, MouseButton.Back,
    ];

    // Library key code -> index in Keys, -1 when unmapped. Library codes are below 512.
    private static readonly short[] NativeIndex = BuildNativeIndex();

    /// <summary>The engine key for a library key; <see cref="KeyCode.None"/> for keys the engine doesn't know.</summary>
    public static KeyCode ToKeyCode(KeyboardKey native)
    {
        int i = IndexOf(native);
        return i < 0 ? KeyCode.None : Keys[i].Key;
    }

    /// <summary>The position of a library key in <see cref="Keys"/>, -1 when it isn't mapped.</summary>
    public static int IndexOf(KeyboardKey native)
    {
        uint n = (uint)native;
        return n < (uint)NativeIndex.Length ? NativeIndex[n] : -1;
    }

    private static short[] BuildNativeIndex()
    {
        var index = new short[512];
        // A plain loop: the generic fill over short is compiled at run time, before the window opens.
        for (int i = 0; i < index.Length; i++) index[i] = -1;
        for (int i = 0; i < Keys.Length; i++) index[(int)Keys[i].Native] = (short)i;
        return index;
    }

    /// <summary>The library key for an engine key; <see cref="KeyboardKey.Null"/> when there is none.</summary>
    public static KeyboardKey ToNative(KeyCode key)
    {
        foreach (var e in Keys)
            if (e.Key == key) return e.Native;
        return KeyboardKey.Null;
    }

    // Arrays only: the generic list over the entry is compiled at run time, before the window opens.
    private static Entry[] BuildKeys()
    {
        Entry[] named =
        [
            new(KeyboardKey.Backspace, KeyCode.Backspace),
            new(KeyboardKey.Tab, KeyCode.Tab),
            new(KeyboardKey.Enter, KeyCode.Return),
            new(KeyboardKey.Pause, KeyCode.Pause),
            new(KeyboardKey.Escape, KeyCode.Escape),
            new(KeyboardKey.Space, KeyCode.Space),
            new(KeyboardKey.Apostrophe, KeyCode.Quote),
            new(KeyboardKey.Comma, KeyCode.Comma),
            new(KeyboardKey.Minus, KeyCode.Minus),
            new(KeyboardKey.Period, KeyCode.Period),
            new(KeyboardKey.Slash, KeyCode.Slash),
            new(KeyboardKey.Semicolon, KeyCode.Semicolon),
            new(KeyboardKey.Equal, KeyCode.Equals),
            new(KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            new(KeyboardKey.Backslash, KeyCode.Backslash),
            new(KeyboardKey.RightBracket, KeyCode.RightBracket),
            new(KeyboardKey.Grave, KeyCode.BackQuote),
            new(KeyboardKey.Delete, KeyCode.Delete),
            new(KeyboardKey.KpDecimal, KeyCode.KeypadPeriod),
            new(KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            new(KeyboardKey.KpMultiply, KeyCode.KeypadMultiply),
            new(KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
            new(KeyboardKey.KpAdd, KeyCode.KeypadPlus),
            new(KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            new(KeyboardKey.KpEqual, KeyCode.KeypadEquals),
            new(KeyboardKey.Up, KeyCode.UpArrow),
            new(KeyboardKey.Down, KeyCode.DownArrow),
            new(KeyboardKey.Right, KeyCode.RightArrow),
            new(KeyboardKey.Left, KeyCode.LeftArrow),
            new(KeyboardKey.Insert, KeyCode.Insert),
            new(KeyboardKey.Home, KeyCode.Home),
            new(KeyboardKey.End, KeyCode.End),
            new(KeyboardKey.PageUp, KeyCode.PageUp),
            new(KeyboardKey.PageDown, KeyCode.PageDown),
            new(F13, KeyCode.F13),
            new(F14, KeyCode.F14),
            new(F15, KeyCode.F15),
            new(KeyboardKey.NumLock, KeyCode.Numlock),
            new(KeyboardKey.CapsLock, KeyCode.CapsLock),
            new(KeyboardKey.ScrollLock, KeyCode.ScrollLock),
            new(KeyboardKey.RightShift, KeyCode.RightShift),
            new(KeyboardKey.LeftShift, KeyCode.LeftShift),
            new(KeyboardKey.RightControl, KeyCode.RightControl),
            new(KeyboardKey.LeftControl, KeyCode.LeftControl),
            new(KeyboardKey.RightAlt, KeyCode.RightAlt),
            new(KeyboardKey.LeftAlt, KeyCode.LeftAlt),
            new(KeyboardKey.LeftSuper, KeyCode.LeftWindows),
            new(KeyboardKey.RightSuper, KeyCode.RightWindows),
            new(KeyboardKey.PrintScreen, KeyCode.Print),
            new(KeyboardKey.KeyboardMenu, KeyCode.Menu),
        ];
        var keys = new Entry[named.Length + 2 * 10 + 26 + 12];
        Array.Copy(named, keys, named.Length);
        int n = named.Length;
        // Runs of consecutive codes on both sides.
        for (int i = 0; i < 10; i++)
        {
            keys[n++] = new((KeyboardKey)((int)KeyboardKey.Zero + i), (KeyCode)((int)KeyCode.Alpha0 + i));
            keys[n++] = new((KeyboardKey)((int)KeyboardKey.Kp0 + i), (KeyCode)((int)KeyCode.Keypad0 + i));
        }
        for (int i = 0; i < 26; i++)
            keys[n++] = new((KeyboardKey)((int)KeyboardKey.A + i), (KeyCode)((int)KeyCode.A + i));
        for (int i = 0; i < 12; i++)
            keys[n++] = new((KeyboardKey)((int)KeyboardKey.F1 + i), (KeyCode)((int)KeyCode.F1 + i));
        return keys;
    }
}
