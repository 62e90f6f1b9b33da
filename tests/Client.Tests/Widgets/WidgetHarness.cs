using System.Numerics;
using Engine.Assets;
using Engine.Backend;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Text;

namespace Client.Tests.Widgets;

/// <summary>
/// A headless host with a UI root (1280×720 design, one unit per pixel) and a UI camera, on a fake
/// clock whose frames last <see cref="StepMs"/> milliseconds.
/// </summary>
internal sealed class WidgetHarness : IDisposable
{
    public const double StepMs = 10;
    public readonly EngineHost Host;
    public readonly FakeClock Clock;
    public readonly ScriptedInput Input;
    public readonly UIRoot Root;

    public static UIFont Font => TestFont.Main;

    public WidgetHarness()
    {
        TestState.Enter();
        Host = EngineHost.CreateHeadless(out Clock, out Input);
        Clock.StepMs = StepMs;
        UISystem.Install(Host);
        UILabel.DefaultFont = Font;
        Root = UILayout.CreateRoot();
        Host.RunFrame();
    }

    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>Builds a layout from template XML under the root.</summary>
    public GameObject Build(string xml, string name = "Fixture")
    {
        using var s = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(xml));
        var t = ObjectTemplateXml.Parse(name, s, name + ".xml");
        return UILayout.Instantiate(t, Root.Transform);
    }

    public static ObjectTemplate Template(string xml, string name)
    {
        using var s = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(xml));
        return ObjectTemplateXml.Parse(name, s, name + ".xml");
    }

    /// <summary>A template of the sample content by its path under content/.</summary>
    public static ObjectTemplate ContentTemplate(string path, string name)
    {
        using var s = File.OpenRead(Path.Combine(RepoRoot(), "content", path));
        return ObjectTemplateXml.Parse(name, s, path);
    }

    /// <summary>A plain object with a component under a parent.</summary>
    public T Add<T>(string name, Transform? parent = null) where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent ?? Root.Transform, false);
        return go.AddComponent<T>();
    }

    /// <summary>Screen pixel of a root-unit point.</summary>
    public static Vector2 Px(float x, float y) => new(640 + x, 360 - y);

    public void Move(float x, float y) { var p = Px(x, y); Input.MoveMouse(p.X, p.Y); Host.RunFrame(); }

    public void Click(float x, float y)
    {
        Move(x, y);
        Input.PressMouse(0); Host.RunFrame();
        Input.ReleaseMouse(0); Host.RunFrame();
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Host.RunFrame(); }

    /// <summary>Runs frames until the clock has moved at least ms milliseconds.</summary>
    public void Run(int ms) => Frames((int)Math.Ceiling(ms / StepMs));

    public void Dispose() => TestState.Leave();
}
