
/*
 * Selects how WindowEventQueue.Deliver reads an event's Code and which state it changes.
 */
namespace Engine.Raylib;

public enum WindowEventKind : byte { Key, Char, Button }
