
namespace Engine.Raylib;

/// <summary>Thrown when no window can be opened: no display server, or no usable GL.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
