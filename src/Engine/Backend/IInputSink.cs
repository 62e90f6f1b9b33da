namespace Engine.Backend;

/// <summary>Receives the raw device state that a backend reads once per frame.</summary>
public interface IInputSink
{
    void SetKey(Engine.Inputs.KeyCode key, bool down);
    void SetMousePosition(float x, float y);
    /// <summary>Button 0 left, 1 right, 2 middle, up to 6.</summary>
    void SetMouseButton(int button, bool down);
    void AddWheel(float delta);
    void AddText(char c);
    /// <summary>
    /// A key went down, at this place among the typed characters; a backend that sees the window's
    /// events in order reports it, so that a shortcut or an editing key and the text around it keep their order.
    /// </summary>
    void AddKeyPress(Engine.Inputs.KeyCode key) { }
    void SetFocus(bool focused);
    void SetTouch(int index, int fingerId, float x, float y, bool down);
}
