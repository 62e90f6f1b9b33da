/*
 * Pairs a cursor choice with one integer argument; both start at zero.
 */
namespace Client.Message;

/// <summary>Carried by Event_CursorActive.</summary>
public class tagActiveCursorEvent : tagGameEvent
{
    public ECursorActiveName eCursor;
    public int dwParam;
}
