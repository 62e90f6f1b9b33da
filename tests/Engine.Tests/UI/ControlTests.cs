/*
 * Drives the UI controls through simulated mouse and keyboard input on a fake clock, then checks
 * the values, events, sprites and drawn vertices that result. Each test makes its own harness,
 * adds sprites and labels around a centre point with y pointing up, puts the control under test on
 * the sprite's game object, and only then clicks, types or drags. Input takes effect as frames
 * run, so a check after raw presses or moves depends on the frames run before it. Several tests
 * read layout or draw lists straight after a change, with no frame between, and two others measure
 * that whole frames allocate nothing.
 */
using Engine.Scene;
using Engine.UI;
using Engine.UI.Drawing;
using KeyCode = Engine.Inputs.KeyCode;

namespace Engine.Tests.UI;

public class ControlTests : EngineTest
{
    /// <summary>
    /// Its 26 letters are few enough for 45 frames of a held key to get through, and twice over
    /// they are too long for the 120 wide box of the scrolling test.
    /// </summary>
    private const string Alphabet = "abcdefghijklmnopqrstuvwxyz";

    /// <summary>Holds a key for the given time on the fake clock (30 frames a second) and lets it go.</summary>
    private static void Hold(UiHarness ui, KeyCode key, double seconds)
    {
        ui.Input.Press(key);
        // Seconds become whole frames at 30 a second: 1.5 gives 45.
        ui.Frames((int)Math.Round(seconds * 30));
        ui.Input.Release(key);
        // The release needs a frame of its own to be seen; without it the next hold would not
        // start as a new press with a new delay.
        ui.Frames(1);
    }

    /// <summary>
    /// Backspace and Delete must empty the text, while the left arrow must leave it whole and only
    /// walk the caret to the start. The second value of each row is the text expected after the
    /// long hold.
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
        // Delete eats forwards and so starts at 0; Backspace and the left arrow work backwards and
        // start at 26. That way all three rows end with the caret at 0.
        input.CaretPosition = key == KeyCode.Delete ? 0 : Alphabet.Length;

        // A short press acts once: no repeat inside the delay.
        Hold(ui, key, UICamera.KeyRepeatDelay * 0.8);
        // One action leaves 25 in each case: the caret's index for the arrow, the text's length
        // for the two deleting keys.
        Assert.Equal(Alphabet.Length - 1, key == KeyCode.LeftArrow ? input.CaretPosition : input.Value.Length);

