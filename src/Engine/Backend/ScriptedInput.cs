using Engine.Inputs;

namespace Engine.Backend;

/// <summary>
/// An input source that tests drive: queue what the device does before the next frame (press,
/// release, tap, move, scroll, type, focus, touch) and the host's next poll delivers it. Keys stay
/// held until released.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly List<Action<IInputSink>> _next = new();
    private readonly List<Action<IInputSink>> _later = new();

    public void Press(KeyCode key) => _next.Add(s => s.SetKey(key, true));
    public void Release(KeyCode key) => _next.Add(s => s.SetKey(key, false));

    /// <summary>Down on the next frame, up on the one after.</summary>
    public void Tap(KeyCode key)
    {
        Press(key);
        _later.Add(s => s.SetKey(key, false));
    }

    public void PressMouse(int button) => _next.Add(s => s.SetMouseButton(button, true));
    public void ReleaseMouse(int button) => _next.Add(s => s.SetMouseButton(button, false));

    public void Click(int button = 0)
    {
        PressMouse(button);
        _later.Add(s => s.SetMouseButton(button, false));
    }

    /// <summary>Moves the pointer, in window pixels from the top-left.</summary>
    public void MoveMouse(float x, float y) => _next.Add(s => s.SetMousePosition(x, y));
    public void Scroll(float delta) => _next.Add(s => s.AddWheel(delta));

    public void Type(string text) => _next.Add(s =>
    {
        foreach (var c in text) s.AddText(c);
    });

    /// <summary>Whatever a device backend would write on the next poll, as it would write it.</summary>
    public void Deliver(Action<IInputSink> poll) => _next.Add(poll);

    public void SetFocus(bool focused) => _next.Add(s => s.SetFocus(focused));

    public void Touch(int index, int fingerId, float x, float y, bool down) =>
        _next.Add(s => s.SetTouch(index, fingerId, x, y, down));

    public void Poll(IInputSink sink)
    {
        foreach (var a in _next) a(sink);
        _next.Clear();
        _next.AddRange(_later);
        _later.Clear();
    }
}
