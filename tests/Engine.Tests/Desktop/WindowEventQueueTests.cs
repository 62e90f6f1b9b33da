using Engine.Backend;
using Engine.Raylib;
using Engine.Tests.UI;
using Engine.UI;
using Raylib_cs;
using KeyCode = Engine.Inputs.KeyCode;

namespace Engine.Tests.Desktop;

/// <summary>The window's events, in their order, become one consistent input state per frame.</summary>
public class WindowEventQueueTests : EngineTest
{
    /// <summary>
    /// Button events that all came between two frames ("d" down, "u" up), then the button's state in
    /// each of the frames that follow: a change is never lost, whatever came within one frame.
    /// </summary>
    [Theory]
    [InlineData("", "d", "dd")]            // pressed and held
    [InlineData("", "du", "d_")]           // a quick click: held for one frame, then up
    [InlineData("", "dudu", "d_d_")]       // a double click within one frame: two clicks
    [InlineData("d", "ud", "_d")]          // let go and pressed again: up for a frame between
    [InlineData("d", "u", "__")]
    public void Every_press_and_release_between_frames_reaches_a_frame(string before, string between, string frames)
    {
        var q = new WindowEventQueue();
        var sink = new StateSink();
        foreach (var c in before) q.Add(WindowEvent.Button(0, c == 'd', 5, 5));
        q.Deliver(sink, 0, 0);
        foreach (var c in between) q.Add(WindowEvent.Button(0, c == 'd', 5, 5));
        var seen = new System.Text.StringBuilder();
        foreach (var _ in frames)
        {
            q.Deliver(sink, 0, 0);
            seen.Append(sink.Button ? 'd' : '_');
        }
        Assert.Equal(frames, seen.ToString());
        Assert.Equal(0, q.Pending);
    }

    [Fact]
    public void A_quick_click_lands_where_the_button_went_down_and_clicks_once()
    {
        using var ui = new UiHarness();
        var button = ui.Add<UISprite>("ok", null, 0, 0, 100, 40).GameObject.AddComponent<UIButton>();
        int clicks = 0;
        button.Clicked += _ => clicks++;
        var q = new WindowEventQueue();
        var at = UiHarness.Px(0, 0);
        // Down and up over the button, then the pointer moved away, all within one frame.
        q.Add(WindowEvent.Button(0, true, at.X, at.Y));
        q.Add(WindowEvent.Button(0, false, at.X, at.Y));
        for (int i = 0; i < 3; i++)
        {
            ui.Input.Deliver(s => q.Deliver(s, 1000, 700));
            ui.Host.RunFrame();
        }
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // Ctrl went down a frame before: let go in the shortcut's frame, it still modifies the letter
    public void Text_typed_in_the_frame_of_a_shortcut_keeps_its_place_after_it(bool ctrlEarlier)
    {
        using var ui = new UiHarness();
        var bg = ui.Add<UISprite>("box", null, 0, 0, 300, 30);
        ui.Add<UILabel>("Label", bg.Transform, 0, 0, 300, 30, collider: false);
        var input = bg.GameObject.AddComponent<UIInput>();
        ui.Click(0, 0);
        ui.Type("old name");
        var q = new WindowEventQueue();

        // Ctrl+A, Backspace and the first letter of the new name all within one slow frame.
        q.Add(WindowEvent.KeyDown(KeyboardKey.LeftControl));
        if (ctrlEarlier)
        {
            ui.Input.Deliver(s => q.Deliver(s, 0, 0));
            ui.Host.RunFrame();
        }
        q.Add(WindowEvent.KeyDown(KeyboardKey.A));
        q.Add(WindowEvent.KeyUp(KeyboardKey.A));
        q.Add(WindowEvent.KeyUp(KeyboardKey.LeftControl));
        q.Add(WindowEvent.KeyDown(KeyboardKey.Backspace));
        q.Add(WindowEvent.KeyUp(KeyboardKey.Backspace));
        q.Add(WindowEvent.KeyDown(KeyboardKey.P));
        q.Add(WindowEvent.Char('p'));
        q.Add(WindowEvent.KeyUp(KeyboardKey.P));
        ui.Input.Deliver(s => q.Deliver(s, 0, 0));
        ui.Host.RunFrame();
        foreach (var c in "layer")
        {
            q.Add(WindowEvent.KeyDown(KeyboardKey.A + (c - 'a')));
            q.Add(WindowEvent.Char(c));
            q.Add(WindowEvent.KeyUp(KeyboardKey.A + (c - 'a')));
        }
        for (int i = 0; i < 3; i++)
        {
            ui.Input.Deliver(s => q.Deliver(s, 0, 0));
            ui.Host.RunFrame();
        }
        Assert.Equal("player", input.Value);
    }

    [Fact]
    public void Text_typed_before_a_click_in_one_frame_stays_in_the_box_it_was_typed_in()
    {
        using var ui = new UiHarness();
        UIInput Box(string name, float y)
        {
            var bg = ui.Add<UISprite>(name, null, 0, y, 300, 30);
            ui.Add<UILabel>("Label", bg.Transform, 0, 0, 300, 30, collider: false);
            return bg.GameObject.AddComponent<UIInput>();
        }
        var account = Box("account", 0);
        var password = Box("password", 100);
        ui.Click(0, 0);
        ui.Type("pl");
        var q = new WindowEventQueue();
        void Letter(char c)
        {
            q.Add(WindowEvent.KeyDown(KeyboardKey.A + (c - 'a')));
            q.Add(WindowEvent.Char(c));
            q.Add(WindowEvent.KeyUp(KeyboardKey.A + (c - 'a')));
        }

        // The rest of the name, a click on the other box and the first letter typed there, all
        // between two frames of a slow window.
        foreach (var c in "ayer") Letter(c);
        var at = UiHarness.Px(0, 100);
        q.Add(WindowEvent.Button(0, true, at.X, at.Y));
        q.Add(WindowEvent.Button(0, false, at.X, at.Y));
        Letter('s');
        for (int i = 0; i < 4; i++)
        {
            ui.Input.Deliver(s => q.Deliver(s, at.X, at.Y));
            ui.Host.RunFrame();
        }
        Assert.Equal(("player", "s"), (account.Value, password.Value));
        Assert.Equal(0, q.Pending);
    }

    private sealed class StateSink : IInputSink
    {
        public bool Button;
        public void SetMouseButton(int button, bool down) { if (button == 0) Button = down; }
        public void SetKey(KeyCode key, bool down) { }
        public void SetMousePosition(float x, float y) { }
        public void AddWheel(float delta) { }
        public void AddText(char c) { }
        public void SetFocus(bool focused) { }
        public void SetTouch(int index, int fingerId, float x, float y, bool down) { }
    }
}
