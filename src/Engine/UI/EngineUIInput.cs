/*
 * Answers the UI camera's pointer, key, text and screen queries by forwarding each to the engine's
 * static input and screen classes, keeping no copy; only the clipboard has state, as delegates in
 * the current EngineState with a per-instance string behind them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Inputs;

namespace Engine.UI;

/// <summary>Reads the engine's per-frame input for the UI camera.</summary>
public sealed class EngineUIInput : IUIInput
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal Func<string>? ClipboardGet;
        internal Action<string>? ClipboardSet;
    }

    /// <summary>
    /// Looked up on each access, so replacing EngineState.Current also switches which clipboard
    /// delegates are seen.
    /// </summary>
    private static Statics S => EngineState.Current.Clipboard;

    private string _clipboard = "";
    /// <summary>The backend's clipboard; an in-memory one serves when none is set.</summary>
    public static Func<string>? ClipboardGet { get => S.ClipboardGet; set => S.ClipboardGet = value; }
    public static Action<string>? ClipboardSet { get => S.ClipboardSet; set => S.ClipboardSet = value; }

    public Vector2 PointerPosition => Engine.Inputs.Input.MousePositionTopLeft;
    public bool GetButton(int b) => Engine.Inputs.Input.GetMouseButton(b);
    public bool GetButtonDown(int b) => Engine.Inputs.Input.GetMouseButtonDown(b);
    public bool GetButtonUp(int b) => Engine.Inputs.Input.GetMouseButtonUp(b);
    public float Wheel => Engine.Inputs.Input.MouseScrollDelta.Y;
    public string TypedText => Engine.Inputs.Input.InputString;
    /// <summary>
    /// Replaces the interface's default, which would build the TypedText string just to measure it.
    /// </summary>
    public int TypedLength => Engine.Inputs.Input.InputLength;
    public bool GetKey(KeyCode k) => Engine.Inputs.Input.GetKey(k);
    public bool GetKeyDown(KeyCode k) => Engine.Inputs.Input.GetKeyDown(k);
    public IReadOnlyList<(KeyCode Key, int TextBefore)> KeyPresses => Engine.Inputs.Input.KeyPresses;
    public int ScreenWidth => Screen.Width;
    public int ScreenHeight => Screen.Height;
    public string Clipboard
    {
        // Falls back to the in-memory text when no getter is set, and also when the getter returns
        // null.
        get => ClipboardGet?.Invoke() ?? _clipboard;
        // With a setter present the text goes only there, and _clipboard keeps its earlier value.
        set { if (ClipboardSet != null) ClipboardSet(value); else _clipboard = value; }
    }
}
