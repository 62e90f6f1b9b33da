namespace Client.Message;

// Payloads of the item, bag, shop and crafting events.

/// <summary>Carried by ItemEvent_UseDurg, ItemEvent_Use.</summary>
public class tagUseItemEvent : tagGameEvent
{
    public int TargetRoleID;
    public int ItemID;
    public int ItemTypeID;
    public byte Pos;
    public bool MustSetDrug;
}

/// <summary>Handed directly to a role; never broadcast.</summary>
public class tagPickupItemEvent : tagGameEvent
{
    public int nItemID;
}

/// <summary>Carried by ItemEvent_GroundPick.</summary>
public class tagGroundItemPickEvent : tagGameEvent
{
    public EWorldPickType eType;
    public int GroundItemID = -1;
}

/// <summary>Carried by Bag_Silver.</summary>
public class tagRoleSilverChange : tagGameEvent
{
    public long nSilver;
    public long nInc;
}

/// <summary>Carried by ShortcutSetDrug.</summary>
public class tagSetShortcutDrugEvent : tagGameEvent
{
    public int ItemTypeID;
}

/// <summary>Carried by ItemEvent_Update, ItemEvent_EquipChange, ItemEvent_AutoSettle.</summary>
public class tagUpdateLPItemEvent : tagGameEvent
{
    public EItemConType eType;
    public int TypeID;
    public short Index;
}

/// <summary>Carried by ItemEvent_Warning.</summary>
public class tagUpdateWarning : tagGameEvent
{
    public List<byte> list = new();
}

/// <summary>Carried by ItemEvent_ChatItem, ItemEvent_Click, ShortcutUseDrug.</summary>
public class tagClickItemEvent : tagGameEvent
{
    public EItemConType eType;
    public short Index;
    public int TypeID;
}

/// <summary>Carried by ItemEvent_Move2GuildUpgrade to ItemEvent_Move2VipShop (0 to 18).</summary>
public class tagItemPosChangeExEvent : tagGameEvent
{
    public EItemConType eTypeSrc;
    public EItemConType eTypeDst;
    public short IndexSrc;
    public int TypeIDSrc;
}

/// <summary>Carried by ItemEvent_TargetItem.</summary>
public class tagOnTheRoleOfItemEvent : tagGameEvent
{
    public EItemConType eTypeSrc;
    public EItemConType eTypeDst;
    public short IndexSrc;
    public short IndexDst;
    public int TypeIDSrc;
    public int TypeIDDst;
    public EItemKind Kind;
}

/// <summary>Carried by ItemEvent_PutDown.</summary>
public class tagPutDownItemEvent : tagGameEvent
{
    public EDragType eType;
    public int Postion;
    public int Number;
    public int MousePostion;
}

/// <summary>Carried by ItemEvent_Buy.</summary>
public class tagBuyItemEvent : tagGameEvent
{
    public int NpcID;
    public short Num;
    public int TypeID;
}

/// <summary>Carried by Open_Storage.</summary>
public class tagOpenWareEvent : tagGameEvent
{
    public bool bWalkWare;
}

/// <summary>Carried by Open_Lottery.</summary>
public class tagOpenLotteryEvent : tagGameEvent
{
    public int type;
}

/// <summary>Carried by ComposeEvent.</summary>
public class tagNPCcomposeEvent : tagGameEvent
{
    public int globalID = -1;
    public EFunctionNPCType typeID = EFunctionNPCType.Null;
    public int params1 = -1;
    public int params2 = -1;
    public int params3 = -1;
    public int params4 = -1;
    public int kind = -1;
    public string strCaption = "";
    public string strClass = "";
}
