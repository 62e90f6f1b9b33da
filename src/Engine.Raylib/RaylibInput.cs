using Engine.Backend;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Reads the window's keyboard, mouse, text and focus once per frame and hands the changes to the
/// sink. Keys are reported when they change, plus a press and release for a tap shorter than a frame.
/// </summary>
public sealed class RaylibInput(RaylibWindow window) : IInputBackend
{
    private readonly bool[] _keys = new bool[RaylibKeyMap.Keys.Length];
    private readonly bool[] _buttons = new bool[RaylibKeyMap.MouseButtons.Length];
    private float _mouseX = float.NaN, _mouseY = float.NaN;
    private bool? _focused;

    public void Poll(IInputSink sink)
    {
        if (!window.IsOpen) return;

        bool focused = RL.IsWindowFocused();
        if (_focused != focused)
        {
            _focused = focused;
            sink.SetFocus(focused);
        }

        var keys = RaylibKeyMap.Keys;
        for (int i = 0; i < keys.Length; i++)
        {
            bool down = RL.IsKeyDown(keys[i].Native);
            if (down != _keys[i])
            {
                _keys[i] = down;
                sink.SetKey(keys[i].Key, down);
            }
        }
        // A key pressed and released between two polls only shows in the press queue.
        for (var k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
        {
            int i = RaylibKeyMap.IndexOf((Raylib_cs.KeyboardKey)k);
            if (i >= 0 && !_keys[i])
            {
                sink.SetKey(keys[i].Key, true);
                sink.SetKey(keys[i].Key, false);
            }
        }

        var pos = RL.GetMousePosition();
        if (pos.X != _mouseX || pos.Y != _mouseY)
        {
            _mouseX = pos.X;
            _mouseY = pos.Y;
            sink.SetMousePosition(pos.X, pos.Y);
        }

        var buttons = RaylibKeyMap.MouseButtons;
        for (int i = 0; i < buttons.Length; i++)
        {
            bool down = RL.IsMouseButtonDown(buttons[i]);
            if (down != _buttons[i])
            {
                _buttons[i] = down;
                sink.SetMouseButton(i, down);
            }
        }

        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0f) sink.AddWheel(wheel);

        // Text entry arrives as code points; the engine takes UTF-16 units.
        for (int cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
        {
            if (cp < 0x10000)
            {
                if (cp is < 0xD800 or > 0xDFFF) sink.AddText((char)cp);
            }
            else if (cp <= 0x10FFFF)
            {
                cp -= 0x10000;
                sink.AddText((char)(0xD800 + (cp >> 10)));
                sink.AddText((char)(0xDC00 + (cp & 0x3FF)));
            }
        }
    }
}
