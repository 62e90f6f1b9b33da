using System.Numerics;

namespace Protocol.Records;

// The protocol lays its records out one file per area, not one per record.

/// <summary>Bag-password answers.</summary>
public enum BagPsd
{
    E_BagPsd_Exist = 150,
    E_BagPsd_NoExist = 151,
    E_BagPsd_SafeCode_Error = 152,
    E_BagPsd_Error = 153,
    E_BagPsd_OK = 154,
}

/// <summary>Exchange results; the trade window builds its text keys from the member names ("ExchangeErrorMsg{0}").</summary>
public enum EExchangeState
{
    E_Success = 0,
    E_Exchange_Accept = 0,
    E_Exchange_Refuse = 1,
    E_Exchange_NotEnough_BagSpace = 2,
    E_Exchange_RoleBusy = 3,
    E_Exchange_WithMore = 4,
    E_Exchange_OutOfRange = 5,
    E_Exchange_NotInSame_Map = 6,
    E_Exchange_ItemCanNot_Exchange = 7,
    E_Exchange_ItemCanNot_Find = 8,
    E_Exchange_NotEnough_Money = 9,
    E_Exchange_ApplicantTgt_Change = 10,
    E_Exchange_NotAnswer = 11,
    E_Exchange_SelfBusy = 12,
}

/// <summary>Pick-up failures; text keys are built from the member names ("PickGroundItemErr{0}").</summary>
public enum PickGroundItemState
{
    NotEnoughSpace = 1,
    NotFoundItem = 2,
    NotPower = 3,
    BelongToYou = 4,
    ItemCountMax = 5,
    NotFindItem = 6,
}

/// <summary>Results of the crafting and equipment-work operations.</summary>
public enum EComposeState
{
    E_Compose_NPC_Not_Exist = 1,
    E_Compose_Formula_Not_Exist = 2,
    E_Compose_Stuff_Not_Enough = 3,
    E_Compose_Stuff_Formula_Not_Match = 4,
    E_Compose_ItemLocked = 5,
    E_Compose_ItemHaveGem = 6,
    E_Compose_Consolidate_Success = 11,
    E_Compose_Consolidate_Lose = 12,
    E_Compose_Consolidate_Perfect = 13,
    E_Compose_NotEnough_Money = 27,
    E_Compose_Bag_Full = 28,
}

/// <summary>Why a shop refused a purchase or a sale (there is no member 10).</summary>
public enum EShopState
{
    E_Shop_NPCNotValid = 1,
    E_Shop_NotValid = 2,
    E_Shop_ItemNotFind = 3,
    E_Shop_ItemCannotSell = 4,
    E_Shop_ItemNotEnough = 5,
    E_Shop_CreateItem_Failed = 6,
    E_Shop_Equip_Sold = 7,
    E_Shop_CreateEquip_Failed = 8,
    E_Shop_NotEnough_SpaceInBag = 9,
    E_Shop_NotEnough_SilverInBag = 11,
    E_Shop_NotEnough_SpecCost = 12,
    E_Shop_ItemMaxHold = 13,
}

/// <summary>SM_SHOPERROR: the shop refused a purchase or a sale.</summary>
public class tagNS_ShopError : tagNetCmd
{
    public EShopState dwErrorCode;
}

/// <summary>One entry of a sort request: the item and its new place (5 bytes).</summary>
public class tagItemOrder
{
    public int gid;
    public byte position;
}

/// <summary>SM_CHANGEAVATAR: a role's visible equipment changed.</summary>
public class tagNS_AvatarEquipChange : tagNetCmd
{
    public int dwRoleID;
    public tagAvatarAtt Avatar = new();
    public tagAvatarEquip Equip = new();
}

/// <summary>An item for the bag (SM_HAVEITEM), the equipment (SM_WEARITEM), the storage (SM_LOGITEM) or the guild storage (SM_GUILDITEM).</summary>
public class tagNS_ItemAdd : tagNetCmd
{
    public UserItemData Item = new();
}

/// <summary>SM_AUCTIONITEM: one page of the auction list.</summary>
public class tagNS_AuctionItem : tagNetCmd
{
    public int dwPage;
    public int dwMaxPage;
    public List<TAuctionData> list = new();
}

