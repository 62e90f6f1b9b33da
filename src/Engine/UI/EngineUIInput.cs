using System.Numerics;
using Engine.Core;
using Engine.Input;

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

    private static Statics S => EngineState.Current.Clipboard;

    private string _clipboard = "";
    /// <summary>The backend's clipboard; an in-memory one serves when none is set.</summary>
    public static Func<string>? ClipboardGet { get => S.ClipboardGet; set => S.ClipboardGet = value; }
    public static Action<string>? ClipboardSet { get => S.ClipboardSet; set => S.ClipboardSet = value; }

    public Vector2 PointerPosition => Engine.Input.Input.MousePositionTopLeft;
    public bool GetButton(int b) => Engine.Input.Input.GetMouseButton(b);
    public bool GetButtonDown(int b) => Engine.Input.Input.GetMouseButtonDown(b);
    public bool GetButtonUp(int b) => Engine.Input.Input.GetMouseButtonUp(b);
    public float Wheel => Engine.Input.Input.MouseScrollDelta.Y;
    public string TypedText => Engine.Input.Input.InputString;
    public bool GetKey(KeyCode k) => Engine.Input.Input.GetKey(k);
    public bool GetKeyDown(KeyCode k) => Engine.Input.Input.GetKeyDown(k);
    public IReadOnlyList<(KeyCode Key, int TextBefore)> KeyPresses => Engine.Input.Input.KeyPresses;
    public int ScreenWidth => Screen.Width;
    public int ScreenHeight => Screen.Height;
    public string Clipboard
    {
        get => ClipboardGet?.Invoke() ?? _clipboard;
        set { if (ClipboardSet != null) ClipboardSet(value); else _clipboard = value; }
    }
}
