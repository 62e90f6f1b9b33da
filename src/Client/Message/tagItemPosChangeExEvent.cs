namespace Client.Message;

/// <summary>Carried by ItemEvent_Move2GuildUpgrade to ItemEvent_Move2VipShop (0 to 18).</summary>
public class tagItemPosChangeExEvent : tagGameEvent
{
    public EItemConType eTypeSrc;
    public EItemConType eTypeDst;
    public short IndexSrc;
    public int TypeIDSrc;
}