/// <summary>SM_ITEMLOCK: the bag-password answer.</summary>
public class tagNS_BagPsd : tagNetCmd
{
    public int dwErrorCode;
    public int dwState;
}

/// <summary>SM_SHOWITEM: an item on the ground, 30 bytes after the header.</summary>
public class tagNS_GetRemoteItem : tagNetCmd
{
    public int dwID;
    public int TypeID;
    public int Count;
    public EItemQuality Quality;
    public int RoleId;
    public bool boPickupAni;
    public Vector3 Postion;
}

/// <summary>SM_HIDEITEM.</summary>
public class tagNS_RemoveItem : tagNetCmd
{
    public int dwID;
}

/// <summary>SM_SHOWCOUNT: the count prompt, answered by <see cref="tagNC_SelectItemCount"/>.</summary>
public class tagNS_GetItemCount : tagNetCmd
{
    public int TypeID;
    public byte SourKey;
    public byte DestKey;
    public uint CountCur;
    public uint CountMax;
    public uint ItemID;
    public int ObjID;

    /// <summary>Copies the prompt; the item window keeps the last one until the player answers.</summary>
    public void Set(tagNS_GetItemCount ns)
    {
        TypeID = ns.TypeID;
        SourKey = ns.SourKey;
        DestKey = ns.DestKey;
        CountCur = ns.CountCur;
        CountMax = ns.CountMax;
        ItemID = ns.ItemID;
        ObjID = ns.ObjID;
    }
}

/// <summary>SM_REQUESTEXCHANGE.</summary>
public class tagNS_ExchangeReq : tagNetCmd
{
    public int dwSrcID;
}

/// <summary>The answer to an exchange request, under CM_EXCHANGEREQRES.</summary>
public class tagNC_ExchangeReqRes : tagNetCmd
{
    public EExchangeState dwErrorCode;
    public int dwDstID;
}

/// <summary>SM_OPENEXCHANGE.</summary>
public class tagNS_ExchangeReqRes : tagNetCmd
{
    public EExchangeState dwErrorCode;
    public int dwSrcID;
    public int dwDstID;
}

/// <summary>SM_ADDEXCHANGESOURCE.</summary>
public class tagNS_ExchangeAdd_2Src : tagNetCmd
{
    public int nSerial;
    public int nIndex;
    public int Count;
}

/// <summary>SM_ADDEXCHANGEDEST: the item the other side put in.</summary>
public class tagNS_ExchangeAdd_2Dst : tagNetCmd
{
    public UserItemData byData = new();
}

/// <summary>Takes an item out of the trade, under CM_EXCHANGEDEC.</summary>
public class tagNC_ExchangeDec : tagNetCmd
{
    public int nSerial;
}

/// <summary>Puts money into the trade, under CM_EXCHANGEMONEY.</summary>
public class tagNC_ExchangeMoney : tagNetCmd
{
    public int nMoney;
}

/// <summary>SM_LOCKEXCHANGE.</summary>
public class tagNS_ExchangeLock : tagNetCmd
{
    public EExchangeState dwErrorCode;
    public int dwSrcID;
}

/// <summary>Cancels the trade, under CM_CANCELEXCHANGE: the header alone.</summary>
public class tagNC_ExchangeCancel : tagNetCmd
{
}

/// <summary>SM_HIDEEXCHANGE.</summary>
public class tagNS_ExchangeCancel : tagNetCmd
{
    public int dwSrcID;
}

/// <summary>SM_FINISHEXCHANGE.</summary>
public class tagNS_ExchangeFinish : tagNetCmd
{
    public EExchangeState dwErrorCode;
    public int dwFailedRoleID;
}

/// <summary>Sorts a container, under CM_PACKAUTOSETTLE.</summary>
public class tagNC_ItemReorder : tagNetCmd
{
    public EItemConType eContainerType;
    public List<tagItemOrder> byData = new();
}

/// <summary>SM_LOGITEMWINDOW: the storage window opens.</summary>
public class tagNS_StorageWindow : tagNetCmd
{
    public int MaxNum;
    public bool Walk;
}

/// <summary>SM_GUILDSTORAGEWINDOW.</summary>
public class tagNS_GuildStorageWindow : tagNetCmd
{
    public int MaxNum;
}

