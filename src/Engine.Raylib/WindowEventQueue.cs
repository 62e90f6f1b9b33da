using Engine.Backend;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Turns the window system's events, in the order they came, into one consistent state per frame:
/// a key or button pressed and released between two frames is held for one frame and up on the
/// next, so a quick click or tap is never lost; a key or button that changes a second time waits,
/// with everything after it, for the next frame; presses and typed characters reach the sink in
/// their order, so a shortcut, an editing key and the letters typed after it keep their sequence,
/// and a button pressed after typed text waits for the next frame, so the text stays in its box.
/// </summary>
public sealed class WindowEventQueue
{
    private const int Buttons = 7;
    private readonly Queue<WindowEvent> _pending = new();
    private readonly bool[] _key = new bool[RaylibKeyMap.Keys.Length];
    private readonly bool[] _keyTouched = new bool[RaylibKeyMap.Keys.Length];
    private readonly bool[] _keyUpNext = new bool[RaylibKeyMap.Keys.Length];
    private readonly bool[] _button = new bool[Buttons];
    private readonly bool[] _buttonTouched = new bool[Buttons];
    private readonly bool[] _buttonUpNext = new bool[Buttons];
    // Where a button let go that is held for one more frame: that frame's release happens there.
    private (float X, float Y)? _releasedAt;
    private static readonly int Backspace = RaylibKeyMap.IndexOf(KeyboardKey.Backspace);
    private static readonly int Enter = RaylibKeyMap.IndexOf(KeyboardKey.Enter);
    private static readonly int KeypadEnter = RaylibKeyMap.IndexOf(KeyboardKey.KpEnter);

    /// <summary>Events not yet delivered (those that wait for a later frame).</summary>
    public int Pending => _pending.Count;

    public void Add(WindowEvent e) => _pending.Enqueue(e);

    /// <summary>Drops what is queued and held (the window lost its events, or closes).</summary>
    public void Clear()
    {
        _pending.Clear();
        Array.Clear(_key); Array.Clear(_keyUpNext);
        Array.Clear(_button); Array.Clear(_buttonUpNext);
        _releasedAt = null;
    }

    /// <summary>
    /// One frame: the queued events up to the first that must wait, then the whole key and button
    /// state. The pointer is where the last delivered button changed, else <paramref name="mouseX"/>, <paramref name="mouseY"/>.
    /// </summary>
    public void Deliver(IInputSink sink, float mouseX, float mouseY)
    {
        Begin(_key, _keyTouched, _keyUpNext);
        Begin(_button, _buttonTouched, _buttonUpNext);
        if (_releasedAt is { } r) (mouseX, mouseY) = r;
        _releasedAt = null;
        bool keyPressed = false, buttonPressed = false, typed = false;
        while (_pending.TryPeek(out var e))
        {
            if (e.Kind == WindowEventKind.Char)
            {
                RaylibInput.AddCodePoint(sink, e.Code);
                typed = true;
            }
            else if (e.Kind == WindowEventKind.Key)
            {
                int i = RaylibKeyMap.IndexOf((KeyboardKey)e.Code);
                if (i >= 0)
                {
                    if (e.Action == WindowAction.Repeat)
                    {
                        // Held editing keys repeat in the text boxes themselves; the text stream keeps its backspaces.
                        if (i == Backspace) { sink.AddText('\b'); typed = true; }
                    }
                    else if (!Change(_key, _keyTouched, _keyUpNext, i, e.Action == WindowAction.Press, ref keyPressed)) break;
                    else if (e.Action == WindowAction.Press)
                    {
                        sink.AddKeyPress(RaylibKeyMap.Keys[i].Key);
                        if (i == Backspace) { sink.AddText('\b'); typed = true; }
                        else if (i == Enter || i == KeypadEnter) { sink.AddText('\n'); typed = true; }
                    }
                }
            }
            else if ((uint)e.Code < Buttons)
            {
                // The frame takes its text before its clicks: a press that may move the focus waits
                // for the next frame after text typed before it, which stays in the box it was typed in.
                if (typed && e.Action == WindowAction.Press) break;
                if (!Change(_button, _buttonTouched, _buttonUpNext, e.Code, e.Action == WindowAction.Press, ref buttonPressed)) break;
                (mouseX, mouseY) = (e.X, e.Y);
                if (_buttonUpNext[e.Code]) _releasedAt = (e.X, e.Y);
            }
            _pending.Dequeue();
        }
        var keys = RaylibKeyMap.Keys;
        for (int i = 0; i < keys.Length; i++) sink.SetKey(keys[i].Key, _key[i]);
        sink.SetMousePosition(mouseX, mouseY);
        for (int b = 0; b < Buttons; b++) sink.SetMouseButton(b, _button[b]);
    }

    private static void Begin(bool[] down, bool[] touched, bool[] upNext)
    {
        for (int i = 0; i < down.Length; i++)
        {
            // Held for the last frame only: up in this one, and it may not go down again before the next.
            touched[i] = upNext[i];
            if (upNext[i]) down[i] = false;
            upNext[i] = false;
        }
    }

    /// <summary>
    /// Applies one change; false when the key already changed this frame and the change must wait.
    /// A key let go after another went down in this frame stays held for the frame (a modifier
    /// released after its shortcut's letter still modifies it) and is up on the next.
    /// </summary>
    private static bool Change(bool[] down, bool[] touched, bool[] upNext, int i, bool press, ref bool pressedBefore)
    {
        if (press)
        {
            if (upNext[i] || (touched[i] && !down[i])) return false;
            if (down[i]) return true; // a press the device repeats while held
            down[i] = true;
            pressedBefore = true;
        }
        else
        {
            if (!down[i] || upNext[i]) return true;
            if (touched[i] || pressedBefore) upNext[i] = true;
            else down[i] = false;
        }
        touched[i] = true;
        return true;
    }
}
