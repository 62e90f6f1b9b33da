namespace Client.Message;

/// <summary>
/// A misuse of the server-message table: a listener or broadcast of another record type than the id's,
/// or a removal of what was never added. Programming errors; the table is left unchanged.
/// </summary>
public sealed class NetMessageException : InvalidOperationException
{
    public NetMessageException(string message) : base(message) { }
}
