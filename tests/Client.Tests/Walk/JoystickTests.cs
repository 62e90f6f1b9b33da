/*
 * Tests the on-screen joystick by moving and pressing a simulated pointer over the real shortcut
 * bar layout. Input takes effect only when a frame runs, so MoveTo, Press and Release each end
 * with one, and assertions can follow directly. A press takes the joystick to Ready, movement past
 * the dead zone to Drag, and a release hides it again. The last test builds an incomplete joystick
 * by hand and calls its press handler without the pointer.
 */
using System.Numerics;
using Client.Frames;
using Client.Hud;
using Client.Message;
using Client.ShortcutBar;
using Client.Tests.GameFrame;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Walk;

/// <summary>
/// The touch joystick of the shortcut bar's layout, driven by the headless pointer: the stick shows
/// under the press, reports a ground direction only past its dead zone and goes back on release.
/// </summary>
public sealed class JoystickTests : ClientTest, IDisposable
{
    private readonly BoxFixture _f = new();
    private readonly Joystick _joy;

    public JoystickTests()
    {
        var bar = (ShortcutBarFrame)FrameHarness.Mgr.CreateFrame(GameFrameType.ShortcutBarFrame)!;
        // The map must be announced and a frame run before the joystick is used. Asserting IsLive
        // here makes a broken layout fail at set-up and not as a puzzling pointer error later.
        TGameMessage.Broadcast(GameEventType.OpenMap, new tagGameEvent());
        _f.H.Frame();
        _joy = bar.m_Joystick!;
        Assert.True(_joy.IsLive);
    }

    public void Dispose() => _f.Dispose();

    // The joystick sits in the lower-left corner: its local point (x, y) is this screen pixel.
    private void MoveTo(float x, float y)
    {
        // Goes from the joystick's local space to UI space and then to pixels, so the tests can
        // use layout units whatever the screen scale.
        var ui = _joy.Transform.TransformPoint(new Vector3(x, y, 0));
        var px = _f.H.Root.UIToScreen(ui);
        _f.H.Input.MoveMouse(px.X, px.Y);
        _f.H.Frame();
    }

    private void Press() { _f.H.Input.PressMouse(0); _f.H.Frame(); }
    private void Release() { _f.H.Input.ReleaseMouse(0); _f.H.Frame(); }

    private bool Shown => _joy.joystick!.GameObject.ActiveSelf;

    [Fact]
    public void A_press_shows_the_stick_clamped_into_its_range_and_a_tap_never_reports_a_direction()
    {
        Assert.False(Shown);
        // The point lies outside the allowed range on both axes: x is raised from 50 to 145 and y
        // lowered from 300 to 200.
        MoveTo(50, 300);
        Press();
        Assert.True(Shown);
        Assert.Equal(new Vector3(145, 200, 0), _joy.joystick!.LocalPosition);
        Assert.Equal(Joystick.JoystickState.Ready, _joy.joystickState);
        // Ten units is within the dead zone, so the state stays Ready and the release counts as a
        // tap.
        MoveTo(60, 300);
        Assert.Equal(Joystick.JoystickState.Ready, _joy.joystickState);
        Assert.False(_joy.ActiveMoveEvent);
        Release();
        Assert.False(Shown);
        Assert.False(_joy.ActiveMoveEvent);
        Assert.Equal(Joystick.JoystickState.ldle, _joy.joystickState);
    }

    [Fact]
    public void Dragging_past_the_dead_zone_reports_the_ground_direction_and_the_stick_stays_within_its_reach()
    {
        // Inside the range, so the stick appears right here, and the offsets in the table are
        // measured from (200, 180).
        MoveTo(200, 180);
        Press();
        // (dragged to, stick drawn at, reports, direction) — the stick's local frame is the group's.
        var steps = new (Vector2 To, Vector3 Stick, bool Reports, Vector3 Dir)[]
        {
            (new(230, 180), new(30, 0, 0), true, new(1, 0, 0)),
            (new(210, 180), new(10, 0, 0), false, new(1, 0, 0)),
            (new(200, 380), new(0, 73, 0), true, new(0, 0, 1)),
            (new(200 - 30, 180 - 40), new(-30, -40, 0), true, new(-0.6f, 0, -0.8f)),
        };
        // The rows form one drag, so their order matters. Thirty right reports (1, 0, 0); back at
        // ten, reporting stops but the last direction and the Drag state remain. A pull of 200 up
        // is drawn at 73, the stick's reach. The offset (-30, -40) has length 50, giving (-0.6, 0,
        // -0.8), with screen y becoming ground z.
        foreach (var s in steps)
        {
            MoveTo(s.To.X, s.To.Y);
            Assert.Equal(Joystick.JoystickState.Drag, _joy.joystickState);
            AssertNear(s.Stick, _joy.stick!.LocalPosition);
            Assert.Equal(s.Reports, _joy.ActiveMoveEvent);
            Assert.Equal(s.Reports, _joy.direction!.GameObject.ActiveSelf);
            AssertNear(s.Dir, _joy.JoystickDirection);
        }
        // While touched only a small area around the stick keeps the touch.
        Assert.Equal(new Vector2(100, 100), _joy.triggereBox!.Size);
        Release();
        Assert.False(_joy.ActiveMoveEvent);
        Assert.False(Shown);
        Assert.Equal(Vector3.Zero, _joy.stick!.LocalPosition);
        // The touch area grows back to its resting size: 500 by 400 centred on (250, 200) covers 0
        // to 500 and 0 to 400 from the corner.
        Assert.Equal((new Vector2(500, 400), new Vector2(250, 200)), (_joy.triggereBox.Size, _joy.triggereBox.Center));
    }

    [Fact]
    public void A_joystick_missing_a_part_never_reacts()
    {
        var go = new GameObject("Joystick_Broken");
        FrameRoot.AddToUIRoot(go);
        var group = new GameObject("joystick");
        group.Transform.SetParent(go.Transform, false);
        new GameObject("background").Transform.SetParent(group.Transform, false);
        new GameObject("stick").Transform.SetParent(group.Transform, false);
        var touch = new GameObject("touch");
        touch.Transform.SetParent(go.Transform, false);
        touch.AddComponent<UICollider>();
        touch.AddComponent<UIEventListener>();
        // Added last, when the children are already in place, so what it finds missing is really
        // absent: the group holds just a background and a stick.
        var joy = go.AddComponent<Joystick>();
        _f.H.Frame();
        Assert.False(joy.IsLive);
        Assert.Contains(_f.H.Warnings, w => w.Contains("Joystick_Broken", StringComparison.Ordinal));
        // Called directly, because the aim is the handler itself: the state gets to TouchDown and
        // no further, and the group is neither hidden nor moved.
        joy.onPress(touch, true);
        Assert.Equal(Joystick.JoystickState.TouchDown, joy.joystickState);
        Assert.True(group.ActiveSelf);
        Assert.Equal(Vector3.Zero, group.Transform.LocalPosition);
    }

    /// <summary>
    /// Positions pass through float transforms and normalisation, so vectors are compared by
    /// distance, within 0.001, and not for exact equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
