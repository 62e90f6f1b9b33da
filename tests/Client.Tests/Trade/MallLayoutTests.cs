using System.Drawing;
using System.Numerics;
using Client.Frames;
using Client.Tests.WorldWindows;
using Client.Trade;
using Engine.Backend;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Trade;

/// <summary>The mall window at the two window sizes players use most: on screen, and no two of its controls that take clicks lie on each other.</summary>
public sealed class MallLayoutTests : ClientTest, IDisposable
{
    private readonly WorldWindowHarness _h = new();

    public void Dispose() => _h.Dispose();

    private static bool Within(Transform t, Transform other)
    {
        for (var p = t.Parent; p is not null; p = p.Parent) if (p == other) return true;
        return false;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void Every_control_of_the_mall_is_on_screen_and_clear_of_the_others(int width, int height)
    {
        ((NullWindowBackend)_h.Host.Window).Open(width, height, "");
        var mall = (MallFrame)GameFrameMgr.Instance.CreateFrame(GameFrameType.MallFrame)!;
        mall.ShowWnd(true);
        _h.Frames(0.2);
        var layout = FrameRoot.UIRoot2D!.Transform.FindDeep("mallWnd_Container")!.GameObject;
        var root = UIRoot.Find(layout.GetComponentInChildren<UIPanel>(true)!)!;
        var controls = new List<(Transform T, RectangleF R)>();
        // The goods' cells are the grid's to place, page by page; the window's own controls are checked here.
        var grid = layout.Transform.FindDeep("mallGrid")!;
        foreach (var w in layout.GetComponentsInChildren<UIWidget>(true))
        {
            if (w.GameObject.GetComponent<UICollider>() is null || w.Width <= 0 || w.GameObject.Name == "Frame_Sprite"
                || Within(w.GameObject.Transform, grid)) continue;
            var r = w.WorldRect;
            var a = root.UIToScreen(new Vector3(r.X, r.W, 0));
            var b = root.UIToScreen(new Vector3(r.Z, r.Y, 0));
            controls.Add((w.GameObject.Transform, RectangleF.FromLTRB(a.X, a.Y, b.X, b.Y)));
        }
        Assert.Contains(controls, c => c.T.GameObject.Name == "tradebutt1_Button");
        var screen = new RectangleF(0, 0, width, height);
        var faults = controls.Where(c => !screen.Contains(c.R)).Select(c => $"{c.T.GameObject.Name} {c.R} off the screen").ToList();
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (a, b) = (controls[i], controls[j]);
                // A control inside another is part of it (a good's icon on its cell).
                if (Within(a.T, b.T) || Within(b.T, a.T)) continue;
                if (RectangleF.Intersect(a.R, b.R) is { Width: > 1, Height: > 1 })
                    faults.Add($"{a.T.GameObject.Name} {a.R} on {b.T.GameObject.Name} {b.R}");
            }
        Assert.True(faults.Count == 0, $"at {width}x{height}:\n" + string.Join("\n", faults));
    }
}
