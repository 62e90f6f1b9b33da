/*
 * Measures what the login, selection and creation windows draw at a given screen size. A test
 * first calls Resize, then ForEachWindow opens the windows one after another in the same harness
 * and passes each layout to the test's check. The checks collect every offending widget in a list
 * and assert only at the end, so one failure names them all.
 */
using System.Numerics;
using Client.Login;
using Client.Tests.Net;
using Engine.Backend;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Roles;

using Client.Frames;

/// <summary>
/// The login, selection and creation windows at window shapes from 4:3 to beyond 21:9: every shown
/// control lies inside the screen, and at the smallest common size the text stays readable.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class WindowLayoutTests : ClientTest, IDisposable
{
    /// <summary>The smallest text height in pixels the windows may draw at 800x450.</summary>
    public const float TextFloorPx = 10;

    private readonly RoleHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Opening the null window again changes its size; the frames after it let the layout follow
    /// before a window is opened.
    /// </summary>
    private void Resize(int w, int h)
    {
        ((NullWindowBackend)_h.Host.Window).Open(w, h, "");
        _h.Frames(0.2);
    }

    /// <summary>Opens the three windows in turn and hands each one's layout to the check.</summary>
    private void ForEachWindow(Action<string, GameObject> check)
    {
        // The role gives the selection window a filled entry to measure, and the wait for one role
        // below could not end without it.
        _h.Roles.Store.Create(RoleHarness.Account, "Alpha", ERoleSex.ERS_Man);
        var mgr = GameFrameMgr.Instance;
        mgr.CreateFrame(GameFrameType.LoginFrame);
        _h.Frames(0.2);
        check("login", Layout("Login_Container"));
        // The login frame is only marked for removal here; the frames that follow carry it out
        // before the selection opens.
        mgr.AddToDestroyList(GameFrameType.LoginFrame);
        _h.Frames(0.2);

        _h.OpenSelection();
        _h.Until(() => SeleRoleMgr.Instance.GetRoleNum() == 1, "the role list");
        _h.Frames(0.2);
        check("selection", Layout("Select_Container"));

        // The creation window is reached through the selection's own button, so the selection has
        // to be open at this point.
        _h.Click("ToCreateRole_Button");
        _h.Frames(0.2);
        check("creation", Layout("Create_Container"));
    }

    /// <summary>
    /// Throws on an unknown name, since a check given no layout would find no widgets to complain
    /// about.
    /// </summary>
    private static GameObject Layout(string name) =>
        FrameRoot.UIRoot2D!.Transform.FindDeep(name)?.GameObject ?? throw new InvalidOperationException("no layout " + name);

    /// <summary>
    /// Inactive children are searched too and then sorted out by IsVisible; widgets without any
    /// area draw nothing and are left out.
    /// </summary>
    private static IEnumerable<UIWidget> Shown(GameObject layout) =>
        layout.GetComponentsInChildren<UIWidget>(true).Where(w => w.IsVisible && w.Width > 0 && w.Height > 0);

    /// <summary>
    /// The last two sizes are the extremes: 1280x400 is 3.2 times as wide as high, and 640x720 is
    /// higher than wide.
    /// </summary>
    [Theory]
    [InlineData(960, 720)]
    [InlineData(1280, 720)]
    [InlineData(1680, 720)]
    [InlineData(1280, 400)]
    [InlineData(640, 720)]
    public void Every_shown_control_lies_inside_the_screen(int width, int height)
    {
        Resize(width, height);
        var outside = new List<string>();
        ForEachWindow((window, layout) =>
        {
            var root = UIRoot.Find(layout.GetComponent<UIPanel>()!)!;
            foreach (var w in Shown(layout))
            {
                // The rectangle holds left, bottom, right and top in X, Y, Z and W. Screen Y grows
                // downwards, so a is the upper left corner and b the lower right one; one pixel
                // over the edge is tolerated for rounding.
                var r = w.WorldRect;
                var a = root.UIToScreen(new Vector3(r.X, r.W, 0));
                var b = root.UIToScreen(new Vector3(r.Z, r.Y, 0));
                if (a.X < -1 || a.Y < -1 || b.X > width + 1 || b.Y > height + 1)
                    outside.Add($"{window}: {w.GameObject.Name} at ({a.X:0},{a.Y:0})-({b.X:0},{b.Y:0})");
            }
        });
        Assert.True(outside.Count == 0, $"outside the {width}x{height} screen:\n" + string.Join("\n", outside));
    }

    [Fact]
    public void Text_stays_readable_at_800x450()
    {
        Resize(800, 450);
        var small = new List<string>();
        ForEachWindow((window, layout) =>
        {
            float ppu = UIRoot.Find(layout.GetComponent<UIPanel>()!)!.PixelsPerUnit;
            foreach (var label in Shown(layout).OfType<UILabel>().Where(l => l.Text.Length > 0))
            {
                // Font size in layout units, times pixels per unit, times the label's own scale: a
                // size of 20 at 0.625 pixels per unit gives 12.5 px and passes, while 15 gives 9.4
                // px and is reported.
                float px = label.Layout.FinalSize * ppu * MathF.Abs(label.Transform.LossyScale.Y);
                if (px < TextFloorPx) small.Add($"{window}: {label.GameObject.Name} '{label.Text}' {px:0.0} px");
            }
        });
        Assert.True(small.Count == 0, "text under the floor:\n" + string.Join("\n", small));
    }
}
