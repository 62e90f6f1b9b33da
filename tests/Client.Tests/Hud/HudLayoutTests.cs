/*
 * Lays out the shortcut bar at a given window size and compares the screen boxes of its clickable
 * controls pair by pair. Rect turns a widget's world rectangle into screen coordinates, so that
 * widgets with different anchors can be compared. Only pairs with at least one watched control
 * count, and the overlaps found are gathered so that a failure names them together. The window
 * gets its size before the frame is created, and frames are run before any box is read.
 */
using System.Numerics;
using Client.Frames;
using Client.ShortcutBar;
using Client.Tests.GameFrame;
using Client.Tests.Roles;
using Engine.Backend;
using Engine.UI;

namespace Client.Tests.Hud;

/// <summary>The HUD at the two window sizes players use most: no two of its controls that take clicks lie on each other.</summary>
public sealed class HudLayoutTests : ClientTest, IDisposable
{
    private readonly WorldHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// WorldRect holds left, bottom, right, top as X, Y, Z, W. Screen y grows downwards, so the top
    /// (W) goes with the first corner and the bottom (Y) with the second, which gives X0 &lt; X1
    /// and Y0 &lt; Y1 as the overlap check needs.
    /// </summary>
    private static (float X0, float Y0, float X1, float Y1) Rect(UIRoot root, UIWidget w)
    {
        var r = w.WorldRect;
        var a = root.UIToScreen(new Vector3(r.X, r.W, 0));
        var b = root.UIToScreen(new Vector3(r.Z, r.Y, 0));
        return (a.X, a.Y, b.X, b.Y);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_bars_the_passive_slots_the_switches_and_the_first_buff_do_not_overlap(int width, int height)
    {
        Client.ResMgr.InstallUIResolvers();
        ((NullWindowBackend)_h.Host.Window).Open(width, height, "");
        var bar = (ShortcutBarFrame)FrameHarness.Mgr.CreateFrame(GameFrameType.ShortcutBarFrame)!;
        _h.Frames(0.2);
        var layout = FrameRoot.UIRoot2D!.Transform.FindDeep("ShortCutBar_Container")!.GameObject;
        var root = UIRoot.Find(layout.GetComponent<UIPanel>()!)!;
        var boxes = new List<(string Name, (float X0, float Y0, float X1, float Y1) R)>();
        foreach (var w in layout.GetComponentsInChildren<UIWidget>(true))
            if (w.GameObject.GetComponent<UICollider>() is not null && w.Width > 0 && w.Height > 0)
                boxes.Add((w.GameObject.Name, Rect(root, w)));
        // Hidden controls count too: the passive slots and the buff icons show as skills and buffs come.

        var names = new[]
        {
            "passive_Button_1", "passive_Button_2", "passive_Button_3", "life_ProgressBar", "mana_ProgressBar", "passive_Button_4", "extend_Toggle", "buff0",
        };
        var watched = boxes.Where(b => names.Contains(b.Name)).ToList();
        // A renamed or missing control would drop out of the comparison unnoticed; the count makes
        // that fail.
        Assert.Equal(names.Length, watched.Count);
        var overlaps = new List<string>();
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                if (!names.Contains(a.Name) && !names.Contains(b.Name)) continue;
                // The strip's icons sit on one place until a buff places them.
                if (a.Name.StartsWith("buff", StringComparison.Ordinal) && b.Name.StartsWith("buff", StringComparison.Ordinal)) continue;
                // Boxes may share up to one pixel. With a right edge at 100, a neighbour starting
                // at 99 passes (99 < 99 is false), while one starting at 98 overlaps if their
                // heights meet as well.
                if (a.R.X0 < b.R.X1 - 1 && b.R.X0 < a.R.X1 - 1 && a.R.Y0 < b.R.Y1 - 1 && b.R.Y0 < a.R.Y1 - 1)
                    overlaps.Add($"{a.Name} {a.R} and {b.Name} {b.R}");
            }
        Assert.True(overlaps.Count == 0, $"at {width}x{height}:\n" + string.Join("\n", overlaps));
        GC.KeepAlive(bar);
    }
}
