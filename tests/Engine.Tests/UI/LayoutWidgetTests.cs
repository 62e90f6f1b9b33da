/*
 * Checks the widgets that arrange, animate and draw UI content: labels with links, tables, grids,
 * text lists, tweens, draw lists and screen anchors. Each test sets up a UiHarness, configures the
 * components and then either calls the layout method itself or runs frames on the harness's fake
 * clock. Layout called by hand, such as Reposition or BuildDrawList, takes effect at once, while
 * tweens, list scrolling and anchors are checked after frames. Expected positions are in UI units
 * from the screen centre with y upwards; draw list vertices and clips are in pixels from the top
 * left of a 1280 by 720 screen with y downwards.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Drawing;
using Engine.UI.Text;

namespace Engine.Tests.UI;

public class LayoutWidgetTests : EngineTest
{
    [Fact]
    public void A_link_under_a_point_in_a_marked_up_label_is_found()
    {
        using var ui = new UiHarness();
        var label = ui.Add<UILabel>("chat", null, 0, 0, 400, 30);
        // With the left pivot at x 0, a glyph's X inside the layout equals its x in the UI, which
        // is why sword.X can be passed to GetUrlAtPosition below without an offset.
        label.Pivot = Pivot.Left;
        label.Overflow = TextOverflow.ResizeHeight;
        label.Text = "[ffff00]Bob[-]: look [url=item:1001][00ff00][b]Sword[/b][-][/url] here";
        // Glyph positions are read straight from the layout, so it has to be up to date first.
        label.EnsureLayout();
        var sword = label.Layout.Glyphs.ToArray().First(g => g.Codepoint == 'S');
        var y = label.Transform.Position.Y;
        // Two units right of the glyph's left edge puts the point inside the S. The link is found
        // although colour and bold tags stand between it and the word.
        Assert.Equal("item:1001", label.GetUrlAtPosition(new Vector2(sword.X + 2, y)));
        // This point is on "Bob", which is coloured but not linked.
        Assert.Null(label.GetUrlAtPosition(new Vector2(2, y)));
        Assert.Null(label.GetUrlAtPosition(new Vector2(sword.X + 2, y + 200)));
    }

    [Fact]
    public void A_table_repositions_only_its_shown_rows()
    {
        using var ui = new UiHarness();
        var tableGo = new GameObject("Table");
        tableGo.Transform.SetParent(ui.Root.Transform, false);
        var table = tableGo.AddComponent<UITable>();
        table.Padding = new Vector2(0, 2);
        var rows = new UIWidget[4];
        for (int i = 0; i < 4; i++)
        {
            // Row heights are 20, 30, 40 and 50, so a wrong row in the sum would change the
            // expected positions.
            rows[i] = ui.Add<UISprite>("row" + i, tableGo.Transform, 0, 0, 100, 20 + i * 10, collider: false);
            // With a top left pivot a row's y is its upper edge, which the sums below rely on.
            rows[i].Pivot = Pivot.TopLeft;
        }
        rows[1].GameObject.SetActive(false);
        // An odd position that no layout would produce, so it shows whether Reposition touched the
        // hidden row.
        rows[1].Transform.LocalPosition = new Vector3(7, 7, 0);
        table.Reposition();
        Assert.Equal(3, table.Count);
        // Padding of 2 counts above and below each row. Row 0 starts at -2 and ends at -22, the
        // two paddings between rows add 4, so row 2 starts at -26 and, being 40 high, puts row 3
        // at -70.
        Assert.Equal(-2f, rows[0].Transform.LocalPosition.Y);
        Assert.Equal(-2 - 20 - 4f, rows[2].Transform.LocalPosition.Y);      // row 1 takes no space
        Assert.Equal(-2 - 20 - 4 - 40 - 4f, rows[3].Transform.LocalPosition.Y);
        Assert.Equal(new Vector3(7, 7, 0), rows[1].Transform.LocalPosition); // and is not moved

        // Clear removes the hidden row as well, so no child is left.
        table.Clear();
        Assert.Equal(0, tableGo.Transform.ChildCount);
    }

    [Fact]
    public void Grid_places_cells_in_lines_and_counts_shown_children()
    {
        using var ui = new UiHarness();
        var gridGo = new GameObject("Grid");
        gridGo.Transform.SetParent(ui.Root.Transform, false);
        var grid = gridGo.AddComponent<UIGrid>();
        // Two cells to a line: index 1 goes one cell width right, to (50, 0), and index 2 opens
        // the next line one cell height down, at (0, -60).
        grid.CellWidth = 50; grid.CellHeight = 60; grid.MaxPerLine = 2;
        var template = ui.Add<UISprite>("cell", null, 0, 0, 40, 40);
        // The template is inactive, yet its copies must count and take cells, as the count of 3
        // below demands.
        template.GameObject.SetActive(false);
        for (int i = 0; i < 3; i++) grid.AddChild(template.GameObject);
        grid.Reposition();
        Assert.Equal(3, grid.Count);
        var cells = grid.GetChildList();
        Assert.Equal(new Vector3(50, 0, 0), cells[1].LocalPosition);
        Assert.Equal(new Vector3(0, -60, 0), cells[2].LocalPosition);
        Assert.Equal(40, cells[2].GameObject.GetComponent<UISprite>()!.Width); // copies keep their properties
    }

    [Fact]
    public void Text_list_keeps_its_history_cap_and_clears()
    {
        using var ui = new UiHarness();
        var label = ui.Add<UILabel>("Label", null, 0, 0, 300, 100, collider: false);
        var list = label.GameObject.AddComponent<UITextList>();
        list.TextLabel = label;
        list.ParagraphHistory = 3;
        for (int i = 1; i <= 5; i++) list.Add("line " + i);
        Assert.Equal(new[] { "line 3", "line 4", "line 5" }, list.Paragraphs);
        Assert.Contains("line 5", label.Text);
        // Clearing has to empty the label too, not just the stored paragraphs.
        list.Clear();
        Assert.Equal(0, list.ParagraphCount);
        Assert.Equal("", label.Text);
    }

    [Fact]
    public void Text_list_shows_the_window_of_wrapped_lines_it_is_scrolled_to()
    {
        using var ui = new UiHarness();
        var label = ui.Add<UILabel>("Label", null, 0, 0, 200, 100, collider: false);
        label.FontSize = 20;
        var list = label.GameObject.AddComponent<UITextList>();
        list.TextLabel = label;
        // Of the 16 paragraphs added below, p4 to p15 remain.
        list.ParagraphHistory = 12;
        // Short lines and lines that wrap to two or three, more than the history keeps.
        for (int i = 0; i < 16; i++)
            list.Add(i % 3 == 1 ? $"p{i} a line long enough to wrap at this width, and wrap again" : $"p{i}");
        // The probe must keep the label's width and font size, since its line counts stand in for
        // the label's own wrapping.
        var probe = ui.Add<UILabel>("Probe", null, 0, 0, 200, 20, collider: false);
        probe.FontSize = 20;
        probe.Overflow = Engine.UI.Text.TextOverflow.ResizeHeight;

        // The paragraph holding the first line of the window, counted from a layout of each paragraph alone.
        string FirstShown(int scroll)
        {
            // ToList runs the measuring once. Every step overwrites the probe's text, so a lazy
            // sequence would lay out all paragraphs again at each use.
            var counts = list.Paragraphs.Select(p => { probe.Text = p; return probe.Layout.LineCount; }).ToList();
            // The window is 5 lines, and skip is the number of lines above it. With 20 lines in
            // total and a scroll of 3, skip is 12; a scroll of 100 is held to 15, which makes skip
            // 0 and shows the top.
            int total = counts.Sum(), skip = Math.Max(0, total - 5 - Math.Min(scroll, Math.Max(0, total - 5)));
            // Adds up line counts until a paragraph reaches past skip. With counts 1, 3, 1 and a
            // skip of 2, the second paragraph is returned whole although the window starts inside
            // it.
            for (int p = 0, line = 0; p < counts.Count; line += counts[p++])
                if (line + counts[p] > skip) return list.Paragraphs[p];
            return "";
        }

        foreach (int scroll in new[] { 0, 1, 3, 6, 100 })
        {
            // The scroll is set in lines up from the newest one, and the label is read only after
            // a frame has run.
            list.ScrollLines = scroll;
            ui.Frames(1);
            Assert.StartsWith(FirstShown(scroll), label.Text);
            Assert.Equal(5, label.Layout.LineCount);
        }
        list.ScrollLines = 0;
        ui.Frames(1);
        Assert.EndsWith("p15", label.Text); // the newest line shows

        // A wider label wraps less: the counts are made again.
        label.Width = probe.Width = 1200;
        ui.Frames(1);
        Assert.StartsWith(FirstShown(0), label.Text);
        // At this width each of the 12 paragraphs takes one line, so 7 are skipped and the window
        // starts at the eighth, p4 + 7 = p11.
        Assert.StartsWith("p11", label.Text);
    }

    [Fact]
    public void Tweens_end_in_their_final_state_on_the_fake_clock()
    {
        using var ui = new UiHarness();
        var s = ui.Add<UISprite>("s", null, 0, 0, collider: false);
        s.Type = SpriteType.Filled;
        // Begin is given only the target and starts from the current position, here zero, to which
        // the reverse run below returns.
        var pos = TweenPosition.Begin(s.GameObject, 0.5f, new Vector3(100, 50, 0));
        var fill = s.GameObject.AddComponent<TweenFill>();
        fill.From = 1; fill.To = 0; fill.Duration = 1;
        var alpha = s.GameObject.AddComponent<TweenAlpha>();
        alpha.From = 1; alpha.To = 0; alpha.Duration = 0.25f;
        int finished = 0; pos.Finished += _ => finished++;
        // 264 ms is more than alpha's 250 and about 53% of the position tween's 500, hence the
        // loose range of 40 to 60 around the middle.
        ui.Frames(8); // 8 × 33 ms: past the alpha tween, half way through the position tween
        Assert.Equal(0, s.Alpha, 3);
        Assert.False(alpha.Enabled);
        Assert.InRange(s.Transform.LocalPosition.X, 40, 60);
        // 38 frames now make 1254 ms, past the fill tween's full second.
        ui.Frames(30);
        Assert.Equal(new Vector3(100, 50, 0), s.Transform.LocalPosition);
        Assert.Equal(0, s.FillAmount, 3);
        Assert.Equal(1, finished);

        pos.PlayReverse();
        // 660 ms covers the 0.5 s way back, and the end of the reverse run raises Finished a
        // second time.
        ui.Frames(20);
        Assert.Equal(Vector3.Zero, s.Transform.LocalPosition);
        Assert.Equal(2, finished);
    }

    [Fact]
    public void Play_tween_deactivates_its_target_after_playing_in_reverse()
    {
        using var ui = new UiHarness();
        var s = ui.Add<UISprite>("panel", null, 0, 0, collider: false);
        var scale = s.GameObject.AddComponent<TweenScale>();
        scale.From = new Vector3(0.5f); scale.To = Vector3.One; scale.Duration = 0.2f;
        var player = s.GameObject.AddComponent<UIPlayTween>();
        // The same ten frames, 330 ms for a 0.2 s tween, follow both directions below, so only the
        // direction decides whether the object stays active.
        player.OnFinish = TweenFinishAction.DeactivateAfterReverse;
        player.Play(true);
        ui.Frames(10);
        Assert.True(s.GameObject.ActiveSelf);
        Assert.Equal(Vector3.One, s.Transform.LocalScale);
        player.Play(false);
        ui.Frames(10);
        Assert.False(s.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_sprite_turned_about_the_view_axis_draws_turned_and_its_rectangle_holds_every_corner()
    {
        using var ui = new UiHarness();
        var atlas = new UIAtlas("a", new Image("a", 4, 4));
        atlas.Add(new UISpriteData { Name = "x", Width = 4, Height = 4 });
        var panel = ui.Panel("p", 1);
        var arrow = ui.Add<UISprite>("arrow", panel.Transform, 0, 0, 20, 20, collider: false);
        arrow.Atlas = atlas; arrow.SpriteName = "x";
        // 45 degrees makes the corners of a square fall on the axes, at half the diagonal from the
        // centre: 10 × √2, about 14.14.
        arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        var list = new UIDrawList();
        ui.Root.BuildDrawList(list);
        var v = list.Vertices.ToArray();
        Assert.Equal(4, v.Length);
        // A diamond about the centre (640, 360), turned anticlockwise: the top-left corner goes to the left, the rest in turn.
        float h = 10 * MathF.Sqrt(2);
        // Vertices come in the order top left, top right, bottom right, bottom left; after the
        // turn these are the left, top, right and bottom points.
        var expected = new[] { (640 - h, 360f), (640f, 360 - h), (640 + h, 360f), (640f, 360 + h) };
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i].Item1, v[i].X, 2);
            Assert.Equal(expected[i].Item2, v[i].Y, 2);
        }
        var r = arrow.WorldRect;
        // The rectangle holds minimum x, y and maximum x, y, so its sides are the full diagonal,
        // about 28.28, instead of 20.
        Assert.Equal(2 * h, r.Z - r.X, 3);
        Assert.Equal(2 * h, r.W - r.Y, 3);
    }

    [Fact]
    public void Panels_draw_in_depth_order_with_their_clip()
    {
        using var ui = new UiHarness();
        var atlas = new UIAtlas("a", new Image("a", 4, 4));
        atlas.Add(new UISpriteData { Name = "x", Width = 4, Height = 4 });
        // The panel with the higher depth is made first, so the draw order cannot come out right
        // by order of creation.
        var top = ui.Panel("top", 9);
        var bottom = ui.Panel("bottom", 2);
        bottom.Clipping = PanelClipping.Clip;
        bottom.ClipRegion = new Vector4(0, 0, 50, 50);
        var s1 = ui.Add<UISprite>("s1", top.Transform, 0, 0, collider: false);
        var s2 = ui.Add<UISprite>("s2", bottom.Transform, 0, 0, collider: false);
        s1.Atlas = s2.Atlas = atlas; s1.SpriteName = s2.SpriteName = "x";
        s1.Color = Color.FromRgb(0xff0000);
        var list = new UIDrawList();
        ui.Root.BuildDrawList(list);
        Assert.Equal(2, list.BatchCount);
        // A region 50 wide about the centre starts at 640 - 25 = 615 and 360 - 25 = 335.
        Assert.Equal(new ClipRect(615, 335, 50, 50), list.Batches[0].Clip);   // the lower panel first, clipped
        // Red with full alpha in the top byte identifies s1, so the second batch belongs to the
        // upper panel.
        Assert.Equal(0xffff0000u, list.Vertices[list.Batches[1].FirstVertex].Color);
        s2.SpriteName = "missing"; // a missing sprite draws nothing
        // The same list is filled again, and a count of 1 means the earlier batches were replaced,
        // not added to.
        ui.Root.BuildDrawList(list);
        Assert.Equal(1, list.BatchCount);
    }

    [Fact]
    public void Anchored_widget_follows_the_visible_area_when_the_screen_changes()
    {
        using var ui = new UiHarness();
        var w = ui.Add<UISprite>("corner", null, 0, 0, 100, 50, collider: false);
        w.Pivot = Pivot.TopRight;
        w.Anchor = AnchorTarget.VisibleArea;
        w.AnchorPoint = Pivot.TopRight;
        ui.Frames(1);
        // The widget's top right pivot sits on the top right of the visible area, half of 1280 by
        // 720 from the centre.
        Assert.Equal(new Vector3(640, 360, 0), w.Transform.LocalPosition);
        int resized = 0;
        UICamera.ScreenResized += () => resized++;
        try
        {
            Engine.Core.Screen.SetResolution(1920, 720, false);
            // Only the width grew, so x moves to 1920 / 2 = 960.
            ui.Frames(3);
            Assert.Equal(960, w.Transform.LocalPosition.X);
            Assert.True(resized >= 1);
        }
        finally { }
    }
}
