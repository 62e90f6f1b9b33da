/*
 * Carries one input change from the window callbacks to the queue, which reads Code by Kind: a
 * KeyboardKey value, a code point or a button index; X and Y stay 0 for keys and characters.
 */
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>A key, typed character or mouse button change as the window system delivered it.</summary>
public readonly record struct WindowEvent(WindowEventKind Kind, int Code, WindowAction Action = WindowAction.Press, float X = 0, float Y = 0)
{
    public static WindowEvent KeyDown(KeyboardKey k) => new(WindowEventKind.Key, (int)k);
    public static WindowEvent KeyUp(KeyboardKey k) => new(WindowEventKind.Key, (int)k, WindowAction.Release);
    public static WindowEvent KeyRepeat(KeyboardKey k) => new(WindowEventKind.Key, (int)k, WindowAction.Repeat);
    public static WindowEvent Char(int codePoint) => new(WindowEventKind.Char, codePoint);
    /// <summary>
    /// Deliver takes x and y as the frame's pointer position, so a click lands where the button
    /// changed.
    /// </summary>
    public static WindowEvent Button(int button, bool down, float x, float y) =>
        new(WindowEventKind.Button, button, down ? WindowAction.Press : WindowAction.Release, x, y);
}
