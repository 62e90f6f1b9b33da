using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI.Drawing;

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

/// <summary>Hooks the UI into a host: input through the UI camera, drawing after the 3D world.</summary>
public static class UISystem
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly UIDrawList List = new();
    }

    private static Statics S => EngineState.Current.UISystem;

    public const int DrawOrder = 1000;
    private static UIDrawList List => S.List;

    /// <summary>The draw list of the last frame.</summary>
    public static UIDrawList DrawList => List;

    /// <summary>
    /// Installs the UI on a host. draw replays the frame's draw list on the device (the desktop
    /// backend's UI drawer); without it the list is still built, as headless tests check.
    /// </summary>
    public static void Install(EngineHost host, Action<UIDrawList>? draw = null)
    {
        UICamera.Input ??= new EngineUIInput();
        host.AddDrawHook(DrawOrder, _ =>
        {
            UIRoot.BuildAll(List);
            draw?.Invoke(List);
        });
    }
}
