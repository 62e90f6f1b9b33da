/*
 * Exercises the UI through a headless harness: hit testing and pointer events, interactive
 * controls, then layout, tweens and drawing. Each test builds its widgets, subscribes to events,
 * scripts input or runs frames, and compares the recorded events, properties or draw-list
 * vertices. Positions are in root units with the origin at the screen centre and y upward, while
 * the draw list and the mouse use pixels with y downward. Timing is counted in frames of the fake
 * clock, so a change to the frame step changes what a frame count means. Every test owns its
 * harness and disposes it, because the engine state underneath is static.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Drawing;
using Engine.UI.Text;
using KeyCode = Engine.Inputs.KeyCode;

namespace Engine.Tests.UI;

public class HitTestTests : EngineTest
{
    /// <summary>
    /// Panel depth is compared before widget depth, so a widget at depth 100 in a panel at 5 loses
    /// to one at depth 0 in a panel at 10.
    /// </summary>
    [Fact]
    public void The_topmost_widget_by_panel_then_widget_depth_receives_the_click()
    {
        using var ui = new UiHarness();
        var low = ui.Panel("low", 5);
        var high = ui.Panel("high", 10);
        var a = ui.Add<UISprite>("a", low.Transform, 0, 0, depth: 100);   // high widget depth, low panel
        var b = ui.Add<UISprite>("b", high.Transform, 0, 0, depth: 0);
        var c = ui.Add<UISprite>("c", high.Transform, 20, 0, depth: 3);  // overlaps b, drawn above it
        var clicks = new List<string>();
        foreach (var w in new UIWidget[] { a, b, c })
            UIEventListener.Get(w.GameObject).Click += go => clicks.Add(go.Name);

        // The default width of 100 makes a and b span -50 to 50 and c span -30 to 70, so x = -40
        // misses c and x = 30 lies in all three.
        ui.Click(-40, 0); // only a and b
        ui.Click(30, 0);  // a, b and c
        Assert.Equal(new[] { "b", "c" }, clicks);

        low.Depth = 20; // raising the window brings its widgets to the front
        ui.Click(30, 0);
        Assert.Equal("a", clicks[^1]);
        // The point is in root units and lies outside all three widgets, so the ray cast returns
        // null.
        Assert.Null(UICamera.Raycast(new Vector2(500, 300)));
    }

    /// <summary>
    /// Two questions are kept apart: IsOverUI answers from the last frame, while IsOverUIAt tests
    /// the given pixel immediately and needs no frame.
    /// </summary>
    [Fact]
    public void Whether_the_pointer_is_over_a_control_can_be_asked_for_where_it_is_now()
    {
        using var ui = new UiHarness();
        // The window spans -100 to 100 on both axes, so root x = 400 (pixel 1040) is outside it
        // and (50, 50) is inside.
        ui.Add<UISprite>("window", null, 0, 0, w: 200, h: 200);
        ui.Move(0, 0);
        Assert.True(UICamera.IsOverUI);
        // The pointer left the window before the camera's next frame: the hover is as of the last one.
        var away = UiHarness.Px(400, 0);
        ui.Input.MoveMouse(away.X, away.Y);
        Assert.True(UICamera.IsOverUI);
        Assert.False(UICamera.IsOverUIAt(away));
        Assert.True(UICamera.IsOverUIAt(UiHarness.Px(50, 50)));
        // The frame lets the camera take up the moved pointer, after which the stored answer
        // agrees with the direct one.
        ui.Host.RunFrame();
        Assert.False(UICamera.IsOverUI);
    }

    [Fact]
    public void A_collider_size_of_zero_in_one_axis_follows_the_widget_in_that_axis()
    {
        using var ui = new UiHarness();
        // A thin bar with a taller hit area: the widget's width, 28 high.
        var bar = ui.Add<UISprite>("bar", null, 0, 0, w: 300, h: 14);
        // Zero leaves the width to the widget, giving x from -150 to 150, while 28 replaces the
        // height of 14, giving y from -14 to 14.
        bar.GameObject.GetComponent<UICollider>()!.Size = new Vector2(0, 28);
        var tall = ui.Add<UISprite>("tall", null, 400, 0, w: 20, h: 20);
        // The reverse case: the width of 40 reaches from 380 to 420, and the zero height follows
        // the widget, from -10 to 10.
        tall.GameObject.GetComponent<UICollider>()!.Size = new Vector2(40, 0);
        // The points lie just inside and just outside each edge: y = 12 hits the bar although its
        // sprite ends at 7, and y = 16 misses. Comparing references lets null stand for a miss.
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
        // The region is centre x, centre y, width and height, so the panel shows -50 to 50 on both
        // axes.
        p.ClipRegion = new Vector4(0, 0, 100, 100);
        var inside = ui.Add<UISprite>("in", p.Transform, 0, 0);
        var outside = ui.Add<UISprite>("out", p.Transform, 0, 200); // scrolled out of the clip
        Assert.Same(inside.GameObject, UICamera.Raycast(Vector2.Zero));
        // The widget has an enabled collider at this point; only the panel's clip keeps it from
        // being hit.
        Assert.Null(UICamera.Raycast(new Vector2(0, 200)));
        // Disabling the collider is enough to make the widget unhittable, though its sprite and
        // game object stay active.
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

        // Only objects beneath the modal one get clicks now: the ok sprite is its child, the
        // window is not.
        UICamera.ModalObject = box.GameObject;
        ui.Click(-200, 0);
        ui.Click(200, 0);
        Assert.Equal((0, 1), (windowClicks, okClicks));

        // The modal reference must read as null once its object is destroyed; otherwise the window
        // would stay blocked with nothing left to close.
        EngineObject.DestroyImmediate(box.GameObject);
        Assert.Null(UICamera.ModalObject);
        ui.Click(-200, 0);
        Assert.Equal(1, windowClicks);
    }

    /// <summary>
    /// The log fixes the order of events as well as their presence, so a change in the order of
    /// dispatch fails here too.
    /// </summary>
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
        ui.Click(0, 0);
        ui.Click(0, 0);
        Assert.Equal(s.GameObject, UICamera.HoveredObject);
        Assert.Equal(s.GameObject, UICamera.SelectedObject);
        ui.Move(300, 300);
        // The second click adds no hover or select entry because the pointer has not moved and the
        // object is already selected. The double click is reported after the second release.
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
        // The pointer is placed at the default step, before the clock is slowed, so only the
        // button changes run at the tested frame time.
        ui.Move(0, 0);
        ui.Clock.StepMs = frameMs;
        // A step is about a quarter of a second in either row: 250 / 250 gives 1 frame, and 250 /
        // 33 rounds to 8 frames or 264 ms.
        int framesPerStep = (int)Math.Round(250 / frameMs);
        // Two steps lie between the presses, 500 ms in the first row and 528 ms in the second, yet
        // the expected answers differ: the frame length matters as well as the time passed.
        foreach (bool press in new[] { true, false, true, false })
        {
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
        ui.Input.ReleaseMouse(0); ui.Frames(2);
        // Three frames, 750 ms, separate this press from the one before, against two frames and
        // 500 ms in the pair that counted as a double click.
        ui.Input.PressMouse(0); ui.Frames(1);
        ui.Input.ReleaseMouse(0); ui.Frames(1);
        Assert.Equal(1, doubles);
    }

    /// <summary>
    /// The counter runs through all three phases without a reset, so it must stay at 1 after the
    /// click and after the drag.
    /// </summary>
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
        // Waiting twice the long-press time after the release would expose a timer that the
        // release had failed to stop.
        ui.Frames(2 * frames);
        Assert.Equal(1, held);
        // Nor is a press that became a drag, however long it is held.
        ui.Input.PressMouse(0);
        ui.Frames(1);
        // The sprite reaches to x = 50, so at 40 the pointer is still over it: what rules out the
        // long press is the movement, not leaving the widget.
        var p = UiHarness.Px(40, 0);
        ui.Input.MoveMouse(p.X, p.Y);
        ui.Frames(3 * frames);
        ui.Input.ReleaseMouse(0);
        ui.Frames(2);
        Assert.Equal(1, held);

        UIEventListener.SendTips(s.GameObject, 3);
        // The harness has already added a collider here; the fallback keeps the next line valid if
        // the sprite has none.
        var collider = s.GameObject.GetComponent<UICollider>() ?? s.GameObject.AddComponent<UICollider>();
        // With the collider disabled the second call is dropped, so only the value 3 reaches the
        // list.
        collider.Enabled = false;
        UIEventListener.SendTips(s.GameObject, 4);
        Assert.Equal([3], tips);
    }
}

/// <summary>
/// Covers the controls a user operates: text input, popup list, drag and drop, button, toggle and
/// slider. Most tests click a widget to focus or operate it and then read the control's own
/// properties.
/// </summary>
public class ControlTests : EngineTest
{
    private const string Alphabet = "abcdefghijklmnopqrstuvwxyz";

    /// <summary>Holds a key for the given time on the fake clock (30 frames a second) and lets it go.</summary>
    private static void Hold(UiHarness ui, KeyCode key, double seconds)
    {
        ui.Input.Press(key);
        // Seconds become whole frames at 30 a second: 1.5 s is 45 frames.
        ui.Frames((int)Math.Round(seconds * 30));
        ui.Input.Release(key);
        // The release needs a frame of its own to be noticed, otherwise the next hold would
        // continue this one and skip the initial delay.
        ui.Frames(1);
    }

    /// <summary>
    /// The three keys share one expectation, 26 steps to the far end; they differ in whether the
    /// text survives and where the caret starts.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Backspace, "")]
    [InlineData(KeyCode.Delete, "")]
    [InlineData(KeyCode.LeftArrow, Alphabet)]
    public void Held_editing_keys_repeat_after_the_delay(KeyCode key, string after)
    {
        using var ui = new UiHarness();
        var bg = ui.Add<UISprite>("box", null, 0, 0, 200, 30);
        ui.Add<UILabel>("Label", bg.Transform, 0, 0, 200, 30, collider: false);
        var input = bg.GameObject.AddComponent<UIInput>();
        ui.Click(0, 0);
        ui.Type(Alphabet);
        // Delete removes what lies to the right of the caret, so it starts at 0; Backspace and the
        // left arrow work leftwards and start behind the last letter.
        input.CaretPosition = key == KeyCode.Delete ? 0 : Alphabet.Length;

        // A short press acts once: no repeat inside the delay.
        Hold(ui, key, UICamera.KeyRepeatDelay * 0.8);
        // One step leaves 25: the arrow shows it in the caret position, the deleting keys in the
        // text length.
        Assert.Equal(Alphabet.Length - 1, key == KeyCode.LeftArrow ? input.CaretPosition : input.Value.Length);

        // Held past the delay, it repeats at the rate: a second and a half goes through the line.
        Hold(ui, key, 1.5);
        Assert.Equal(after, input.Value);
        // The caret ends at 0 in every row: Backspace and the arrow bring it there, and Delete
        // never moved it.
        Assert.Equal(0, input.CaretPosition);
    }

    /// <summary>
    /// The maximum is applied while typing but the minimum only when the focus is lost, because the
    /// first digit of a valid number such as 50 may itself be too small.
    /// </summary>
    [Fact]
    public void Integer_input_keeps_its_number_within_minimum_and_maximum()
    {
        using var ui = new UiHarness();
        var bg = ui.Add<UISprite>("box", null, 0, 0, 200, 30);
        var label = ui.Add<UILabel>("Label", bg.Transform, 0, 0, 200, 30, collider: false);
        var input = bg.GameObject.AddComponent<UIInput>();
        input.Validation = InputValidation.Integer;
        input.MinValue = 10; input.MaxValue = 250;

        ui.Click(0, 0);
        Assert.True(UICamera.InputHasFocus);
        ui.Type("3a0");      // letters are refused
        Assert.Equal(30, input.Number);
        ui.Type("7");        // 307 is over the top
        Assert.Equal(250, input.Number);
        // Three key strokes empty the box, since the clamp has replaced the typed 307 by the three
        // digits 250.
        ui.Key(KeyCode.Backspace); ui.Key(KeyCode.Backspace); ui.Key(KeyCode.Backspace);
        ui.Type("5");        // below the minimum while typing ...
        Assert.Equal("5", input.Value);
        ui.Click(400, 300);  // ... and raised to it when the box loses the focus
        Assert.Equal(10, input.Number);
        Assert.False(UICamera.InputHasFocus);

        // Setting the number from code clamps it at once, without any typing or change of focus.
        input.Number = 99999;
        Assert.Equal(250, input.Number);
        // Text set through Value is not filtered the way typed letters are: the label shows it as
        // it stands.
        input.Value = "abc";
        Assert.Equal(0, input.Number); // what is not a number reads 0
        Assert.Equal("abc", label.Text);
    }

    [Fact]
    public void Text_input_edits_at_the_caret_submits_and_masks_passwords()
    {
        using var ui = new UiHarness();
        var bg = ui.Add<UISprite>("box", null, 0, 0, 200, 30);
        var label = ui.Add<UILabel>("Label", bg.Transform, 0, 0, 200, 30, collider: false);
        var input = bg.GameObject.AddComponent<UIInput>();
        input.CharacterLimit = 6;
        string? submitted = null; int ups = 0;
        input.Submitted += i => submitted = i.Value;
        input.OnUpArrow = () => ups++;
        ui.Click(0, 0);
        ui.Type("abcd");
        ui.Key(KeyCode.LeftArrow); ui.Key(KeyCode.LeftArrow);
        // The caret is at 2 after two steps left from the end of abcd, and the limit of 6 leaves
        // room for two letters, so XY goes in between b and c.
        input.Insert("XYZ");          // only two fit under the limit
        Assert.Equal("abXYcd", input.Value);
        ui.Key(KeyCode.UpArrow);
        ui.Key(KeyCode.KeypadEnter);
        // One comparison covers both callbacks: the keypad's Enter submits the text, and the up
        // arrow calls its handler once without changing the text.
        Assert.Equal(("abXYcd", 1), (submitted, ups));

        input.InputType = InputKind.Password;
        input.Value = "secret";
        // Masking concerns only the display: Value still returns the plain text, while each glyph
        // of the label's layout is an asterisk.
        Assert.Equal("secret", input.Value);
        // The layout is brought up to date before its glyphs are read, since the text has just
        // changed and no frame has run.
        label.EnsureLayout();
        Assert.All(label.Layout.Glyphs.ToArray(), g => Assert.Equal('*', g.Codepoint));
    }

    [Fact]
    public void A_long_entry_stays_on_one_line_and_the_box_scrolls_to_keep_the_caret_in_view()
    {
        using var ui = new UiHarness();
        var bg = ui.Add<UISprite>("box", null, 0, 0, 120, 30);
        var label = ui.Add<UILabel>("Label", bg.Transform, 0, 0, 120, 30, collider: false);
        // With the pivot at the left, the label's own x starts at its left edge, where the
        // unscrolled text begins.
        label.Pivot = Pivot.Left;
        var input = bg.GameObject.AddComponent<UIInput>();
        ui.Click(0, 0);
        ui.Type(Alphabet + Alphabet);

        (float X, float Caret) Seen()
        {
            var l = label.Layout;
            // The caret index counts characters of the text, so it is mapped to a glyph index
            // first; subtracting the scroll turns the layout position into one within the visible
            // box.
            return (label.ScrollX, l.GetCaretPosition(label.GlyphIndexOf(input.CaretPosition)).X - label.ScrollX);
        }
        Assert.Equal(1, label.Layout.LineCount);
        Assert.Equal(20, label.Layout.FinalSize); // not shrunk to fit either
        var (scroll, caret) = Seen();
        Assert.True(scroll > 0, "the end of a long entry is scrolled into view");
        Assert.InRange(caret, 0, label.Width);

        ui.Key(KeyCode.Home);
        // At the start of the text both the scroll and the caret must be exactly 0, so no leftover
        // scroll hides the first letter.
        Assert.Equal((0f, 0f), Seen());
        // Thirty of 52 letters puts the caret in the middle of the entry, where neither end of the
        // text decides the scroll.
        for (int i = 0; i < 30; i++) ui.Key(KeyCode.RightArrow);
        Assert.InRange(Seen().Caret, 0, label.Width);
        ui.Key(KeyCode.End);
        // Returning to the end must give the very scroll that typing gave, so the scroll there
        // does not depend on how the caret arrived.
        Assert.Equal(scroll, Seen().X);

        // Short again, the text sits where a short text sits.
        input.Value = "abc";
        Assert.Equal(0, label.ScrollX);
    }

    /// <summary>
    /// The emoji takes two UTF-16 units but counts as one character: with a limit of 3, a, b and
    /// one emoji are kept, although the string's Length is then 4.
    /// </summary>
    [Theory]
    [InlineData(3, "ab\U0001F600\U0001F600", "ab\U0001F600")]   // the limit counts an emoji once, never half of it
    [InlineData(2, "a\U0001F600b", "a\U0001F600")]
    public void The_length_limit_and_editing_keep_whole_characters(int limit, string typed, string kept)
    {
        using var ui = new UiHarness();
        var bg = ui.Add<UISprite>("box", null, 0, 0, 200, 30);
        ui.Add<UILabel>("Label", bg.Transform, 0, 0, 200, 30, collider: false);
        var input = bg.GameObject.AddComponent<UIInput>();
        input.CharacterLimit = limit;
        ui.Click(0, 0);
        ui.Type(typed);
        Assert.Equal(kept, input.Value);
        // Assigning the text from code passes through the same limit as typing, and here too the
        // cut falls between whole characters.
        input.Value = typed + typed;
        Assert.Equal(kept, input.Value);
        // DE00 is the second half of this emoji's surrogate pair. Both rows end with it and go on;
        // a row whose kept text ended otherwise would stop here, as the steps below need a final
        // emoji.
        if (!kept.EndsWith('\uDE00')) return;

        // Backspace and the arrows step over an emoji as one character.
        input.Value = kept;
        ui.Click(0, 0);
        ui.Key(KeyCode.LeftArrow);
        // One arrow press moves the caret by two units, over both halves: from 4 to 2 in the first
        // row, from 3 to 1 in the second.
        Assert.Equal(kept.Length - 2, input.CaretPosition);
        ui.Key(KeyCode.End);
        ui.Key(KeyCode.Backspace);
        Assert.Equal(kept[..^2], input.Value);

        // A lone half is never taken in.
        input.Value = "";
        // D83D is the first half of a pair and is followed by y instead of a second half, so it is
        // dropped while its neighbours are kept.
        ui.Type("x" + '\uD83D' + "y");
        Assert.Equal("xy", input.Value);
    }

    [Fact]
    public void Popup_list_reports_the_chosen_entry_and_its_data()
    {
        using var ui = new UiHarness();
        var w = ui.Add<UISprite>("Server_PopupList", null, 0, 100, 200, 30);
        var popup = w.GameObject.AddComponent<UIPopupList>();
        popup.AddItem("North", 7);
        popup.AddItem("South", 9);
        object? chosen = null;
        popup.SelectionChanged += p => chosen = p.Data;
        ui.Click(0, 100);
        Assert.True(popup.IsOpen);
        // The second row sits below the first under the widget's bottom edge.
        float rowY = 100 - 15 - popup.Padding - (popup.FontSize + popup.Padding) * 1.5f;
        // The height is the middle of the second row: the widget's bottom edge is at 100 - 15 =
        // 85, then comes the padding, then one and a half rows of font size plus padding.
        ui.Click(0, rowY);
        Assert.Equal(9, chosen);
        Assert.Equal("South", popup.Value);
        // The choice is reported during the click, but the closed state is checked only after a
        // further frame.
        ui.Frames(1);
        Assert.False(popup.IsOpen);

        ui.Click(0, 100);
        Assert.True(popup.IsOpen);
        ui.Click(500, -300); // a press elsewhere closes it without choosing
        ui.Frames(1);
        Assert.False(popup.IsOpen);
        // Closing by a press elsewhere leaves the earlier choice and its data in place.
        Assert.Equal(9, popup.Data);
    }

    /// <summary>
    /// No frame runs between opening and measuring, so the row labels must have their size as soon
    /// as Open returns.
    /// </summary>
    [Fact]
    public void An_open_popup_lists_row_texts_have_their_own_size_in_the_frame_it_opens()
    {
        using var ui = new UiHarness();
        var w = ui.Add<UISprite>("Menu_PopupList", null, 0, 100, 200, 30);
        var popup = w.GameObject.AddComponent<UIPopupList>();
        foreach (var item in new[] { "Bind F5", "Bind F6", "Bind F7" }) popup.AddItem(item);
        popup.Open();
        // The prefix picks out the three row labels and leaves out other labels the root may hold.
        var labels = ui.Root.GameObject.GetComponentsInChildren<UILabel>().Where(l => l.Text.StartsWith("Bind", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, labels.Count);
        // Each text is no taller than its row, so its centre lies in its own row.
        Assert.All(labels, l => Assert.InRange(l.Height, 1, popup.FontSize + popup.Padding));
    }

    [Fact]
    public void Every_row_of_an_open_popup_list_draws_its_text_not_only_the_lit_one()
    {
        // Text drawn in the list's text colour at a readable strength, counted over the whole frame.
        static int OpaqueTextVertices(params string[] items)
        {
            // Each call has a harness of its own, so the count for one row and the count for three
            // come from separate roots.
            using var ui = new UiHarness();
            var w = ui.Add<UISprite>("Popup" + items.Length, null, 0, 100, 200, 30);
            var popup = w.GameObject.AddComponent<UIPopupList>();
            popup.TextColor = Color.FromRgb(0xff00ff);
            foreach (var i in items) popup.AddItem(i);
            // Selecting the first entry makes one row the lit one; the other rows are the ones
            // whose text must still be drawn.
            popup.Select(0, false);
            popup.Open();
            var list = new UIDrawList();
            ui.Root.BuildDrawList(list);
            int n = 0;
            // The low 24 bits hold the colour and the top byte the alpha, so only vertices in the
            // list's text colour with alpha of at least 128 count.
            foreach (var v in list.Vertices) if ((v.Color & 0xffffff) == 0xff00ff && v.Color >> 24 >= 0x80) n++;
            return n;
        }
        int one = OpaqueTextVertices("Mm");
        Assert.True(one > 0);
        // Three rows with the same text must give three times the vertices of one; if only the lit
        // row were drawn, the two counts would be equal.
        Assert.Equal(3 * one, OpaqueTextVertices("Mm", "Mm", "Mm"));
    }

    /// <summary>
    /// Instead of rendering pixels, the test works out how much background remains at one point by
    /// multiplying the transparency of each quad that covers it.
    /// </summary>
    [Fact]
    public void An_open_popup_list_hides_what_lies_under_it_even_over_a_see_through_window_sprite()
    {
        using var ui = new UiHarness();
        // A window frame sprite at 60 % strength, as the layouts' panels are see-through.
        var px = new byte[8 * 8 * 4];
        // Every pixel gets the same alpha, 153 of 255 or 0.6, which is what allows a single texel
        // to stand for the whole image further down.
        for (int i = 0; i < px.Length; i += 4) { px[i] = 40; px[i + 1] = 50; px[i + 2] = 70; px[i + 3] = 153; }
        var atlas = new UIAtlas("glass", new Image("glass", 8, 8, px));
        atlas.Add(new UISpriteData { Name = "panel", Width = 8, Height = 8, BorderLeft = 2, BorderRight = 2, BorderTop = 2, BorderBottom = 2 });
        var w = ui.Add<UISprite>("Popup", null, 0, 100, 200, 30);
        var popup = w.GameObject.AddComponent<UIPopupList>();
        popup.Atlas = atlas;
        popup.BackgroundSprite = "panel";
        foreach (var item in new[] { "North", "South", "East" }) popup.AddItem(item);
        popup.Open();
        var list = new UIDrawList();
        ui.Root.BuildDrawList(list);
        // Just inside the list's left edge, beside the second row's text: only the list draws there.
        var at = UiHarness.Px(-100 + popup.Padding / 2, 100 - 15 - popup.Padding - (popup.FontSize + popup.Padding) * 1.5f);
        // Starts with the full background visible; each covering layer then reduces it.
        float left = 1;
        foreach (ref readonly var b in list.Batches)
            for (int i = b.FirstVertex; i < b.FirstVertex + b.VertexCount; i += 4)
            {
                // Each quad has four vertices, and the first and third are opposite corners, so
                // their minima and maxima give its rectangle. Quads that do not contain the point
                // are skipped.
                var a = list.Vertices[i]; var c = list.Vertices[i + 2];
                if (at.X < MathF.Min(a.X, c.X) || at.X > MathF.Max(a.X, c.X) || at.Y < MathF.Min(a.Y, c.Y) || at.Y > MathF.Max(a.Y, c.Y)) continue;
                // An image counts with the alpha of its first pixel, an untextured quad as solid,
                // and any other texture as contributing nothing, so the result cannot be flattered
                // by unknown texels.
                float texel = b.Texture is Image im ? im.Rgba[3] / 255f : b.Texture == null ? 1 : 0;
                // Vertex alpha and texel alpha multiply: one full-strength layer of the glass
                // sprite leaves 1 - 0.6 = 0.4 of the background.
                left *= 1 - (a.Color >> 24) / 255f * texel;
            }
        // Five glass layers would still leave 0.4 to the fifth power, just over 0.01, so a glass
        // sprite on its own does not pass; something close to opaque must lie in the list.
        Assert.True(left < 0.01f, $"{left:P0} of what lies under the open list shows through it");
    }

    [Fact]
    public void A_drag_from_one_slot_delivers_the_dragged_object_to_the_drop_listener()
    {
        using var ui = new UiHarness();
        var from = ui.Add<UISprite>("slot1", null, -100, 0, 50, 50);
        var to = ui.Add<UISprite>("slot2", null, 100, 0, 50, 50);
        from.GameObject.AddComponent<UIDragDropItem>();
        GameObject? dropped = null; GameObject? target = null; bool sawClone = false;
        UIEventListener.Get(to.GameObject).Drop += (t, d) => { target = t; dropped = d; };
        // The copy exists only during the drag, so it is looked for inside the Drag event and the
        // result is kept with an or; after the release there is nothing left to inspect.
        UIEventListener.Get(from.GameObject).Drag += (_, _) => sawClone |= UIDragDropItem.Dragging?.Clone != null;
        ui.Drag(-100, 0, 100, 0);
        Assert.Same(to.GameObject, target);
        // The listener receives the source slot itself, not the copy that followed the pointer.
        Assert.Same(from.GameObject, dropped);
        Assert.True(sawClone);
        Assert.Null(UIDragDropItem.Dragging);
        Assert.Null(ui.Root.Transform.Find("slot1") is { } t2 && t2 != from.Transform ? t2 : null); // the copy is gone
    }

    [Fact]
    public void Click_to_drag_picks_up_with_one_click_and_drops_with_the_next()
    {
        using var ui = new UiHarness();
        var from = ui.Add<UISprite>("slot1", null, -100, 0, 50, 50);
        var to = ui.Add<UISprite>("slot2", null, 100, 0, 50, 50);
        var item = from.GameObject.AddComponent<UIDragDropItem>();
        GameObject? dropped = null; int toClicks = 0;
        UIEventListener.Get(to.GameObject).Drop += (_, d) => dropped = d;
        UIEventListener.Get(to.GameObject).Click += _ => toClicks++;
        // The drag starts from the click, after the button is already up, so the item stays picked
        // up without a button being held.
        UIEventListener.Get(from.GameObject).Click += _ => item.StartDragging(true);
        ui.Click(-100, 0);
        Assert.True(item.IsDragging);
        // The next press drops the item on the slot beneath it. Its release must not count as a
        // click as well, or one action would trigger two handlers.
        ui.Click(100, 0);
        Assert.Same(from.GameObject, dropped);
        Assert.Equal(0, toClicks); // the dropping press is not a click
        Assert.False(item.IsDragging);
    }

    [Fact]
    public void Button_shows_its_states_and_disabled_buttons_do_not_click()
    {
        using var ui = new UiHarness();
        var s = ui.Add<UISprite>("Login_Button", null, 0, 0);
        var label = ui.Add<UILabel>("Label", s.Transform, 0, 0, collider: false);
        var b = s.GameObject.AddComponent<UIButton>();
        b.NormalSprite = "n"; b.HoverSprite = "h"; b.PressedSprite = "p"; b.DisabledSprite = "d";
        int clicks = 0; b.Clicked += _ => clicks++;
        // Text and colour set on the button are passed on to the label found among its children.
        b.Text = "Login"; b.TextColor = Color.FromRgb(0xff0000);
        Assert.Equal(("Login", 0xff0000), (label.Text, label.Color.ToRgb()));
        ui.Move(0, 0);
        Assert.Equal("h", s.SpriteName);
        ui.Click(0, 0);
        Assert.Equal(1, clicks);
        // The disabled sprite appears as soon as the property is set, since no frame runs before
        // the check.
        b.IsEnabled = false;
        Assert.Equal("d", s.SpriteName);
        ui.Click(0, 0);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Radio_toggles_switch_each_other_off_and_cancel_is_silent()
    {
        using var ui = new UiHarness();
        var t1 = ui.Add<UISprite>("t1", null, -100, 0).GameObject.AddComponent<UIToggle>();
        var t2 = ui.Add<UISprite>("t2", null, 100, 0).GameObject.AddComponent<UIToggle>();
        // The shared group number is what makes the two toggles exclusive.
        t1.Group = t2.Group = 3;
        var changes = new List<string>();
        t1.Changed += t => changes.Add("t1 " + t.Value);
        t2.Changed += t => changes.Add("t2 " + t.Value);
        ui.Click(-100, 0);
        ui.Click(100, 0);
        ui.Click(100, 0); // a radio toggle does not switch itself off
        // The second click reports the old toggle going off before the new one goes on, and the
        // third click adds nothing.
        Assert.Equal(new[] { "t1 True", "t1 False", "t2 True" }, changes);
        // Cancel can leave the group with no active toggle, which clicking cannot do, and it
        // raises no Changed event: the count stays at 3.
        t2.Cancel();
        Assert.False(t2.Value);
        Assert.Equal(3, changes.Count);
        Assert.Null(UIToggle.GetActiveToggle(3));
    }

    [Fact]
    public void Slider_counts_in_whole_steps_of_its_integer_maximum()
    {
        using var ui = new UiHarness();
        var bg = ui.Add<UISprite>("slider", null, 0, 0, 200, 20);
        var slider = bg.GameObject.AddComponent<UISlider>();
        slider.IntMaxValue = 10;
        // The integer value is stored against the maximum, so 4 of 10 reads as 0.4 in the slider's
        // 0 to 1 range.
        slider.IntValue = 4;
        Assert.Equal(0.4f, slider.Value, 3);
        // The bar runs from -100 to 100, so x = 50 is 150 / 200 = 0.75 of the way, or 7.5 steps.
        ui.Click(50, 0); // three quarters along
        Assert.Equal(8, slider.IntValue); // 7.5 rounds to 8
        // A value above the maximum is clamped to 10 instead of being refused.
        slider.IntValue = 99;
        Assert.Equal(10, slider.IntValue);
    }
}

/// <summary>
/// Covers widgets that arrange, animate or draw others: expected positions are worked out by hand
/// from sizes and padding, and animations are checked after a counted number of frames.
/// </summary>
public class LayoutWidgetTests : EngineTest
{
    [Fact]
    public void A_link_under_a_point_in_a_marked_up_label_is_found()
    {
        using var ui = new UiHarness();
        var label = ui.Add<UILabel>("chat", null, 0, 0, 400, 30);
        // The left pivot places the label's left edge at x = 0, so a glyph's x in the layout can
        // be used directly as a point in root units.
        label.Pivot = Pivot.Left;
        label.Overflow = TextOverflow.ResizeHeight;
        label.Text = "[ffff00]Bob[-]: look [url=item:1001][00ff00][b]Sword[/b][-][/url] here";
        label.EnsureLayout();
        // Markup tags produce no glyphs, and the S of Sword is the only capital S, so the first
        // match is the start of the link.
        var sword = label.Layout.Glyphs.ToArray().First(g => g.Codepoint == 'S');
        var y = label.Transform.Position.Y;
        Assert.Equal("item:1001", label.GetUrlAtPosition(new Vector2(sword.X + 2, y)));
        // Two points on the label's line and one 200 units above it separate being on the link,
        // being on plain text and being outside the label.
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
            // The rows are 20, 30, 40 and 50 high; different heights reveal which rows the table
            // has counted.
            rows[i] = ui.Add<UISprite>("row" + i, tableGo.Transform, 0, 0, 100, 20 + i * 10, collider: false);
            // With the pivot in the top-left corner, a row's local y is its upper edge, which the
            // assertions compare directly.
            rows[i].Pivot = Pivot.TopLeft;
        }
        rows[1].GameObject.SetActive(false);
        // An odd position on the hidden row serves as a marker: if the table moved that row, the
        // marker would be lost.
        rows[1].Transform.LocalPosition = new Vector3(7, 7, 0);
        table.Reposition();
        Assert.Equal(3, table.Count);
        Assert.Equal(-2f, rows[0].Transform.LocalPosition.Y);
        // The padding of 2 applies above and below each row: row 2 starts at -26, and row 3
        // follows at -26 - 40 - 4 = -70.
        Assert.Equal(-2 - 20 - 4f, rows[2].Transform.LocalPosition.Y);      // row 1 takes no space
        Assert.Equal(-2 - 20 - 4 - 40 - 4f, rows[3].Transform.LocalPosition.Y);
        Assert.Equal(new Vector3(7, 7, 0), rows[1].Transform.LocalPosition); // and is not moved

        // Clearing removes the hidden row too, so no child is left under the table.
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
        // Two cells fit on a line, so the third starts a new one: x returns to 0 and y drops by
        // the cell height of 60.
        grid.CellWidth = 50; grid.CellHeight = 60; grid.MaxPerLine = 2;
        var template = ui.Add<UISprite>("cell", null, 0, 0, 40, 40);
        // The template is inactive, yet its copies count as shown children: the grid reports 3.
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
        // Only the newest three paragraphs survive the five additions; the oldest are dropped
        // first.
        list.ParagraphHistory = 3;
        for (int i = 1; i <= 5; i++) list.Add("line " + i);
        Assert.Equal(new[] { "line 3", "line 4", "line 5" }, list.Paragraphs);
        Assert.Contains("line 5", label.Text);
        list.Clear();
        Assert.Equal(0, list.ParagraphCount);
        Assert.Equal("", label.Text);
    }

    /// <summary>
    /// The expected window is computed independently with a second label of the same width and font
    /// size, then compared with what the list puts into its own label.
    /// </summary>
    [Fact]
    public void Text_list_shows_the_window_of_wrapped_lines_it_is_scrolled_to()
    {
        using var ui = new UiHarness();
        var label = ui.Add<UILabel>("Label", null, 0, 0, 200, 100, collider: false);
        label.FontSize = 20;
        var list = label.GameObject.AddComponent<UITextList>();
        list.TextLabel = label;
        // Sixteen paragraphs go in and twelve stay, so the history runs from p4 to p15.
        list.ParagraphHistory = 12;
        // Short lines and lines that wrap to two or three, more than the history keeps.
        for (int i = 0; i < 16; i++)
            list.Add(i % 3 == 1 ? $"p{i} a line long enough to wrap at this width, and wrap again" : $"p{i}");
        var probe = ui.Add<UILabel>("Probe", null, 0, 0, 200, 20, collider: false);
        probe.FontSize = 20;
        // The probe grows in height, so it lays out every line of a paragraph instead of being
        // limited to a fixed height.
        probe.Overflow = Engine.UI.Text.TextOverflow.ResizeHeight;

        // The paragraph holding the first line of the window, counted from a layout of each paragraph alone.
        string FirstShown(int scroll)
        {
            var counts = list.Paragraphs.Select(p => { probe.Text = p; return probe.Layout.LineCount; }).ToList();
            // Scroll counts lines up from the bottom and five lines are visible. With 20 lines in
            // all, a scroll of 3 skips 20 - 5 - 3 = 12 lines, and a scroll of 100 is held at 15
            // and skips none.
            int total = counts.Sum(), skip = Math.Max(0, total - 5 - Math.Min(scroll, Math.Max(0, total - 5)));
            // The variable line holds the number of lines before paragraph p; the first paragraph
            // that reaches beyond the skipped lines contains the top of the window.
            for (int p = 0, line = 0; p < counts.Count; line += counts[p++])
                if (line + counts[p] > skip) return list.Paragraphs[p];
            return "";
        }

        foreach (int scroll in new[] { 0, 1, 3, 6, 100 })
        {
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
        Assert.StartsWith("p11", label.Text);
    }

    [Fact]
    public void Tweens_end_in_their_final_state_on_the_fake_clock()
    {
        using var ui = new UiHarness();
        var s = ui.Add<UISprite>("s", null, 0, 0, collider: false);
        s.Type = SpriteType.Filled;
        // Begin takes the sprite's current position, the origin, as the start, which is where the
        // reversed tween returns to later.
        var pos = TweenPosition.Begin(s.GameObject, 0.5f, new Vector3(100, 50, 0));
        var fill = s.GameObject.AddComponent<TweenFill>();
        fill.From = 1; fill.To = 0; fill.Duration = 1;
        var alpha = s.GameObject.AddComponent<TweenAlpha>();
        alpha.From = 1; alpha.To = 0; alpha.Duration = 0.25f;
        int finished = 0; pos.Finished += _ => finished++;
        ui.Frames(8); // 8 × 33 ms: past the alpha tween, half way through the position tween
        Assert.Equal(0, s.Alpha, 3);
        // A finished tween disables its own component.
        Assert.False(alpha.Enabled);
        // After 264 of 500 ms an even pace gives about 53; the range leaves room for the pace to
        // vary.
        Assert.InRange(s.Transform.LocalPosition.X, 40, 60);
        // 38 frames in all make about 1.25 s, past the longest tween of one second.
        ui.Frames(30);
        Assert.Equal(new Vector3(100, 50, 0), s.Transform.LocalPosition);
        Assert.Equal(0, s.FillAmount, 3);
        Assert.Equal(1, finished);

        // Playing back takes the same half second, covered by 20 frames or 660 ms, and raises
        // Finished a second time.
        pos.PlayReverse();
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
        // The target is deactivated only at the end of the reverse run; after playing forward it
        // stays active at full scale.
        player.OnFinish = TweenFinishAction.DeactivateAfterReverse;
        player.Play(true);
        // Ten frames are about 330 ms, enough for the 200 ms tween in either direction.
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
        // A positive angle about the z axis turns anticlockwise with y upward, and the expected
        // vertices carry this over to pixels, where y runs downward.
        arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        var list = new UIDrawList();
        ui.Root.BuildDrawList(list);
        var v = list.Vertices.ToArray();
        Assert.Equal(4, v.Length);
        // A diamond about the centre (640, 360), turned anticlockwise: the top-left corner goes to the left, the rest in turn.
        float h = 10 * MathF.Sqrt(2);
        var expected = new[] { (640 - h, 360f), (640f, 360 - h), (640 + h, 360f), (640f, 360 + h) };
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i].Item1, v[i].X, 2);
            Assert.Equal(expected[i].Item2, v[i].Y, 2);
        }
        var r = arrow.WorldRect;
        // The rectangle must grow to the full diagonal, about 28.28, since the unturned size of 20
        // would cut off the corners.
        Assert.Equal(2 * h, r.Z - r.X, 3);
        Assert.Equal(2 * h, r.W - r.Y, 3);
    }

    [Fact]
    public void Panels_draw_in_depth_order_with_their_clip()
    {
        using var ui = new UiHarness();
        var atlas = new UIAtlas("a", new Image("a", 4, 4));
        atlas.Add(new UISpriteData { Name = "x", Width = 4, Height = 4 });
        // The upper panel is created first, so creation order alone would give the wrong drawing
        // order.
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
        // The clip region is centred on the panel: 640 - 25 = 615 and 360 - 25 = 335 give its
        // top-left pixel.
        Assert.Equal(new ClipRect(615, 335, 50, 50), list.Batches[0].Clip);   // the lower panel first, clipped
        Assert.Equal(0xffff0000u, list.Vertices[list.Batches[1].FirstVertex].Color);
        s2.SpriteName = "missing"; // a missing sprite draws nothing
        // The same list is built again and holds one batch, so a build replaces the earlier
        // contents instead of adding to them.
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
        // The top-right corner of the 1280 by 720 area lies half of each size from the centre, and
        // with the same pivot the widget's own corner lands there.
        Assert.Equal(new Vector3(640, 360, 0), w.Transform.LocalPosition);
        int resized = 0;
        UICamera.ScreenResized += () => resized++;
        try
        {
            // Only the width changes, so the scale stays at one unit per pixel and the right edge
            // moves from 640 to 1920 / 2 = 960.
            Engine.Core.Screen.SetResolution(1920, 720, false);
            ui.Frames(3);
            Assert.Equal(960, w.Transform.LocalPosition.X);
            Assert.True(resized >= 1);
        }
        finally { }
    }
}
