/*
 * Turns pointer events into a walking direction through a small state machine. Press and drag
 * handlers, and outside callers of SwitchJoyStickState, set or keep joystickState and then run
 * Action, which does that state's work and moves it on. A normal touch runs from ldle through
 * TouchDown and Ready to Drag, and the release passes through TouchUp back to ldle. Start must
 * have found the parts first, since Action does nothing while m_listener is null.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Client.Hud;

/// <summary>
/// The on-screen stick the player walks with (a pointer drag on the desktop). Idle it shows nothing
/// and waits in a large touch area at the lower left; a press shows the stick under the pointer, and
/// dragging the stick past a dead zone shows the direction arrow and reports a ground direction.
/// The shortcut bar reads <see cref="ActiveMoveEvent"/> and <see cref="JoystickDirection"/> every frame.
/// </summary>
public sealed class Joystick : Behaviour
{
    /// <summary>
    /// TouchUp and TouchDown last only within one Action call, which turns them into ldle and
    /// Ready; the other values persist between events.
    /// </summary>
    public enum JoystickState
    {
        ldle = 0,
        TouchUp = 1,
        TouchDown = 2,
        Ready = 3,
        Drag = 4,
    }

    public Vector3 joyInitPosition = new(165, 165, 0);
    public Vector2 triggeredRange = new(500, 400);
    public Vector2 showRangeMin = new(145, 145);
    public Vector2 showRangeMax = new(350, 200);
    /// <summary>
    /// Measured from the press point, while stickMoveMax and showDirection are measured from the
    /// background's centre.
    /// </summary>
    public float switchMoveMin = 20;
    public float stickMoveMax = 73;
    public float showDirection = 20;

    public JoystickState joystickState;
    public Vector3 touchPosition;
    public Transform? joystick, background, stick, direction;
    public UICollider? triggereBox;
    /// <summary>
    /// Keeps its last value after the stick is released or recentred, so it means movement only
    /// while ActiveMoveEvent is true.
    /// </summary>
    public Vector3 joystickDirection;
    private bool m_ActiveMoveEvent;
    private UIEventListener? m_listener;

    public Vector3 JoystickDirection => joystickDirection;
    public bool ActiveMoveEvent => m_ActiveMoveEvent;

    /// <summary>Whether every part was found; without them the joystick never reacts.</summary>
    public bool IsLive => m_listener is not null;

    protected override void Start()
    {
        var t = Transform;
        joystick = t.Find("joystick");
        background = t.Find("joystick/background");
        stick = t.Find("joystick/stick");
        direction = t.Find("joystick/direction");
        triggereBox = GetComponentInChildren<UICollider>(true);
        var listener = GetComponentInChildren<UIEventListener>(true);
        if (joystick is null || background is null || stick is null || direction is null || triggereBox is null || listener is null)
        {
            Engine.Core.Log.Warning("The joystick " + GameObject.Name + " lacks one of its parts; it stays inert.");
            return;
        }
        // Set only once all parts exist; the state methods' non-null assertions rest on this.
        m_listener = listener;
        listener.Drag += onDrag;
        listener.Press += onPress;
        InitState();
    }

    protected override void OnDestroy()
    {
        if (m_listener is null) return;
        m_listener.Drag -= onDrag;
        m_listener.Press -= onPress;
        m_listener = null;
    }

#pragma warning disable IDE1006 // onPress and onDrag are named as the listener's handlers are
    public void onPress(GameObject go, bool pressed)
    {
        joystickState = pressed ? JoystickState.TouchDown : JoystickState.TouchUp;
        Action();
    }

    public void onDrag(GameObject go, Vector2 delta) => Action();
#pragma warning restore IDE1006

    /// <summary>
    /// End a touch from code with TouchUp: passing ldle runs no reset and leaves the stick and the
    /// move flag as they are.
    /// </summary>
    public void SwitchJoyStickState(JoystickState state)
    {
        joystickState = state;
        Action();
    }

    /// <summary>The UI camera's current pointer in the local space of a node.</summary>
    public static Vector3 GetMouseLocalPosition(Transform t)
    {
        var p = UICamera.LastHitPosition;
        return t.InverseTransformPoint(new Vector3(p.X, p.Y, 0));
    }

    private void Action()
    {
        if (m_listener is null) return;
        while (true)
        {
            switch (joystickState)
            {
                case JoystickState.TouchUp:
                    InitState();
                    joystickState = JoystickState.ldle;
                    return;
                case JoystickState.TouchDown:
                    TouchState();
                    joystickState = JoystickState.Ready;
                    // Loops so that Ready runs within the same press and places the box before any
                    // drag arrives.
                    continue;
                case JoystickState.Ready:
                    ReadyState();
                    return;
                case JoystickState.Drag:
                    DragState();
                    return;
                default:
                    return;
            }
        }
    }

    private void InitState()
    {
        joystick!.LocalPosition = joyInitPosition;
        joystick.GameObject.SetActive(false);
        stick!.LocalPosition = Vector3.Zero;
        direction!.GameObject.SetActive(false);
        m_ActiveMoveEvent = false;
        var box = triggereBox!;
        box.Transform.LocalPosition = Vector3.Zero;
        // A centre of half the size makes the box start at its node's origin: 500 by 400 spans 0
        // to 500 and 0 to 400.
        box.Size = triggeredRange;
        box.Center = triggeredRange * 0.5f;
    }

    private void TouchState()
    {
        // Stored unclamped, so a press at (50, 50) shows the stick at (145, 145) but the drag
        // threshold still counts from (50, 50).
        touchPosition = GetMouseLocalPosition(Transform);
        joystick!.LocalPosition = new Vector3(
            Math.Clamp(touchPosition.X, showRangeMin.X, showRangeMax.X),
            Math.Clamp(touchPosition.Y, showRangeMin.Y, showRangeMax.Y),
            touchPosition.Z);
        joystick.GameObject.SetActive(true);
        BoxOnStick();
    }

    private void ReadyState()
    {
        var p = GetMouseLocalPosition(Transform);
        if (Vector3.Distance(p, touchPosition) > switchMoveMin)
        {
            // Handles the same pointer event as a drag at once. Drag never falls back to Ready;
            // returning to the centre only clears the move flag.
            joystickState = JoystickState.Drag;
            Action();
        }
        BoxOnStick();
    }

    private void DragState()
    {
        var p = GetMouseLocalPosition(joystick!);
        var b = background!.LocalPosition;
        // Levels the depths so that the distance is purely two-dimensional.
        p.Z = b.Z;
        float d = Vector3.Distance(b, p);
        // Beyond stickMoveMax the offset keeps its direction but is shortened: (146, 0) becomes
        // (73, 0).
        stick!.LocalPosition = d > stickMoveMax ? (p - b) * stickMoveMax / d : p;
        if (d > showDirection)
        {
            direction!.GameObject.SetActive(true);
            m_ActiveMoveEvent = true;
            float deg = MathF.Atan2(p.Y - b.Y, p.X - b.X) * 180f / MathF.PI;
            direction.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathF.PI / 180f);
            // Screen up becomes ground +Z: an offset of (30, 30) gives an arrow at 45 degrees and
            // a direction of about (0.71, 0, 0.71). The zero case matters only if showDirection is
            // set close to zero or below.
            var u = d < 1e-5f ? Vector3.Zero : (p - b) / d;
            joystickDirection = new Vector3(u.X, 0, u.Y);
        }
        else
        {
            direction!.GameObject.SetActive(false);
            m_ActiveMoveEvent = false;
        }
        BoxOnStick();
    }

    // While touched only a small area around the stick keeps the touch.
    private void BoxOnStick()
    {
        var box = triggereBox!;
        // Copies the stick's world position, so this must run after the stick or its parent has
        // moved.
        box.Transform.Position = stick!.Position;
        box.Size = new Vector2(100, 100);
        box.Center = Vector2.Zero;
    }
}