/// <summary>SM_WALKSHOPWINDOW.</summary>
public class tagNS_WalkShop : tagNetCmd
{
}

/// <summary>SM_WALKDECOMPOSEWINDOW.</summary>
public class tagNS_WalkDecompose : tagNetCmd
{
}

/// <summary>SM_LOTTERYWINDOW.</summary>
public class tagNS_OpenLottery : tagNetCmd
{
    public int Type;
}

/// <summary>SM_PACKAUTOSETTLE.</summary>
public class tagNS_AutoSettle : tagNetCmd
{
    public int result;
}

/// <summary>SM_LOTTERYLIST.</summary>
public class tagNS_LotteryList : tagNetCmd
{
    public List<int> ItemList = new();
    public List<int> ResultList = new();
}

/// <summary>SM_DECOMPOSITION.</summary>
public class tagNS_Decomposition : tagNetCmd
{
    public int dwErrorCode;
}

/// <summary>SM_REPAIREQUIP.</summary>
public class tagNS_RepairEquip : tagNetCmd
{
    public int dwErrorCode;
}

/// <summary>SM_TRANSEQUIP.</summary>
public class tagNS_TransEquip : tagNetCmd
{
    public int dwErrorCode;
}

/// <summary>SM_REMOVEGEMINFO.</summary>
public class tagNS_GetGemRemovalInfo : tagNetCmd
{
    public int dwErrCode;
    public int dwMoney;
    public List<int> GemIDs = new();
}

/// <summary>SM_REMOVEGEM and SM_CUSTOMREPAIR.</summary>
public class tagNS_GemRemoval : tagNetCmd
{
    public EComposeState dwErrorCode;
}

/// <summary>SM_RECASTITEM.</summary>
public class tagNS_Recast : tagNetCmd
{
    public EComposeState dwErrorCode;
}

/// <summary>SM_QUENCHEQUIP.</summary>
public class tagNS_Quench : tagNetCmd
{
    public EComposeState dwErrorCode;
}

// Records of the protocol that the client neither sends nor handles; kept so both ends share them.

public class tagNS_Equip : tagNetCmd
{
    public uint dwErrorCode;
    public long n64Serial;
}

public class tagNS_EquipEffectChange : tagNetCmd
{
    public int dwRoleID;
    public byte byDisplayPos;
    public byte byEquipEffect;
}

public class tagNS_SuitEffect : tagNetCmd
{
    public int dwRoleID;
    public int dwSuitEffectID;
}

public class tagNC_SetBagPsd : tagNetCmd
{
    public int dwBagPsdCrc;
}

public class tagNC_UnsetBagPsd : tagNetCmd
{
    public int dwSafeCodeCrc;
}

public class tagNC_OldBagPsd : tagNetCmd
{
    public int dwOldBagPsdCrc;
}

public class tagNC_ResetBagPsd : tagNetCmd
{
    public int dwOldBagPsdCrc;
    public int dwNewBagPsdCrc;
}

public class tagNC_OpenBagPsd : tagNetCmd
{
    public int dwBagPsdCrc;
}

public class tagNC_RolePickUpItem : tagNetCmd
{
    public uint n64Serial;
}

public class tagNS_RolePickUpItem : tagNetCmd
{
    public uint dwRoleID;
    public uint n64Serial;
    public uint dwErrorCode;
}

public class tagNC_ExchangeReq : tagNetCmd
{
    public int dwDstID;
}

public class tagNC_ExchangeAdd : tagNetCmd
{
    public int n64Serial;
}

/// <summary>SM_EXCHANGEDEC: an item taken back out of the exchange by <c>dwSrcID</c>, whose partner is <c>dwDstID</c>.</summary>
public class tagNS_ExchangeDec : tagNetCmd
{
    public EExchangeState dwErrorCode;
    public int dwSrcID;
    public int dwDstID;
    public int n64Serial;
}

/// <summary>SM_EXCHANGEMONEY: the money <c>dwSrcID</c> now offers.</summary>
public class tagNS_ExchangeMoney : tagNetCmd
{
    public EExchangeState dwErrorCode;
    public int nMoney;
    public int dwSrcID;
}

public class tagNC_ExchangeLock : tagNetCmd
{
}

public class tagNC_ExchangeVerify : tagNetCmd
{
}
