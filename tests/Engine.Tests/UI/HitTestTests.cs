/*
 * Checks which widget the pointer reaches through UICamera and which events UIEventListener then
 * reports. Each test builds its own UiHarness, adds sprites with colliders, and either asks
 * UICamera directly or feeds in mouse input and runs frames so that handlers fill a list or a
 * counter. Queries such as Raycast answer at once, whereas events and IsOverUI move on only when a
 * frame runs, so the order of input calls and frames matters. Raycast and the harness's Click and
 * Move take UI units from the screen centre; raw mouse input and IsOverUIAt take the pixels that
 * UiHarness.Px returns.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

public class HitTestTests : EngineTest
{
    [Fact]
    public void The_topmost_widget_by_panel_then_widget_depth_receives_the_click()
    {
        using var ui = new UiHarness();
        var low = ui.Panel("low", 5);
        var high = ui.Panel("high", 10);
        // With a on the lower panel at widget depth 100 and b on the higher panel at depth 0, a
        // result of b shows that panel depth is compared first and widget depth only breaks ties
        // within a panel.
        var a = ui.Add<UISprite>("a", low.Transform, 0, 0, depth: 100);   // high widget depth, low panel
        var b = ui.Add<UISprite>("b", high.Transform, 0, 0, depth: 0);
        var c = ui.Add<UISprite>("c", high.Transform, 20, 0, depth: 3);  // overlaps b, drawn above it
        var clicks = new List<string>();
        // The handlers log names in order of arrival, so one list shows both who got a click and
        // that nobody else did.
        foreach (var w in new UIWidget[] { a, b, c })
            UIEventListener.Get(w.GameObject).Click += go => clicks.Add(go.Name);

        // The point -40 must lie inside a and b but left of c, which is centred at 20. That holds
        // while the default sprite is at least 80 and less than 120 wide.
        ui.Click(-40, 0); // only a and b
        ui.Click(30, 0);  // a, b and c
        Assert.Equal(new[] { "b", "c" }, clicks);

        // Panel depth 20 now beats high's 10, so a wins at the same point where c won before.
        low.Depth = 20; // raising the window brings its widgets to the front
        ui.Click(30, 0);
        Assert.Equal("a", clicks[^1]);
        // A point that no widget covers gives null, not the last object hit.
        Assert.Null(UICamera.Raycast(new Vector2(500, 300)));
    }

    [Fact]
    public void Whether_the_pointer_is_over_a_control_can_be_asked_for_where_it_is_now()
    {
        using var ui = new UiHarness();
        // The window spans -100 to 100 in both axes, so 400 is outside it and (50, 50) inside.
        ui.Add<UISprite>("window", null, 0, 0, w: 200, h: 200);
        ui.Move(0, 0);
        Assert.True(UICamera.IsOverUI);
        // The pointer left the window before the camera's next frame: the hover is as of the last one.
        var away = UiHarness.Px(400, 0);
        // This only moves the mouse, without a frame. IsOverUI therefore still gives the old
        // answer, while IsOverUIAt tests the point it is handed.
        ui.Input.MoveMouse(away.X, away.Y);
        Assert.True(UICamera.IsOverUI);
        Assert.False(UICamera.IsOverUIAt(away));
        Assert.True(UICamera.IsOverUIAt(UiHarness.Px(50, 50)));
        // The frame brings the stored hover up to the mouse position set above.
        ui.Host.RunFrame();
        Assert.False(UICamera.IsOverUI);
    }

    [Fact]
    public void A_collider_size_of_zero_in_one_axis_follows_the_widget_in_that_axis()
    {
        using var ui = new UiHarness();
        // A thin bar with a taller hit area: the widget's width, 28 high.
        var bar = ui.Add<UISprite>("bar", null, 0, 0, w: 300, h: 14);
        // The zero takes the sprite's width of 300 and 28 replaces its height of 14, so the hit
        // area runs from -150 to 150 across and -14 to 14 up. The point (140, 12) hits although
        // the sprite itself ends at 7.
        bar.GameObject.GetComponent<UICollider>()!.Size = new Vector2(0, 28);
        var tall = ui.Add<UISprite>("tall", null, 400, 0, w: 20, h: 20);
        // The reverse case: 40 wide and the sprite's own 20 high, so from 380 to 420 across and
        // -10 to 10 up. The point (385, 0) hits outside the drawn sprite, and (400, 12) misses.
        tall.GameObject.GetComponent<UICollider>()!.Size = new Vector2(40, 0);
        // A null in the third place means nothing may be hit: hit?.GameObject is then null, and
        // ReferenceEquals passes only if Raycast returns null too.
        foreach (var (x, y, hit) in new (float, float, UIWidget?)[]
        {
            (-140, 0, bar), (140, 12, bar), (0, -12, bar), (-160, 0, null), (0, 16, null),
            (385, 0, tall), (415, 9, tall), (400, 12, null),
        })
            Assert.True(ReferenceEquals(hit?.GameObject, UICamera.Raycast(new Vector2(x, y))), $"({x}, {y})");
    }

    [Fact]
    public void Hidden_disabled_and_clipped_widgets_are_not_hit()
    {
        using var ui = new UiHarness();
        var p = ui.Panel("view", 1);
        p.Clipping = PanelClipping.Clip;
        // The region is centre x, centre y, width and height, so it shows -50 to 50 in both axes
        // and a sprite centred at y 200 falls outside.
        p.ClipRegion = new Vector4(0, 0, 100, 100);
        var inside = ui.Add<UISprite>("in", p.Transform, 0, 0);
        var outside = ui.Add<UISprite>("out", p.Transform, 0, 200); // scrolled out of the clip
        Assert.Same(inside.GameObject, UICamera.Raycast(Vector2.Zero));
        Assert.Null(UICamera.Raycast(new Vector2(0, 200)));
        // Only the collider is switched off; the sprite stays shown, so the null that follows is
        // due to the collider alone.
        inside.GameObject.GetComponent<UICollider>()!.Enabled = false;
        Assert.Null(UICamera.Raycast(Vector2.Zero));
        _ = outside;
    }

    [Fact]
    public void A_modal_object_blocks_clicks_outside_it_and_a_destroyed_one_blocks_nothing()
    {
        using var ui = new UiHarness();
        var window = ui.Add<UISprite>("window", null, -200, 0);
        var box = ui.Panel("box", 50);
        var ok = ui.Add<UISprite>("ok", box.Transform, 200, 0);
        int windowClicks = 0, okClicks = 0;
        UIEventListener.Get(window.GameObject).Click += _ => windowClicks++;
        UIEventListener.Get(ok.GameObject).Click += _ => okClicks++;

        // The modal object is the panel, not the button: ok still gets its click because it is a
        // child of box, while window lies outside that subtree.
        UICamera.ModalObject = box.GameObject;
        ui.Click(-200, 0);
        ui.Click(200, 0);
        Assert.Equal((0, 1), (windowClicks, okClicks));

        // Destroying the modal object must also clear ModalObject, or every later click outside
        // the box would stay blocked. The count of 1 below is the click after this; the one made
        // while box was modal was never delivered.
        EngineObject.DestroyImmediate(box.GameObject);
        Assert.Null(UICamera.ModalObject);
        ui.Click(-200, 0);
        Assert.Equal(1, windowClicks);
    }

    [Fact]
    public void Hover_press_select_and_double_click_are_reported()
    {
        using var ui = new UiHarness();
        var s = ui.Add<UISprite>("s", null, 0, 0);
        var log = new List<string>();
        var l = UIEventListener.Get(s.GameObject);
        l.Hover += (_, on) => log.Add("hover " + on);
        l.Press += (_, on) => log.Add("press " + on);
        l.Select += (_, on) => log.Add("select " + on);
        l.DoubleClick += _ => log.Add("double");
        // The first click logs hover, press, select and release. The second logs no new hover or
        // select, since the sprite already has both, and its double click comes after the release.
        ui.Click(0, 0);
        ui.Click(0, 0);
        Assert.Equal(s.GameObject, UICamera.HoveredObject);
        Assert.Equal(s.GameObject, UICamera.SelectedObject);
        // Leaving the sprite ends the hover but not the selection, so the log closes with "hover
        // False" and has no "select False".
        ui.Move(300, 300);
        Assert.Equal(new[] { "hover True", "press True", "select True", "press False", "press True", "press False", "double", "hover False" }, log);
    }

    [Theory]
    [InlineData(250, true)]   // four frames a second: the clicks' frames lie 0.5 s apart
    [InlineData(33, false)]   // smooth frames: two clicks 0.5 s apart are two clicks
    public void A_double_click_registers_at_a_few_frames_a_second(double frameMs, bool twice)
    {
        using var ui = new UiHarness();
        var s = ui.Add<UISprite>("s", null, 0, 0);
        int doubles = 0;
        UIEventListener.Get(s.GameObject).DoubleClick += _ => doubles++;
        ui.Move(0, 0);
        ui.Clock.StepMs = frameMs;
        // Each press or release gets about 250 ms. At 250 ms a frame that is 1 frame, so the
        // presses lie 0.5 s apart; at 33 ms it rounds to 8 frames, or 264 ms, and they lie 528 ms
        // apart.
        int framesPerStep = (int)Math.Round(250 / frameMs);
        foreach (bool press in new[] { true, false, true, false })
        {
            // One change is fed in per step and followed by frames, so a press and its release
            // never share a frame.
            if (press) ui.Input.PressMouse(0); else ui.Input.ReleaseMouse(0);
            ui.Frames(framesPerStep);
        }
        Assert.Equal(twice ? 1 : 0, doubles);
    }

    [Fact]
    public void On_slow_frames_a_quick_double_click_handed_over_a_change_a_frame_is_one_and_clicks_further_apart_are_two()
    {
        using var ui = new UiHarness();
        var s = ui.Add<UISprite>("s", null, 0, 0);
        int doubles = 0;
        UIEventListener.Get(s.GameObject).DoubleClick += _ => doubles++;
        // A quarter of a second a frame: press, release, press, release one frame each span 0.75 s.
        ui.Clock.StepMs = 250;
        ui.Move(0, 0);
        ui.Input.PressMouse(0); ui.Frames(1);
        ui.Input.ReleaseMouse(0); ui.Frames(1);
        ui.Input.PressMouse(0); ui.Frames(1);
        ui.Input.ReleaseMouse(0); ui.Frames(1);
        Assert.Equal(1, doubles);
        // Two frames between the clicks, longer than the double-click time: two clicks.
        ui.Frames(3);
        ui.Input.PressMouse(0); ui.Frames(1);
        // The extra frame puts three frames, 0.75 s, between the two presses, against two frames,
        // 0.5 s, in the pair that counted as double.
        ui.Input.ReleaseMouse(0); ui.Frames(2);
        ui.Input.PressMouse(0); ui.Frames(1);
        ui.Input.ReleaseMouse(0); ui.Frames(1);
        Assert.Equal(1, doubles);
    }

    [Fact]
    public void A_long_press_calls_back_once_per_press_never_for_a_short_press_or_a_drag_and_tips_need_a_live_collider()
    {
        using var ui = new UiHarness();
        var s = ui.Add<UISprite>("s", null, 0, 0);
        var l = UIEventListener.Get(s.GameObject);
        int held = 0;
        var tips = new List<int>();
        l.PressHold += _ => held++;
        l.Tips += (_, op) => tips.Add(op);
        ui.Move(0, 0);
        // Held three times as long as a long press: still one.
        int frames = (int)Math.Ceiling(UICamera.LongPressTime * 1000 / FakeClock.DefaultStepMs);
        ui.Input.PressMouse(0);
        ui.Frames(3 * frames);
        ui.Input.ReleaseMouse(0);
        ui.Frames(3);
        Assert.Equal(1, held);
        // A click is no long press.
        ui.Click(0, 0);
        ui.Frames(2 * frames);
        Assert.Equal(1, held);
        // Nor is a press that became a drag, however long it is held.
        ui.Input.PressMouse(0);
        // The press needs a frame of its own, so that it lands on the sprite before the pointer
        // moves and the move counts as a drag.
        ui.Frames(1);
        var p = UiHarness.Px(40, 0);
        ui.Input.MoveMouse(p.X, p.Y);
        ui.Frames(3 * frames);
        ui.Input.ReleaseMouse(0);
        ui.Frames(2);
        Assert.Equal(1, held);

        // The first tip arrives with its number, 3. The second is sent with the collider disabled
        // and must be dropped, so 4 never reaches the list.
        UIEventListener.SendTips(s.GameObject, 3);
        var collider = s.GameObject.GetComponent<UICollider>() ?? s.GameObject.AddComponent<UICollider>();
        collider.Enabled = false;
        UIEventListener.SendTips(s.GameObject, 4);
        Assert.Equal([3], tips);
    }
}
