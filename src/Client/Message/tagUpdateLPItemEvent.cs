namespace Client.Message;

/// <summary>Carried by ItemEvent_Update, ItemEvent_EquipChange, ItemEvent_AutoSettle.</summary>
public class tagUpdateLPItemEvent : tagGameEvent
{
    public EItemConType eType;
    public int TypeID;
    public short Index;
}
