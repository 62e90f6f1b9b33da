/*
 * Checks the translation from the window library's keys, mouse buttons and typed code points to
 * the engine's own. RaylibKeyMap holds the key table and is tested by sample rows, by a round trip
 * over all its entries and by a list of keys that must be present. RaylibInput.AddCodePoint is
 * tested through TextSink, which collects the characters it is handed.
 */
using Engine.Backend;
using Engine.Inputs;
using Engine.Raylib;
using Raylib_cs;

namespace Engine.Tests.Desktop;

public class RaylibKeyMapTests : EngineTest
{
    /// <summary>
    /// The two numberings overlap without agreeing: 302 is F13 on the library's side but scroll
    /// lock on the engine's. A plain cast between the enums would therefore give a wrong key
    /// without any error. Keys with no entry come out as 0.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.Escape, 27)]
    [InlineData(KeyboardKey.Enter, 13)]
    [InlineData(KeyboardKey.Tab, 9)]
    [InlineData(KeyboardKey.A, 97)]
    [InlineData(KeyboardKey.Z, 122)]
    [InlineData(KeyboardKey.Zero, 48)]
    [InlineData(KeyboardKey.Nine, 57)]
    [InlineData(KeyboardKey.Grave, 96)]
    [InlineData(KeyboardKey.Kp0, 256)]
    [InlineData(KeyboardKey.Kp9, 265)]
    [InlineData(KeyboardKey.KpEnter, 271)]
    [InlineData(KeyboardKey.Up, 273)]
    [InlineData(KeyboardKey.Left, 276)]
    [InlineData(KeyboardKey.Home, 278)]
    [InlineData(KeyboardKey.End, 279)]
    [InlineData(KeyboardKey.F1, 282)]
    [InlineData(KeyboardKey.F12, 293)]
    [InlineData((KeyboardKey)302, 294)] // F13, beyond the library's enum
    [InlineData((KeyboardKey)304, 296)] // F15
    [InlineData(KeyboardKey.ScrollLock, 302)]
    [InlineData(KeyboardKey.RightShift, 303)]
    [InlineData(KeyboardKey.LeftShift, 304)]
    [InlineData(KeyboardKey.RightControl, 305)]
    [InlineData(KeyboardKey.LeftControl, 306)]
    [InlineData(KeyboardKey.RightAlt, 307)]
    [InlineData(KeyboardKey.LeftAlt, 308)]
    [InlineData(KeyboardKey.LeftSuper, 311)]
    [InlineData(KeyboardKey.RightSuper, 312)]
    [InlineData(KeyboardKey.PrintScreen, 316)]
    [InlineData(KeyboardKey.VolumeUp, 0)] // phone keys the engine doesn't know
    [InlineData(KeyboardKey.Back, 0)]
    [InlineData((KeyboardKey)9999, 0)]
    public void Library_keys_become_engine_codes(KeyboardKey native, int expected)
    {
        Assert.Equal(expected, (int)RaylibKeyMap.ToKeyCode(native));
    }

    [Fact]
    public void Table_is_one_to_one_and_covers_the_bound_keys()
    {
        var keys = RaylibKeyMap.Keys;
        // Equal counts before and after Distinct mean no native key and no engine key appears
        // twice. A duplicate would make one direction of the lookup ambiguous, and the round trip
        // below would fail for one of the pair.
        Assert.Equal(keys.Length, keys.Select(e => e.Native).Distinct().Count());
        Assert.Equal(keys.Length, keys.Select(e => e.Key).Distinct().Count());
        foreach (var e in keys)
        {
            Assert.Equal(e.Native, RaylibKeyMap.ToNative(e.Key));
            Assert.Equal(e.Key, RaylibKeyMap.ToKeyCode(e.Native));
        }

        // Every key a hotkey row or the key-binding file can name must be reachable from the keyboard.
        var bindable = new List<KeyCode>
        {
            KeyCode.Tab, KeyCode.Return, KeyCode.Escape, KeyCode.BackQuote, KeyCode.KeypadEnter,
            KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.RightArrow, KeyCode.LeftArrow, KeyCode.Home, KeyCode.End,
            KeyCode.ScrollLock, KeyCode.RightShift, KeyCode.LeftShift, KeyCode.RightControl, KeyCode.LeftControl,
            KeyCode.RightAlt, KeyCode.LeftAlt, KeyCode.LeftWindows, KeyCode.RightWindows, KeyCode.Print,
        };
        // These loops count upwards from the first key and so rely on consecutive engine codes, as
        // in 97 to 122 for the letters. F1 is 282, so fifteen steps end at 296, which is F15.
        for (int i = 0; i < 10; i++) bindable.Add(KeyCode.Alpha0 + i);
        for (int i = 0; i < 10; i++) bindable.Add(KeyCode.Keypad0 + i);
        for (int i = 0; i < 26; i++) bindable.Add(KeyCode.A + i);
        for (int i = 0; i < 15; i++) bindable.Add(KeyCode.F1 + i);
        // ToNative answers Null for a key without an entry. Collecting the misses first lets a
        // failure show them together instead of stopping at the first.
        var missing = bindable.Where(k => RaylibKeyMap.ToNative(k) == KeyboardKey.Null).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Mouse_buttons_keep_their_numbers()
    {
        // Each button's enum value must equal its index, so position and number can be used
        // interchangeably.
        Assert.Equal(7, RaylibKeyMap.MouseButtons.Length);
        for (int i = 0; i < RaylibKeyMap.MouseButtons.Length; i++)
            Assert.Equal(i, (int)RaylibKeyMap.MouseButtons[i]);
    }

    [Theory]
    [InlineData(0x61, "a")]
    [InlineData(0x4E2D, "\u4E2D")]
    [InlineData(0x1F600, "\uD83D\uDE00")] // beyond the basic plane: a surrogate pair
    [InlineData(0xD800, "")] // a lone surrogate is not a character
    [InlineData(0x110000, "")]
    [InlineData(-1, "")]
    public void Typed_code_points_become_utf16_text(int codePoint, string expected)
    {
        var sink = new TextSink();
        // For 0x1F600 the sink receives two chars: 0xF600 remains after taking off 0x10000, its
        // upper ten bits give 0xD83D and its lower ten 0xDE00. Values that are no valid code point
        // must add nothing rather than throw.
        RaylibInput.AddCodePoint(sink, codePoint);
        Assert.Equal(expected, sink.Text.ToString());
    }

    /// <summary>
    /// Keeps only the text; the other members are empty because the interface demands them.
    /// </summary>
    private sealed class TextSink : IInputSink
    {
        public readonly System.Text.StringBuilder Text = new();
        public void AddText(char c) => Text.Append(c);
        public void SetKey(KeyCode key, bool down) { }
        public void SetMousePosition(float x, float y) { }
        public void SetMouseButton(int button, bool down) { }
        public void AddWheel(float delta) { }
        public void SetFocus(bool focused) { }
        public void SetTouch(int index, int fingerId, float x, float y, bool down) { }
    }
}
