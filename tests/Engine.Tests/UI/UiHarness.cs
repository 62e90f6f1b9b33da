/*
 * Runs a headless engine for UI tests: the constructor builds the host, installs the UI system,
 * creates root and camera, and runs a frame. Input helpers convert root units to pixels, script
 * the device state and then run frames, since the scripted state takes effect only when a frame
 * runs. Tests therefore build widgets first, send input next and assert last. Disposal resets the
 * static engine state, so each harness belongs in a using statement.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Core;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless host with a UI root (1280×720 design, one unit per pixel) and a UI camera.</summary>
internal sealed class UiHarness : IDisposable
{
    public readonly EngineHost Host;
    public readonly FakeClock Clock;
    public readonly ScriptedInput Input;
    public readonly UIRoot Root;

    /// <summary>
    /// The UI system is installed before any UI component is added, and the static default font is
    /// set to the calling test's own font.
    /// </summary>
    public UiHarness()
    {
        Host = EngineHost.CreateHeadless(out Clock, out Input);
        UISystem.Install(Host);
        UILabel.DefaultFont = UiFixtures.Font;
        var rootGo = new GameObject("UI Root(2D)");
        Root = rootGo.AddComponent<UIRoot>();
        new GameObject("UICamera").AddComponent<UICamera>();
        Host.RunFrame();
    }

    /// <summary>A widget object under a parent at a position in root units.</summary>
    public T Add<T>(string name, Transform? parent, float x, float y, int w = 100, int h = 40, int depth = 0, bool collider = true) where T : UIWidget, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent ?? Root.Transform, false);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        var widget = go.AddComponent<T>();
        widget.Width = w; widget.Height = h; widget.Depth = depth;
        if (collider) go.AddComponent<UICollider>();
        return widget;
    }

    public UIPanel Panel(string name, int depth, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent ?? Root.Transform, false);
        var p = go.AddComponent<UIPanel>();
        p.Depth = depth;
        return p;
    }

    /// <summary>Screen pixel of a root-unit point.</summary>
    public static Vector2 Px(float x, float y) => new(640 + x, 360 - y);

    public void Move(float x, float y) { var p = Px(x, y); Input.MoveMouse(p.X, p.Y); Host.RunFrame(); }

    /// <summary>
    /// Pointer, press and release each get their own frame; a press and release within one frame
    /// would leave no frame in which the button is down.
    /// </summary>
    public void Click(float x, float y)
    {
        Move(x, y);
        Input.PressMouse(0); Host.RunFrame();
        Input.ReleaseMouse(0); Host.RunFrame();
    }

    /// <summary>
    /// The pointer travels in four equal steps with a frame after each: from -100 to 100 it stops
    /// at -50, 0, 50 and 100.
    /// </summary>
    public void Drag(float x0, float y0, float x1, float y1)
    {
        Move(x0, y0);
        Input.PressMouse(0); Host.RunFrame();
        for (int i = 1; i <= 4; i++)
        {
            var p = Px(x0 + (x1 - x0) * i / 4, y0 + (y1 - y0) * i / 4);
            Input.MoveMouse(p.X, p.Y); Host.RunFrame();
        }
        Input.ReleaseMouse(0); Host.RunFrame();
    }

    public void Type(string text) { Input.Type(text); Host.RunFrame(); }
    public void Key(Engine.Inputs.KeyCode k) { Input.Tap(k); Host.RunFrame(); Host.RunFrame(); }
    public void Frames(int n) { for (int i = 0; i < n; i++) Host.RunFrame(); }

    public void Dispose()
    {
        EngineState.Reset();
    }
}
