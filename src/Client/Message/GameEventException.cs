namespace Client.Message;

/// <summary>
/// A misuse of the game-event bus: a listener or broadcast of another signature than the event's, or
/// a removal of what was never added. These are programming errors; the bus is left unchanged.
/// </summary>
public sealed class GameEventException : InvalidOperationException
{
    public GameEventException(string message) : base(message) { }
}
