using Engine.Core;
using Engine.UI.Drawing;

namespace Engine.UI;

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
