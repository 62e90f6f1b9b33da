/*
 * Identifies a player by two integer IDs, both 0 until the sender sets them.
 */
namespace Client.Message;

/// <summary>Carried by DispPlayerState.</summary>
public class tagDispPlayerState : tagGameEvent
{
    public int dwRoleID;
    public int dwSerializeID;
}
