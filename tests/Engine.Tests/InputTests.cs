/*
 * Checks what game code reads from the static Input class after scripted events. Events are queued
 * on ScriptedInput and become visible when the host runs its next frame, so the tests alternate
 * between queuing, RunFrame and reading. Held states last until a release, whereas edges, typed
 * text and scrolling last a single frame.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Core;
using Engine.Inputs;

namespace Engine.Tests;

// Inside Engine.* the name Input means the namespace; name the class explicitly.
using Input = Engine.Inputs.Input;

public class InputTests : EngineTest
{
    private readonly ScriptedInput _input;
    private readonly EngineHost _host;

    public InputTests() => _host = EngineHost.CreateHeadless(out _, out _input);

    /// <summary>
    /// Reads the three states together, so a test can also show that the other two are not set.
    /// </summary>
    private (bool Held, bool Down, bool Up) Key(KeyCode k) => (Input.GetKey(k), Input.GetKeyDown(k), Input.GetKeyUp(k));

    [Fact]
    public void KeyEdgesHoldForTheirFrameOnly()
    {
        _input.Press(KeyCode.F1);
        _host.RunFrame();
        Assert.Equal((true, true, false), Key(KeyCode.F1));
        Assert.True(Input.AnyKeyDown);
        _host.RunFrame();
        Assert.Equal((true, false, false), Key(KeyCode.F1));
        Assert.True(Input.AnyKey);
        Assert.False(Input.AnyKeyDown);
        _input.Release(KeyCode.F1);
        _host.RunFrame();
        Assert.Equal((false, false, true), Key(KeyCode.F1));
        _host.RunFrame();
        Assert.Equal((false, false, false), Key(KeyCode.F1));
        Assert.False(Input.AnyKey);
    }

    [Fact]
    public void MouseButtonsAreAlsoKeys()
    {
        _input.MoveMouse(100, 20);
        // Press and release are queued together, yet the press shows on the first frame and the
        // release on the second. Delivering both at once would hide the click from code that
        // polls.
        _input.Click(1);
        _input.Scroll(2f);
        _host.RunFrame();
        Assert.True(Input.GetMouseButtonDown(1));
        Assert.True(Input.GetKeyDown(KeyCode.Mouse1));
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(new Vector2(0, 2), Input.MouseScrollDelta);
        // Screen coordinates: origin bottom-left.
        Assert.Equal(new Vector3(100, Screen.Height - 20, 0), Input.MousePosition);
        _host.RunFrame();
        Assert.True(Input.GetMouseButtonUp(1));
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);
        // A button number outside the known range reads as not held instead of throwing.
        Assert.False(Input.GetMouseButton(99));
    }

    [Fact]
    public void TypedTextLastsOneFrame()
    {
        _input.Type("ab\b");
        _host.RunFrame();
        Assert.Equal("ab\b", Input.InputString);
        _host.RunFrame();
        Assert.Equal("", Input.InputString);
    }

    [Fact]
    public void A_held_keys_repeats_read_as_typed_each_frame()
    {
        // Frame by frame, as a held key repeats: the same run, a longer one, another text, none.
        foreach (var typed in new[] { "w", "ww", "ww", "www", "wa", "wa", "", "é", "ééé", "wwwwwwwwwww", "w" })
        {
            // An empty entry queues nothing, and that frame must read as empty rather than repeat
            // the text before it.
            if (typed.Length > 0) _input.Type(typed);
            _host.RunFrame();
            Assert.Equal(typed, Input.InputString);
        }
        // Two reads within a frame must return the same string object, so reading often does not
        // build new strings.
        Assert.Same(Input.InputString, Input.InputString);
    }

    [Fact]
    public void TouchPhasesFollowTheFinger()
    {
        var phases = new List<TouchPhase>();
        void Frame()
        {
            _host.RunFrame();
            // Five frames run but only four phases are recorded: the lifted finger is still
            // reported once, as Ended, and is gone on the fifth.
            if (Input.TouchCount > 0) phases.Add(Input.GetTouch(0).Phase);
        }
        _input.Touch(0, 7, 10, 10, true);
        Frame();
        Frame();
        _input.Touch(0, 7, 15, 10, true);
        Frame();
        _input.Touch(0, 7, 15, 10, false);
        Frame();
        Frame();
        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended], phases);
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void FocusIsReported()
    {
        // Starting from null makes the last check fail if the event never fires, since
        // Assert.False rejects null.
        bool? seen = null;
        Application.FocusChanged += f => seen = f;
        _input.SetFocus(false);
        _host.RunFrame();
        Assert.False(Input.HasFocus);
        Assert.False(Application.IsFocused);
        Assert.False(seen);
    }
}
