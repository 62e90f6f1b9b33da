using System.Numerics;
using Engine.Backend;
using Engine.Core;

namespace Engine.Inputs;

/// <summary>
/// The device state as game code reads it, one snapshot per frame. The host polls the backend into
/// <see cref="Sink"/> once per frame; pressed/released edges are computed then and hold for that
/// whole frame. Screen positions have their origin at the bottom-left with y up (the sink receives
/// window pixels from the top-left, as devices report them).
/// </summary>
public static class Input
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly bool[] Cur = new bool[KeySlots];
        internal readonly bool[] Prev = new bool[KeySlots];
        internal readonly char[] Text = new char[256];
        internal int _textLength;
        internal readonly List<(KeyCode Key, int TextBefore)> Presses = new();
        internal string _textCache = "";
        internal bool _textCacheValid = true;
        internal Vector2 _mouseTopLeft;
        internal Vector2 _wheel;
        internal bool _anyKey;
        internal bool _anyKeyDown;
        internal readonly TouchSlot[] Slots = new TouchSlot[MaxTouches];
        internal readonly Touch[] Touches = new Touch[MaxTouches];
        internal int _touchCount;
        internal bool HasFocus = true;
        internal bool TouchSupported;
    }

    private static Statics S => EngineState.Current.Input;

    private const int KeySlots = 512;
    // Runs of up to eight of one character below 128, shared by every engine state (a string never changes).
    private static readonly string?[] Runs = new string?[128 * 8];

    private static string? Repeated(ReadOnlySpan<char> typed)
    {
        if (typed.Length is 0 or > 8 || typed[0] >= 128 || typed.IndexOfAnyExcept(typed[0]) >= 0) return null;
        return Runs[typed[0] * 8 + typed.Length - 1] ??= new string(typed);
    }
    private const int MaxTouches = 10;
    private const int MouseButtons = 7;

    private static bool[] Cur => S.Cur;
    private static bool[] Prev => S.Prev;
    private static char[] Text => S.Text;
    private static int _textLength { get => S._textLength; set => S._textLength = value; }
    private static string _textCache { get => S._textCache; set => S._textCache = value; }
    private static bool _textCacheValid { get => S._textCacheValid; set => S._textCacheValid = value; }
    private static Vector2 _mouseTopLeft { get => S._mouseTopLeft; set => S._mouseTopLeft = value; }
    private static Vector2 _wheel { get => S._wheel; set => S._wheel = value; }
    private static bool _anyKey { get => S._anyKey; set => S._anyKey = value; }
    private static bool _anyKeyDown { get => S._anyKeyDown; set => S._anyKeyDown = value; }

    private static TouchSlot[] Slots => S.Slots;
    private static Touch[] Touches => S.Touches;
    private static int _touchCount { get => S._touchCount; set => S._touchCount = value; }

    internal struct TouchSlot
    {
        public int FingerId;
        public Vector2 Position, PrevPosition;
        public bool Down, WasDown;
    }

    /// <summary>Where backends write the raw device state.</summary>
    public static IInputSink Sink { get; } = new SinkImpl();

    public static bool HasFocus { get => S.HasFocus; private set => S.HasFocus = value; }

    public static bool GetKey(KeyCode key) => (uint)key < KeySlots && Cur[(int)key];
    public static bool GetKeyDown(KeyCode key) => (uint)key < KeySlots && Cur[(int)key] && !Prev[(int)key];
    public static bool GetKeyUp(KeyCode key) => (uint)key < KeySlots && !Cur[(int)key] && Prev[(int)key];

    /// <summary>Button 0 left, 1 right, 2 middle (also readable as KeyCode.Mouse0..Mouse6).</summary>
    public static bool GetMouseButton(int button) => (uint)button < MouseButtons && GetKey(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => (uint)button < MouseButtons && GetKeyDown(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => (uint)button < MouseButtons && GetKeyUp(KeyCode.Mouse0 + button);

    /// <summary>Pointer in screen pixels, origin bottom-left, y up; z is 0.</summary>
    public static Vector3 MousePosition => new(_mouseTopLeft.X, Screen.Height - _mouseTopLeft.Y, 0f);

    /// <summary>Pointer in window pixels, origin top-left, y down (as the device reports it).</summary>
    public static Vector2 MousePositionTopLeft => _mouseTopLeft;

    /// <summary>Wheel movement this frame; y is the usual vertical wheel.</summary>
    public static Vector2 MouseScrollDelta => _wheel;

    /// <summary>Characters typed this frame ('\b' for backspace, '\n' or '\r' for return).</summary>
    public static string InputString
    {
        get
        {
            if (!_textCacheValid)
            {
                // A held key repeats its character a few times a frame: the same text as the last
                // frame's is that string again, and a run of one character is made once.
                var typed = Text.AsSpan(0, _textLength);
                if (!typed.SequenceEqual(_textCache)) _textCache = Repeated(typed) ?? new string(typed);
                _textCacheValid = true;
            }
            return _textCache;
        }
    }

    /// <summary>How many characters <see cref="InputString"/> holds, without making it.</summary>
    public static int InputLength => _textLength;

    /// <summary>
    /// The keys that went down this frame in the order the device reported them, each with the number
    /// of <see cref="InputString"/>'s characters typed before it; empty when the backend does not know the order.
    /// </summary>
    public static IReadOnlyList<(KeyCode Key, int TextBefore)> KeyPresses => S.Presses;

    /// <summary>A key or mouse button is held.</summary>
    public static bool AnyKey => _anyKey;
    /// <summary>A key or mouse button went down this frame.</summary>
    public static bool AnyKeyDown => _anyKeyDown;

    public static int TouchCount => _touchCount;
    public static bool TouchSupported { get => S.TouchSupported; set => S.TouchSupported = value; }

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return Touches[index];
    }

    /// <summary>Start of the frame's poll: the last frame's state becomes the previous state.</summary>
    internal static void BeginPoll()
    {
        Array.Copy(Cur, Prev, KeySlots);
        _wheel = Vector2.Zero;
        if (_textLength != 0) { _textLength = 0; _textCacheValid = false; }
        S.Presses.Clear();
        for (int i = 0; i < MaxTouches; i++)
        {
            Slots[i].WasDown = Slots[i].Down;
            Slots[i].PrevPosition = Slots[i].Position;
        }
    }

    /// <summary>End of the frame's poll: computes the summary flags and the touch list.</summary>
    internal static void EndPoll()
    {
        bool any = false, anyDown = false;
        for (int i = 0; i < KeySlots; i++)
        {
            if (!Cur[i]) continue;
            any = true;
            if (!Prev[i]) { anyDown = true; break; }
        }
        _anyKey = any;
        _anyKeyDown = anyDown;

        int n = 0;
        for (int i = 0; i < MaxTouches; i++)
        {
            ref var s = ref Slots[i];
            if (!s.Down && !s.WasDown) continue;
            var delta = s.WasDown ? s.Position - s.PrevPosition : Vector2.Zero;
            var phase = !s.WasDown ? TouchPhase.Began : !s.Down ? TouchPhase.Ended
                : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            var pos = new Vector2(s.Position.X, Screen.Height - s.Position.Y);
            Touches[n++] = new Touch(s.FingerId, pos, new Vector2(delta.X, -delta.Y), phase);
        }
        _touchCount = n;
    }

    private sealed class SinkImpl : IInputSink
    {
        public void SetKey(KeyCode key, bool down)
        {
            if ((uint)key < KeySlots) Cur[(int)key] = down;
        }

        public void SetMousePosition(float x, float y) => _mouseTopLeft = new Vector2(x, y);

        public void SetMouseButton(int button, bool down)
        {
            if ((uint)button < MouseButtons) Cur[(int)KeyCode.Mouse0 + button] = down;
        }

        public void AddWheel(float delta) => S._wheel.Y += delta;

        public void AddText(char c)
        {
            if (_textLength < Text.Length) { Text[_textLength++] = c; _textCacheValid = false; }
        }

        public void AddKeyPress(KeyCode key)
        {
            if (S.Presses.Count < Text.Length) S.Presses.Add((key, _textLength));
        }

        public void SetFocus(bool focused) => HasFocus = focused;

        public void SetTouch(int index, int fingerId, float x, float y, bool down)
        {
            if ((uint)index >= MaxTouches) return;
            ref var s = ref Slots[index];
            s.FingerId = fingerId;
            if (!s.WasDown && down) s.PrevPosition = new Vector2(x, y);
            s.Position = new Vector2(x, y);
            s.Down = down;
        }
    }
}
