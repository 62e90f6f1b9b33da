using Engine.Backend;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Reads the window's keyboard, mouse, text and focus once per frame into the sink. The whole key
/// state is written every frame, so the sink never drifts from the device. Where the window's events
/// can be seen one by one (<see cref="WindowEventHooks"/>), they reach the sink in their order and a
/// key or button pressed and released between two polls is held for one frame
/// (<see cref="WindowEventQueue"/>); otherwise the library's state is sampled, where only keys keep
/// such quick presses.
/// </summary>
public sealed class RaylibInput(RaylibWindow window) : IInputBackend
{
    private readonly bool[] _pressed = new bool[RaylibKeyMap.Keys.Length];
    private readonly WindowEventQueue _events = new();
    private bool _hooksTried, _hooked;

    /// <summary>Whether this poll sees the window's events one by one rather than sampling its state.</summary>
    public bool SeesEvents => _hooked;
    private static readonly int Backspace = RaylibKeyMap.IndexOf(KeyboardKey.Backspace);
    private static readonly int Enter = RaylibKeyMap.IndexOf(KeyboardKey.Enter);
    private static readonly int KeypadEnter = RaylibKeyMap.IndexOf(KeyboardKey.KpEnter);

    public void Poll(IInputSink sink)
    {
        if (!window.IsOpen) return;

        sink.SetFocus(RL.IsWindowFocused());
        if (!_hooksTried)
        {
            _hooksTried = true;
            _hooked = WindowEventHooks.Install(_events);
        }
        if (_hooked)
        {
            var at = RL.GetMousePosition();
            _events.Deliver(sink, at.X, at.Y);
            float w = RL.GetMouseWheelMove();
            if (w != 0f) sink.AddWheel(w);
            // The library's own queues are read only to keep them empty.
            while (RL.GetKeyPressed() != 0) { }
            while (RL.GetCharPressed() != 0) { }
            return;
        }

        // Every press of this frame, including those already released again.
        Array.Clear(_pressed);
        for (var k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
        {
            int i = RaylibKeyMap.IndexOf((KeyboardKey)k);
            if (i >= 0) _pressed[i] = true;
        }
        var keys = RaylibKeyMap.Keys;
        for (int i = 0; i < keys.Length; i++)
            sink.SetKey(keys[i].Key, _pressed[i] || RL.IsKeyDown(keys[i].Native));

        var pos = RL.GetMousePosition();
        sink.SetMousePosition(pos.X, pos.Y);
        var buttons = RaylibKeyMap.MouseButtons;
        for (int i = 0; i < buttons.Length; i++)
            sink.SetMouseButton(i, RL.IsMouseButtonDown(buttons[i]));
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0f) sink.AddWheel(wheel);

        // Typed text: editing keys as control characters (the library's text events carry only
        // printable characters), then the characters, as UTF-16 units.
        if (_pressed[Backspace] || RL.IsKeyPressedRepeat(KeyboardKey.Backspace)) sink.AddText('\b');
        if (_pressed[Enter] || _pressed[KeypadEnter]) sink.AddText('\n');
        for (int cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
            AddCodePoint(sink, cp);
    }

    /// <summary>One code point as one or two UTF-16 units; surrogates and out-of-range values are dropped.</summary>
    public static void AddCodePoint(IInputSink sink, int cp)
    {
        if (cp is < 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF)) return;
        if (cp < 0x10000)
        {
            sink.AddText((char)cp);
            return;
        }
        cp -= 0x10000;
        sink.AddText((char)(0xD800 + (cp >> 10)));
        sink.AddText((char)(0xDC00 + (cp & 0x3FF)));
    }
}
