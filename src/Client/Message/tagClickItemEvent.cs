namespace Client.Message;

/// <summary>Carried by ItemEvent_ChatItem, ItemEvent_Click, ShortcutUseDrug.</summary>
public class tagClickItemEvent : tagGameEvent
{
    public EItemConType eType;
    public short Index;
    public int TypeID;
}
