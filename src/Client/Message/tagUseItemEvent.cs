/*
 * Describes an item use by target, item and position; Pos is a byte, so it ranges from 0 to 255.
 */
namespace Client.Message;

/// <summary>Carried by ItemEvent_UseDurg, ItemEvent_Use.</summary>
public class tagUseItemEvent : tagGameEvent
{
    public int TargetRoleID;
    public int ItemID;
    public int ItemTypeID;
    public byte Pos;
    public bool MustSetDrug;
}
