/*
 * Opens the help, rankings, quiz and pick-up filter windows together at each of five screen sizes
 * and fails if a visible widget reaches past the screen's edge. The harness supplies the stage and
 * the server connection; the test resizes the stage's window, opens the windows through their own
 * entry points, and then measures. Widget corners go from world space to screen space through the
 * root that owns each panel.
 */
using System.Numerics;
using Client.Hud;
using Client.Item;
using Client.Quest;
using Engine.Backend;
using Engine.UI;

namespace Client.Tests.WorldWindows;

using Client.Frames;

/// <summary>The help, quiz, rankings and pick-up filter windows at window shapes from tall to wide: every shown control lies inside the screen.</summary>
public sealed class WorldWindowLayoutTests : ClientTest, IDisposable
{
    private readonly WorldWindowHarness _h = new();

    public WorldWindowLayoutTests() => TestPorts.Reach(static _ => false);

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 720)]
    [InlineData(1680, 720)]
    [InlineData(1280, 400)]
    [InlineData(640, 720)]
    public void Every_shown_control_lies_inside_the_screen(int width, int height)
    {
        ((NullWindowBackend)_h.Host.Window).Open(width, height, "");
        // Frames run between the resize and the creation of the windows, and again once they are
        // open, so that the measuring below sees a layout that has had time to settle.
        _h.Frames(0.2);
        GameFrameMgr.Instance.CreateFrame(GameFrameType.HelpFrame);
        HelpFrame.OpenHelp();
        RankingFrame.OpenRankings();
        QuestImpl.QuizSetOption("North", 1, 1);
        QuestImpl.QuizShow(1, 2, "Which road?");
        GameFrameMgr.Instance.CreateFrame(GameFrameType.ItemFilterFrame)!.ShowWnd(true);
        _h.Frames(0.2);

        // Offenders are gathered rather than asserted one by one, so a failure lists the whole set
        // for that screen size.
        var outside = new List<string>();
        foreach (var layout in new[] { "HelpWnd_Container", "RankingWnd_Container", "QuizWnd_Container", ItemFilterFrame.Layout })
        {
            var go = WorldWindowHarness.Find(layout);
            var root = UIRoot.Find(go.GetComponent<UIPanel>()!)!;
            foreach (var w in go.GetComponentsInChildren<UIWidget>(true).Where(w => w.IsVisible && w.Width > 0 && w.Height > 0))
            {
                // The rectangle holds left, bottom, right and top in X, Y, Z and W. Screen y grows
                // downwards, so (X, W) becomes the upper left corner and (Z, Y) the lower right.
                var r = w.WorldRect;
                var a = root.UIToScreen(new Vector3(r.X, r.W, 0));
                var b = root.UIToScreen(new Vector3(r.Z, r.Y, 0));
                // One unit of overhang is tolerated on each side: at 1280x400 a lower edge at 401
                // passes and one at 401.5 is reported.
                if (a.X < -1 || a.Y < -1 || b.X > width + 1 || b.Y > height + 1)
                    outside.Add($"{layout}: {w.GameObject.Name} at ({a.X:0},{a.Y:0})-({b.X:0},{b.Y:0})");
            }
        }
        Assert.True(outside.Count == 0, $"outside the {width}x{height} screen:\n" + string.Join("\n", outside));
    }
}
