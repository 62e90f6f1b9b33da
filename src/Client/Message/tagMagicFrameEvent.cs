/*
 * Carries a magic ID and a position, both plain integers that start at 0.
 */
namespace Client.Message;

/// <summary>Carried by Open_Magic.</summary>
public class tagMagicFrameEvent : tagGameEvent
{
    public int MagicID;
    public int position;
}