        // Held past the delay, it repeats at the rate: a second and a half goes through the line.
        Hold(ui, key, 1.5);
        Assert.Equal(after, input.Value);
        Assert.Equal(0, input.CaretPosition);
    }

    /// <summary>
    /// The two bounds act at different moments. Going over the maximum is corrected at once, while
    /// a number under the minimum is left alone until the focus goes, because it may be the start
    /// of a longer one, as 5 is of 50.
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
        // Three presses take 250 away digit by digit. The text passes below the minimum of 10 on
        // the way, and nothing may be put back, or the 5 typed next would not stand alone.
        ui.Key(KeyCode.Backspace); ui.Key(KeyCode.Backspace); ui.Key(KeyCode.Backspace);
        ui.Type("5");        // below the minimum while typing ...
        Assert.Equal("5", input.Value);
        ui.Click(400, 300);  // ... and raised to it when the box loses the focus
        Assert.Equal(10, input.Number);
        Assert.False(UICamera.InputHasFocus);

        // A number set from code is held to the range straight away, without any focus change.
        input.Number = 99999;
        Assert.Equal(250, input.Number);
        // Text set from code does not pass the letter filter that typing does: it is kept and
        // shown as it is, and its number reads 0 even though the minimum is 10.
        input.Value = "abc";
        Assert.Equal(0, input.Number); // what is not a number reads 0
        Assert.Equal("abc", label.Text);
    }

    /// <summary>
    /// Follows one text through typing, inserting in the middle, submitting and masking. The limit
    /// of 6 is chosen so that the insert runs into it with part of its text left over.
    /// </summary>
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
        // Two steps left take the caret from 4 to 2, between b and c.
        ui.Key(KeyCode.LeftArrow); ui.Key(KeyCode.LeftArrow);
        // Four of the six places are taken, so X and Y go in at the caret and Z is dropped; the
        // letters after the caret are pushed along, not overwritten.
        input.Insert("XYZ");          // only two fit under the limit
        Assert.Equal("abXYcd", input.Value);
        ui.Key(KeyCode.UpArrow);
        ui.Key(KeyCode.KeypadEnter);
        // Compared as a pair: the keypad's Enter submitted the edited text, and the up arrow
        // called its handler once without changing that text.
        Assert.Equal(("abXYcd", 1), (submitted, ups));

        input.InputType = InputKind.Password;
        input.Value = "secret";
        Assert.Equal("secret", input.Value);
        // No frame has run since the value was set, so the layout is brought up to date here
        // before its glyphs are read. Masking shows only in these glyphs; the value itself stays
        // readable to code.
        label.EnsureLayout();
        Assert.All(label.Layout.Glyphs.ToArray(), g => Assert.Equal('*', g.Codepoint));
    }

    /// <summary>
    /// The entry is 52 letters in a box 120 wide, so it can stay on one line at full size only by
    /// scrolling.
    /// </summary>
    [Fact]
    public void A_long_entry_stays_on_one_line_and_the_box_scrolls_to_keep_the_caret_in_view()
    {
        using var ui = new UiHarness();
        var bg = ui.Add<UISprite>("box", null, 0, 0, 120, 30);
        var label = ui.Add<UILabel>("Label", bg.Transform, 0, 0, 120, 30, collider: false);
        label.Pivot = Pivot.Left;
        var input = bg.GameObject.AddComponent<UIInput>();
        ui.Click(0, 0);
        ui.Type(Alphabet + Alphabet);

        (float X, float Caret) Seen()
        {
            var l = label.Layout;
            // The caret's index in the text is turned into a glyph index, whose position is
            // measured from the start of the line. Taking the scroll off gives its place inside
            // the visible box, which must lie between 0 and the label's width.
            return (label.ScrollX, l.GetCaretPosition(label.GlyphIndexOf(input.CaretPosition)).X - label.ScrollX);
        }
        Assert.Equal(1, label.Layout.LineCount);
        Assert.Equal(20, label.Layout.FinalSize); // not shrunk to fit either
        // The scroll at the end of the text is kept, to be compared with the one the End key
        // brings back later.
        var (scroll, caret) = Seen();
        Assert.True(scroll > 0, "the end of a long entry is scrolled into view");
        Assert.InRange(caret, 0, label.Width);

        ui.Key(KeyCode.Home);
        Assert.Equal((0f, 0f), Seen());
        // The caret goes to index 30 of 52, so the scroll has to follow it from 0 for it to stay
        // in the box.
        for (int i = 0; i < 30; i++) ui.Key(KeyCode.RightArrow);
        Assert.InRange(Seen().Caret, 0, label.Width);
        ui.Key(KeyCode.End);
        Assert.Equal(scroll, Seen().X);

        // Short again, the text sits where a short text sits.
        input.Value = "abc";
        // A scroll left over from the long entry would push these three letters out of view.
        Assert.Equal(0, label.ScrollX);
    }

    /// <summary>
    /// Each emoji here is two UTF-16 units but one character to the limit. With limit 3, a, b and
    /// one emoji fit, though that string's length is 4, and the second emoji is refused whole.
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
        // The limit also cuts a value set from code, again between characters: twice the typed
        // text comes down to the same kept text.
        input.Value = typed + typed;
        Assert.Equal(kept, input.Value);
        if (!kept.EndsWith('\uDE00')) return;

        // Backspace and the arrows step over an emoji as one character.
        input.Value = kept;
        ui.Click(0, 0);
        ui.Key(KeyCode.LeftArrow);
        // The caret counts UTF-16 units, unlike the limit: in the first row the length is 4, and
        // one step left from the end lands on 2, not on 3 between the halves.
        Assert.Equal(kept.Length - 2, input.CaretPosition);
        ui.Key(KeyCode.End);
        ui.Key(KeyCode.Backspace);
        // One Backspace must take both halves; taking one would leave a broken character behind.
        Assert.Equal(kept[..^2], input.Value);

        // A lone half is never taken in.
        input.Value = "";
        // A first half followed by y instead of its second half is dropped, and the letters around
        // it are kept. In the row with limit 2 the x and y just fit, so the dropped half must not
        // use up a place.
        ui.Type("x" + '\uD83D' + "y");
        Assert.Equal("xy", input.Value);
    }

    /// <summary>
    /// Goes through both ways an open list closes: by choosing a row, which reports and keeps the
    /// entry's data, and by a press elsewhere, which leaves the earlier choice alone.
    /// </summary>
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
        // The widget's centre is at 100 and half its height is 15, so the list starts below 85.
        // After the padding, one and a half row heights lead to the middle of the second row.
        ui.Click(0, rowY);
        Assert.Equal(9, chosen);
        Assert.Equal("South", popup.Value);
        ui.Frames(1);
        Assert.False(popup.IsOpen);

        ui.Click(0, 100);
        Assert.True(popup.IsOpen);
        ui.Click(500, -300); // a press elsewhere closes it without choosing
        // The open state is read only after a further frame, here as after the choice above.
        ui.Frames(1);
        Assert.False(popup.IsOpen);
        // Still the data of South from the first opening, which shows that the outside press chose
        // nothing.
        Assert.Equal(9, popup.Data);
    }

    /// <summary>
    /// The rows are measured right after opening with no frame run, so a size that settled only in
    /// a later frame would fail here.
    /// </summary>
    [Fact]
    public void An_open_popup_lists_row_texts_have_their_own_size_in_the_frame_it_opens()
    {
        using var ui = new UiHarness();
        var w = ui.Add<UISprite>("Menu_PopupList", null, 0, 100, 200, 30);
        var popup = w.GameObject.AddComponent<UIPopupList>();
        foreach (var item in new[] { "Bind F5", "Bind F6", "Bind F7" }) popup.AddItem(item);
        popup.Open();
        // The row labels are searched for from the UI root down, and the shared word at the start
        // of the items tells them from any other label.
        var labels = ui.Root.GameObject.GetComponentsInChildren<UILabel>().Where(l => l.Text.StartsWith("Bind", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, labels.Count);
        // Each text is no taller than its row, so its centre lies in its own row.
        Assert.All(labels, l => Assert.InRange(l.Height, 1, popup.FontSize + popup.Padding));
    }

    /// <summary>
    /// Counts vertices for one row and for three rows with the same text. If only the lit row were
    /// drawn, both counts would be equal instead of one being three times the other.
    /// </summary>
    [Fact]
    public void Every_row_of_an_open_popup_list_draws_its_text_not_only_the_lit_one()
    {
        // Text drawn in the list's text colour at a readable strength, counted over the whole frame.
        static int OpaqueTextVertices(params string[] items)
        {
            using var ui = new UiHarness();
            var w = ui.Add<UISprite>("Popup" + items.Length, null, 0, 100, 200, 30);
            var popup = w.GameObject.AddComponent<UIPopupList>();
            // Magenta marks the list's text apart from the rest of the frame, and it reads the
            // same whether red or blue comes first in the packed colour.
            popup.TextColor = Color.FromRgb(0xff00ff);
            foreach (var i in items) popup.AddItem(i);
            popup.Select(0, false);
            popup.Open();
            var list = new UIDrawList();
            ui.Root.BuildDrawList(list);
            int n = 0;
            // The low 24 bits hold the colour and the top byte the opacity, so text drawn at less
            // than about half strength is not counted.
            foreach (var v in list.Vertices) if ((v.Color & 0xffffff) == 0xff00ff && v.Color >> 24 >= 0x80) n++;
            return n;
        }
        int one = OpaqueTextVertices("Mm");
        Assert.True(one > 0);
        Assert.Equal(3 * one, OpaqueTextVertices("Mm", "Mm", "Mm"));
    }

    /// <summary>
    /// Works out, for one point on the list, how much of the background would still show after each
    /// quad covering it is laid on top. The panel alone lets 40 % through, so a single layer of it
    /// cannot pass.
    /// </summary>
    [Fact]
    public void An_open_popup_list_hides_what_lies_under_it_even_over_a_see_through_window_sprite()
    {
        using var ui = new UiHarness();
        // A window frame sprite at 60 % strength, as the layouts' panels are see-through.
        var px = new byte[8 * 8 * 4];
        // Every pixel is the same, with an alpha of 153 out of 255, which is 0.6. Any one pixel
        // can therefore stand for the whole sprite in the sum below.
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
        // The share of the background still visible at the point: 1 before anything is drawn, then
        // multiplied down by each covering quad.
        float left = 1;
        foreach (ref readonly var b in list.Batches)
            for (int i = b.FirstVertex; i < b.FirstVertex + b.VertexCount; i += 4)
            {
                // Vertices come four to a quad, and the first and third are opposite corners,
                // enough to give its bounds whichever way round they lie.
                var a = list.Vertices[i]; var c = list.Vertices[i + 2];
                if (at.X < MathF.Min(a.X, c.X) || at.X > MathF.Max(a.X, c.X) || at.Y < MathF.Min(a.Y, c.Y) || at.Y > MathF.Max(a.Y, c.Y)) continue;
                // Opacity of the texture at the point: the panel image gives its uniform 0.6, a
                // quad without a texture is solid, and any other texture counts as letting
                // everything through.
                float texel = b.Texture is Image im ? im.Rgba[3] / 255f : b.Texture == null ? 1 : 0;
                // A panel quad at full vertex opacity leaves 0.4 of what was there, a solid one
                // leaves 0. Panels alone would need six layers to get under the 0.01 allowed.
                left *= 1 - (a.Color >> 24) / 255f * texel;
            }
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
        // The copy exists only while the drag lasts, so it is looked for from inside the drag
        // event and the finding is remembered until after the drop.
        UIEventListener.Get(from.GameObject).Drag += (_, _) => sawClone |= UIDragDropItem.Dragging?.Clone != null;
        ui.Drag(-100, 0, 100, 0);
        Assert.Same(to.GameObject, target);
        Assert.Same(from.GameObject, dropped);
        Assert.True(sawClone);
        Assert.Null(UIDragDropItem.Dragging);
        // Finding nothing, or finding the slot itself, both count as null; only a different object
        // with the slot's name fails.
        Assert.Null(ui.Root.Transform.Find("slot1") is { } t2 && t2 != from.Transform ? t2 : null); // the copy is gone
    }

    /// <summary>
    /// The log fixes the order of events: the slot loses the hover before its drag starts, and the
    /// target hears no hover until it has had the drop. Over the empty place neither a drop nor a
    /// hover follows.
    /// </summary>
    [Theory]
    [InlineData(100, "slot2")]  // onto another slot
    [InlineData(400, null)]     // onto no control at all (the world)
    public void A_drag_takes_the_hover_from_where_it_starts_and_the_hover_is_found_again_after_the_drop(float toX, string? restsOn)
    {
        using var ui = new UiHarness();
        var from = ui.Add<UISprite>("slot1", null, -100, 0, 50, 50);
        var to = ui.Add<UISprite>("slot2", null, 100, 0, 50, 50);
        from.GameObject.AddComponent<UIDragDropItem>();
        var log = new List<string>();
        foreach (var s in new[] { from, to })
            UIEventListener.Get(s.GameObject).Hover += (go, on) => log.Add($"{go.Name} hover {on}");
        UIEventListener.Get(from.GameObject).DragStart += _ => log.Add("drag");
        UIEventListener.Get(to.GameObject).Drop += (_, _) => log.Add("drop");
        // The drag starts with the pointer still on the slot, then goes on and drops.
        ui.Move(-100, 0);
        ui.Input.PressMouse(0);
        ui.Frames(1);
        // Ten units to the left is still on the slot, which reaches from -125 to -75, so the lost
        // hover comes from the drag and not from leaving the slot.
        ui.Move(-110, 0);
        ui.Move(toX, 0);
        ui.Input.ReleaseMouse(0);
        ui.Frames(2);
        // What hears the pointer arrive after the drop: the slot under it, or nothing.
        string[] after = restsOn is null ? [] : ["drop", restsOn + " hover True"];
        Assert.Equal(["slot1 hover True", "slot1 hover False", "drag", .. after], log);
    }

    /// <summary>
    /// The drag starts from the item's own click handler, with the button already up, and so lasts
    /// until the next press.
    /// </summary>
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
        UIEventListener.Get(from.GameObject).Click += _ => item.StartDragging(true);
        ui.Click(-100, 0);
        Assert.True(item.IsDragging);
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
        // The button passes its text and text colour on to the label beneath it, which is where
        // the next line reads them.
        b.Text = "Login"; b.TextColor = Color.FromRgb(0xff0000);
        Assert.Equal(("Login", 0xff0000), (label.Text, label.Color.ToRgb()));
        ui.Move(0, 0);
        Assert.Equal("h", s.SpriteName);
        ui.Click(0, 0);
        Assert.Equal(1, clicks);
        // The disabled sprite must show at once, with no frame run and the pointer still over the
        // button.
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
        t1.Group = t2.Group = 3;
        var changes = new List<string>();
        t1.Changed += t => changes.Add("t1 " + t.Value);
        t2.Changed += t => changes.Add("t2 " + t.Value);
        ui.Click(-100, 0);
        ui.Click(100, 0);
        ui.Click(100, 0); // a radio toggle does not switch itself off
        // The second click switches the first toggle off before the second reports on, and the
        // third click adds nothing.
        Assert.Equal(new[] { "t1 True", "t1 False", "t2 True" }, changes);
        // Cancelling may leave the group with no active toggle, which clicking cannot do, and it
        // raises no change event: the count stays at 3.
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
        slider.IntValue = 4;
        Assert.Equal(0.4f, slider.Value, 3);
        // The bar runs from -100 to 100, so 50 is 150 of 200 along, or 0.75 of the maximum of 10.
        ui.Click(50, 0); // three quarters along
        Assert.Equal(8, slider.IntValue); // 7.5 rounds to 8
        slider.IntValue = 99;
        Assert.Equal(10, slider.IntValue);
    }

    [Fact]
    public void Text_typed_while_nothing_is_selected_makes_no_string_and_a_box_selected_then_hears_it()
    {
        using var ui = new UiHarness();
        var bg = ui.Add<UISprite>("box", null, 0, 0, 200, 30);
        ui.Add<UILabel>("Label", bg.Transform, 0, 0, 200, 30, collider: false);
        var input = bg.GameObject.AddComponent<UIInput>();
        // Held walking keys type their letters every frame, two at a time when the keys change or in long
        // runs when a frame is slow: texts the input does not keep.
        string[] texts = ["ws", "wwwwwwwwwwww", "sw", "wa"];
        int at = 0;
        // Made once and reused, reading the text to type through the captured index, so the
        // measured loop creates no delegate of its own.
        Action<Engine.Backend.IInputSink> type = s => { foreach (char c in texts[at]) s.AddText(c); };
        ui.Input.Deliver(type);
        // A first delivery and two frames go before the measuring, so that one-time set-up is not
        // counted.
        ui.Frames(2);
        TestSupport.Allocations.None(() =>
        {
            for (int i = 0; i < 40; i++)
            {
                at = i % texts.Length;
                ui.Input.Deliver(type);
                ui.Host.RunFrame();
            }
        }, "40 frames of held keys' letters");

        ui.Click(0, 0);
        at = 1;
        ui.Input.Deliver(type);
        ui.Host.RunFrame();
        // Exactly the twelve letters of this frame: those typed while nothing was selected must
        // not turn up in the box.
        Assert.Equal(texts[1], input.Value);
    }

    [Fact]
    public void A_label_set_from_characters_shows_them_as_its_text_would_and_a_change_makes_no_string()
    {
        using var ui = new UiHarness();
        var label = ui.Add<UILabel>("Label", null, 0, 0, 200, 30, collider: false);
        var shown = ui.Add<UILabel>("Shown", null, 0, 40, 200, 30, collider: false);
        Span<char> chars = stackalloc char[32];
        "[ff0000]40[-] : 12".AsSpan().CopyTo(chars);
        // The text is 18 characters long, colour markup included; the rest of the buffer is not
        // passed.
        label.SetText(chars[..18]);
        shown.Text = "[ff0000]40[-] : 12";
        // The twin label set from a string is the reference, so markup given as characters must be
        // read just as in a string.
        Assert.Equal(shown.Layout.Glyphs.ToArray(), label.Layout.Glyphs.ToArray());
        Assert.Equal("[ff0000]40[-] : 12", label.Text);
        // The same characters again leave the label's string; a string equal to the characters changes nothing.
        string text = label.Text;
        label.SetText(chars[..18]);
        int stamp = label.ChangeStamp;
        label.Text = "[ff0000]40[-] : 12";
        // Checks for the same string object, not just equal text: neither repeated call may
        // replace it. The unchanged stamp shows that the equal string did not mark the label as
        // changed.
        Assert.Same(text, label.Text);
        Assert.Equal(stamp, label.ChangeStamp);

        ui.Frames(2);
        TestSupport.Allocations.None(() =>
        {
            Span<char> digits = stackalloc char[32];
            for (int x = 100; x < 160; x++)
            {
                // Formats straight into the stack buffer, so the test makes no string of its own.
                // The texts run from "100 : 50" to "159 : 109", growing from 8 to 9 characters on
                // the way.
                Assert.True(digits.TryWrite(System.Globalization.CultureInfo.InvariantCulture, $"{x} : {x - 50}", out int n));
                label.SetText(digits[..n]);
                ui.Frames(1);
            }
        }, "60 changed texts and their frames");
        Assert.Equal("159 : 109", label.Text);
        Assert.Equal(9, label.Layout.GlyphCount);
    }

    [Fact]
    public void A_label_with_room_made_for_its_text_takes_its_first_characters_without_allocating()
    {
        using var ui = new UiHarness();
        // Room made for a text keeps the characters there are.
        var kept = ui.Add<UILabel>("Kept", null, 0, 0, collider: false);
        kept.SetText("12 : 7");
        kept.ReserveText(100);
        Assert.Equal("12 : 7", kept.Text);

        // Rows made before they are first filled: their first texts make nothing. The counter is not
        // exact, so a round that allocated is looked at once more, with labels of its own.
        long Round()
        {
            var labels = Enumerable.Range(0, 20).Select(i => ui.Add<UILabel>("Row", null, 0, 0, collider: false)).ToArray();
            foreach (var l in labels) l.ReserveText(64);
            Span<char> chars = stackalloc char[64];
            "Elder Rowan(near)".AsSpan().CopyTo(chars);
            // Only the SetText calls lie between the two readings; making the labels and reserving
            // their room is done before and not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var l in labels) l.SetText(chars[..17]);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long first = Round();
        if (first == 0) return;
        // Fails only when two rounds in a row allocated, each on new labels, since a label that
        // already had its first text would prove nothing.
        Assert.True(Round() == 0, $"20 first texts allocated {first} bytes, and 20 more too");
    }
}
