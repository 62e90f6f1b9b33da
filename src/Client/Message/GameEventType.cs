/*
 * Names the channels on which the client broadcasts to its listeners, and ties each used channel
 * to the class those listeners receive. A listener is a CallBack<T> whose T is the class in the
 * member's Payload attribute. The CallBack type parameters are invariant, so a
 * CallBack<tagGameEvent> does not fit a channel that declares a derived class. Changing an
 * attribute therefore means changing that channel's broadcasts and listeners with it. Channels
 * that declare plain tagGameEvent serve as signals and add no fields beyond the base class.
 * Prefixes group related members but do not settle the payload.
 */
namespace Client.Message;

/// <summary>
/// The channels of the game-event bus. Each member carries exactly one payload record, declared by
/// its <see cref="PayloadAttribute"/>; a member marked <see cref="UnusedAttribute"/> is never
/// broadcast nor listened to. Every call of the bus is checked against these declarations by a test
/// that reads the compiled client. The values are fixed.
/// </summary>
public enum GameEventType
{
    /// <summary>
    /// Values 0 to 18 share this class, which declares no field for the receiving window, so the
    /// choice of channel carries that. The payload gives the source container, index and type, but
    /// only a container type for the destination, with no destination index.
    /// </summary>
    [Payload(typeof(tagItemPosChangeExEvent))]
    ItemEvent_Move2GuildUpgrade = 0,
    [Payload(typeof(tagItemPosChangeExEvent))]
    ItemEvent_Move2Auction = 1,
    [Payload(typeof(tagItemPosChangeExEvent))]
    ItemEvent_Move2Ware = 2,
    [Payload(typeof(tagItemPosChangeExEvent))]
    ItemEvent_Move2Stall = 3,
    [Payload(typeof(tagItemPosChangeExEvent))]
    ItemEvent_Move2Guild = 4,
    [Payload(typeof(tagItemPosChangeExEvent))]
    ItemEvent_Move2Shop = 5,
    [Payload(typeof(tagItemPosChangeExEvent))]
    ItemEvent_Move2Trade = 6,
    [Payload(typeof(tagItemPosChangeExEvent))]
    ItemEvent_Move2CustomRepair = 7,
    [Payload(typeof(tagItemPosChangeExEvent))]
    ItemEvent_Move2Decompose = 8,
    [Payload(typeof(tagItemPosChangeExEvent))]
    ItemEvent_Move2SplitGem = 9,
    [Payload(typeof(tagItemPosChangeExEvent))]
    ItemEvent_Move2RemovalGem = 10,
    [Payload(typeof(tagItemPosChangeExEvent))]
    ItemEvent_Move2Bag = 11,
    [Payload(typeof(tagItemPosChangeExEvent))]
    ItemEvent_Move2Recast = 12,
    [Payload(typeof(tagItemPosChangeExEvent))]
    ItemEvent_Move2Quench = 13,
    [Payload(typeof(tagItemPosChangeExEvent))]
    ItemEvent_Move2RepairEquip = 14,
    [Payload(typeof(tagItemPosChangeExEvent))]
    ItemEvent_Move2Sagecraft = 15,
    [Payload(typeof(tagItemPosChangeExEvent))]
    ItemEvent_Move2Equip = 16,
    [Payload(typeof(tagItemPosChangeExEvent))]
    ItemEvent_Move2TransEquip = 17,
    [Payload(typeof(tagItemPosChangeExEvent))]
    ItemEvent_Move2VipShop = 18,
    /// <summary>
    /// Shares tagUseItemEvent with ItemEvent_Use (27). One handler method can serve both, but it
    /// has to be added to each channel separately.
    /// </summary>
    [Payload(typeof(tagUseItemEvent))]
    ItemEvent_UseDurg = 19,
    [Payload(typeof(tagGameEvent))]
    ItemEvent_PocketLock = 20,
    [Payload(typeof(tagGameEvent))]
    ItemEvent_PocketUnLock = 21,
    /// <summary>
    /// tagUpdateLPItemEvent declares the same three fields as tagClickItemEvent (eType, Index,
    /// TypeID), yet the two are unrelated classes, so a listener typed for one cannot be added to a
    /// channel of the other.
    /// </summary>
    [Payload(typeof(tagUpdateLPItemEvent))]
    ItemEvent_Update = 22,
    [Payload(typeof(tagUpdateLPItemEvent))]
    ItemEvent_EquipChange = 23,
    [Payload(typeof(tagUpdateLPItemEvent))]
    ItemEvent_AutoSettle = 24,
    /// <summary>
    /// Num is a short, so one event can carry a count of at most 32767; a larger int has to be
    /// limited before it is narrowed.
    /// </summary>
    [Payload(typeof(tagBuyItemEvent))]
    ItemEvent_Buy = 25,
    [Payload(typeof(tagClickItemEvent))]
    ItemEvent_ChatItem = 26,
    [Payload(typeof(tagUseItemEvent))]
    ItemEvent_Use = 27,
    [Payload(typeof(tagClickItemEvent))]
    ItemEvent_Click = 28,
    /// <summary>
    /// Unlike the Move2 channels, this payload describes both ends: IndexDst and TypeIDDst stand
    /// beside the source fields, and Kind is added.
    /// </summary>
    [Payload(typeof(tagOnTheRoleOfItemEvent))]
    ItemEvent_TargetItem = 29,
    [Payload(typeof(tagPutDownItemEvent))]
    ItemEvent_PutDown = 30,
    /// <summary>
    /// A fresh payload has GroundItemID -1 and eType EWPT_None, so the sender must set both before
    /// a listener can tell which item was picked and with which button.
    /// </summary>
    [Payload(typeof(tagGroundItemPickEvent))]
    ItemEvent_GroundPick = 31,
    /// <summary>
    /// Takes an input-box payload despite the ItemEvent_ prefix, so its handler has the same
    /// signature as that of MBCB_ItemNumber.
    /// </summary>
    [Payload(typeof(tagMsgInputBoxEvent))]
    ItemEvent_BuyMallNum = 32,
    [Payload(typeof(tagGameEvent))]
    ItemEvent_UpdateCD = 33,
    /// <summary>
    /// The byte list is created empty together with the payload, so a sender that adds nothing
    /// delivers a list with Count 0, not null.
    /// </summary>
    [Payload(typeof(tagUpdateWarning))]
    ItemEvent_Warning = 34,
    [Payload(typeof(tagGameEvent))]
    ItemEvent_CancelWarning = 35,
    /// <summary>
    /// Another box answer outside the MBCB_ group, this time with tagMsgBoxEvent.
    /// </summary>
    [Payload(typeof(tagMsgBoxEvent))]
    ItemEvent_NotBuyMall = 36,
    [Payload(typeof(tagGameEvent))]
    GuildEvent_Open = 37,
    [Payload(typeof(tagGameEvent))]
    GuildEvent_Close = 38,
    [Payload(typeof(tagGetSomeGuildNameEvent))]
    GuildEvent_GetSomeName = 39,
    [Payload(typeof(tagGuildNameGetEvent))]
    GuildEvent_NameGet = 40,
    [Payload(typeof(tagGameEvent))]
    GuildEvent_TenetGet = 41,
    [Payload(typeof(tagGameEvent))]
    GuildEvent_Create = 42,
    [Payload(typeof(tagInviteJoinGuildEvent))]
    GuildEvent_Invite = 43,
    [Payload(typeof(tagGameEvent))]
    GuildEvent_GetTenet = 44,
    /// <summary>
    /// Values 45, 46, 47 and 50 share tagGuildInfoReflashEvent, while 48 has a class of its own and
    /// 49 only the base class; check the attribute before moving a listener between these
    /// neighbours.
    /// </summary>
    [Payload(typeof(tagGuildInfoReflashEvent))]
    GuildEvent_PosChange = 45,
    [Payload(typeof(tagGuildInfoReflashEvent))]
    GuildEvent_RemoveMember = 46,
    [Payload(typeof(tagGuildInfoReflashEvent))]
    GuildEvent_ReflashReq = 47,
    [Payload(typeof(tagGuildPosAppointEvent))]
    GuildEvent_PosAppoint = 48,
    [Payload(typeof(tagGameEvent))]
    GuildEvent_ListReflash = 49,
    [Payload(typeof(tagGuildInfoReflashEvent))]
    GuildEvent_InfoReflash = 50,
    [Payload(typeof(tagGameEvent))]
    GuildEvent_ShowFrame = 51,
    [Payload(typeof(tagGameEvent))]
    GuildEvent_HideFrame = 52,
    [Payload(typeof(tagGameEvent))]
    GuildEvent_OpenStorage = 53,
    [Payload(typeof(tagGameEvent))]
    GuildEvent_CreateMagic = 54,
    [Payload(typeof(tagGameEvent))]
    GuildEvent_Refresh = 55,
    [Payload(typeof(tagGameEvent))]
    GuildEvent_OpenUI = 56,
    [Payload(typeof(tagGameEvent))]
    GuildEvent_CloseUI = 57,
    /// <summary>
    /// Within the run 53 to 60 this is the one channel with a payload class of its own; the others
    /// declare plain tagGameEvent.
    /// </summary>
    [Payload(typeof(tagUpdateGuildSkillEvent))]
    GuildEvent_MagicGet = 58,
    [Payload(typeof(tagGameEvent))]
    GuildEvent_CloseMagicUI = 59,
    [Payload(typeof(tagGameEvent))]
    GuildEvent_CloseWare = 60,
    /// <summary>
    /// This member and the next declare no payload, so there is no signature to listen with. To put
    /// one to use, replace Unused with a Payload attribute first. Since the values are written out,
    /// an idle member does not affect its neighbours' numbers.
    /// </summary>
    [Unused]
    GuildEvent_CloseUpgrade = 61,
    [Unused]
    GuildEvent_InitWare = 62,
    [Payload(typeof(tagGameEvent))]
    GuildEvent_UpdateStorage = 63,
    [Payload(typeof(tagGameEvent))]
    GuildEvent_CloseAffair = 64,
    [Payload(typeof(tagGameEvent))]
    QuestEvent_Open = 65,
    [Payload(typeof(tagGameEvent))]
    QuestEvent_Close = 66,
    [Payload(typeof(tagGameEvent))]
    QuestEvent_OpenNPC = 67,
    [Payload(typeof(tagGameEvent))]
    QuestEvent_CloseNPC = 68,
    [Payload(typeof(tagUseQuestEvent))]
    QuestEvent_UseQuest = 69,
    [Payload(typeof(tagGameEvent))]
    QuestEvent_CloseTrack = 70,
    [Payload(typeof(tagGameEvent))]
    QuestEvent_OpenUI = 71,
    [Payload(typeof(tagGameEvent))]
    QuestEvent_CloseUI = 72,
    [Payload(typeof(tagMsgInputBoxEvent))]
    SocialEvent_SetReply = 73,
    [Payload(typeof(tagAddFriendEvent))]
    SocialEvent_AddFriend = 74,
    [Payload(typeof(tagAddBlackEvent))]
    SocialEvent_AddBlack = 75,
    [Payload(typeof(tagUpdateRoleLevel))]
    SocialEvent_Level = 76,
    [Payload(typeof(tagSocialInfoEvent))]
    SocialEvent_InfoEvent = 77,
    [Payload(typeof(tagGameEvent))]
    SocialEvent_CloseUI = 78,
    [Payload(typeof(tagGameEvent))]
    SocialEvent_Open = 79,
    [Payload(typeof(tagGameEvent))]
    SocialEvent_Close = 80,
    [Payload(typeof(tagInviteJoinTeamEvent))]
    TeamEvent_InviteJoin = 81,
    [Payload(typeof(tagApplyJoinTeamEvent))]
    TeamEvent_ApplyJoin = 82,
    [Payload(typeof(tagLeaveTeamEvent))]
    TeamEvent_Leave = 83,
    [Payload(typeof(tagAddTeammateEvent))]
    TeamEvent_Add = 84,
    [Payload(typeof(tagTeamAttChangeEvent))]
    TeamEvent_AttChange = 85,
    [Payload(typeof(tagTeamLevelChangeEvent))]
    TeamEvent_LevelChange = 86,
    [Payload(typeof(tagTeamStateInitEvent))]
    TeamEvent_StateInit = 87,
    [Payload(typeof(tagTeamLeaderChangeEvent))]
    TeamEvent_LeaderChange = 88,
    [Payload(typeof(tagDelTeammateEvent))]
    TeamEvent_Del = 89,
    /// <summary>
    /// The payload class is the same as that of LP_Rename (102), but the channels are separate: a
    /// listener added here does not hear a broadcast there.
    /// </summary>
    [Payload(typeof(tagTeamNameUpdataEvent))]
    TeamEvent_NameUpdata = 90,
    [Payload(typeof(tagPostChatEvent))]
    ChatEvent_TopWorldSay = 91,
    [Payload(typeof(tagClickPositionEvent))]
    ChatEvent_Position = 92,
    /// <summary>
    /// tagGameEventForChat is a different class from tagGameEvent in spite of the similar name, and
    /// the two signatures do not convert.
    /// </summary>
    [Payload(typeof(tagGameEventForChat))]
    ChatEvent_Emotion = 93,
    [Payload(typeof(tagPrivateChatEvent))]
    ChatEvent_Private = 94,
    [Payload(typeof(tagNPCEaseSpeechEvent))]
    ChatEvent_NPCEaseSpeech = 95,
    [Payload(typeof(tagStartNPCTalkEvent))]
    ChatEvent_NPCTalk = 96,
    [Payload(typeof(tagRoleGetNameEvent))]
    RoleName_Get = 97,
    [Payload(typeof(tagRoleGetSomeNameEvent))]
    GetSomeNameOK = 98,
    [Payload(typeof(tagRoleGetIDEvent))]
    RoleGetIDEvent = 99,
    [Payload(typeof(tagGameEvent))]
    RoleName_NotExist = 100,
    [Payload(typeof(tagGetNameByNameID))]
    GetNameByNameID = 101,
    [Payload(typeof(tagTeamNameUpdataEvent))]
    LP_Rename = 102,
    [Payload(typeof(tagGameEvent))]
    LoadFrameOpen = 103,
    [Payload(typeof(tagGameEvent))]
    LoadFrameClose = 104,
    [Payload(typeof(tagEnterMapAreaEvent))]
    MapEvent_EnterArea = 105,
    [Payload(typeof(tagLeaveMapAreaEvent))]
    MapEvent_LeaveArea = 106,
    [Payload(typeof(tagChangeMapAreaEvent))]
    MapEvent_ChangeArea = 107,
    [Payload(typeof(tagEnterTriggerEvent))]
    MapEvent_EnterTrigger = 108,
    /// <summary>
    /// Most MBCB_ members take either tagMsgBoxEvent or tagMsgInputBoxEvent, and the two alternate
    /// without a pattern in the numbers. Choose the handler's parameter by the attribute; the wrong
    /// one is a signature mismatch, which the bus treats as a misuse.
    /// </summary>
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_PutDownCheck = 109,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_UseItemCheck = 110,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_AddPotTips = 111,
    [Payload(typeof(tagMsgInputBoxEvent))]
    MBCB_ItemNumber = 112,
    /// <summary>
    /// The First, Second and Third members are channels of their own, so a listener added to one
    /// does not receive the answers sent on the next.
    /// </summary>
    [Payload(typeof(tagMsgInputBoxEvent))]
    MBCB_SetPsdFirst = 113,
    [Payload(typeof(tagMsgInputBoxEvent))]
    MBCB_SetPsdSecond = 114,
    [Payload(typeof(tagMsgInputBoxEvent))]
    MBCB_ModPsdFirst = 115,
    [Payload(typeof(tagMsgInputBoxEvent))]
    MBCB_ModPsdSecond = 116,
    [Payload(typeof(tagMsgInputBoxEvent))]
    MBCB_ModPsdThird = 117,
    [Payload(typeof(tagMsgInputBoxEvent))]
    MBCB_OpenBagPsd = 118,
    [Payload(typeof(tagMsgInputBoxEvent))]
    MBCB_PocketItemNumber = 119,
    [Payload(typeof(tagMsgInputBoxEvent))]
    MBCB_SetGroupKey = 120,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_LockItem = 121,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_SaveCfg = 122,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_AddBlack = 123,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_SocialReqCheck = 124,
    [Payload(typeof(tagMsgInputBoxEvent))]
    MBCB_CreateGuild = 125,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_JoinReq = 126,
    [Payload(typeof(tagMsgInputBoxEvent))]
    MBCB_SetGuildName = 127,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_DeleteMagicCheck = 128,
    [Payload(typeof(tagMsgInputBoxEvent))]
    MBCB_ModifyTenet = 129,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_LeaveCheck = 130,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_TurnoverCheck = 131,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_KickCheck = 132,
    [Payload(typeof(tagMsgInputBoxEvent))]
    MBCB_GiveGold = 133,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_Upgrade = 134,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_DemissCheck = 135,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_Decompose = 136,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_Check = 137,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_GetGold = 138,
    /// <summary>
    /// The only channel that takes tagMsgMoneyBoxEvent; handlers written for the ordinary box or
    /// input box do not fit it.
    /// </summary>
    [Payload(typeof(tagMsgMoneyBoxEvent))]
    MBCB_ExchangeMoney = 139,
    [Payload(typeof(tagMsgInputBoxEvent))]
    MBCB_PlayerTradeNumber = 140,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_ExchangeReqCheck = 141,
    [Payload(typeof(tagMsgInputBoxEvent))]
    MBCB_SellCheck = 142,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_SellUpgrade = 143,
    [Payload(typeof(tagMsgInputBoxEvent))]
    MBCB_GoodsNumber = 144,
    /// <summary>
    /// Idle, unlike MBCB_GoodsNumber just above, which does carry an input-box answer.
    /// </summary>
    [Unused]
    MBCB_ShopDragNumber = 145,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_OnDisconnection = 146,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_TowerPortal = 147,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_Escrow = 148,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_DynamicEatDurg = 149,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_BindItemCheck = 150,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_MountEvent_Invite = 151,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_OnInvite = 152,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_OnLeaveTeam = 153,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_OnKickMember = 154,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_OnApplyToJoinTeam = 155,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_QuitCommerceWarning = 156,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_LeaveProSkillEvent = 157,
    /// <summary>
    /// The exception among the MBCB_ members: it declares plain tagGameEvent, so a handler that
    /// expects a message-box answer cannot be added here.
    /// </summary>
    [Payload(typeof(tagGameEvent))]
    MBCB_QuestFilterConfig = 158,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_MainCancelQuest = 159,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_OnSagecraftTip = 160,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_AffirmBuyMallItem = 161,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_DisconnectServer = 162,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_NeedToDeleteRole = 163,
    [Payload(typeof(tagMsgInputBoxEvent))]
    MBCB_Social_AddFriend = 164,
    [Payload(typeof(tagMsgInputBoxEvent))]
    MBCB_Social_AddBlack = 165,
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_Social_DeleteFriend = 166,
    /// <summary>
    /// Takes the same class as the MBCB_ box answers but is a channel of its own, so adding a
    /// listener here does not subscribe it to any of them.
    /// </summary>
    [Payload(typeof(tagMsgBoxEvent))]
    MsgBoxEvent = 167,
    /// <summary>
    /// bUserCtrl starts as true and bNeedSendStopCmd as false, so a sender must clear the first for
    /// a move the user did not make, and set the second when a stop command is needed.
    /// </summary>
    [Payload(typeof(tagMouseMoveEvent))]
    MouseMoveEvent = 168,
    /// <summary>
    /// bSuccessed starts as true, so a failed move must clear it explicitly. tagPursueFinishEvent
    /// has a field of the same name that starts as false.
    /// </summary>
    [Payload(typeof(tagMouseMoveFinishEvent))]
    MouseMoveFinishEvent = 169,
    [Payload(typeof(tagMouseRightEvent))]
    MouseRightEvent = 170,
    /// <summary>
    /// Carries owner, pet and type IDs, whereas LeaveMount carries only dwPetID. A listener that
    /// needs the owner on leaving has to keep the pairing from this event or look it up.
    /// </summary>
    [Payload(typeof(tagEnterMount))]
    EnterMount = 171,
    [Payload(typeof(tagLeaveMount))]
    LeaveMount = 172,
    [Payload(typeof(tagEnterCombatEvent))]
    EnterCombatEvent = 173,
    /// <summary>
    /// Leaving combat is not announced on the bus: tagLeaveCombatEvent is handed straight to the
    /// role. Only the entering half, EnterCombatEvent, can be listened to.
    /// </summary>
    [Unused]
    LeaveCombatEvent = 174,
    [Payload(typeof(tagShowReviveTickEvent))]
    ShowReviveTickEvent = 175,
    [Payload(typeof(tagEndReviveTickEvent))]
    EndReviveTickEvent = 176,
    /// <summary>
    /// Uses tagClickItemEvent, not tagUseItemEvent, so the listener gets a container type, index
    /// and item type but no target role.
    /// </summary>
    [Payload(typeof(tagClickItemEvent))]
    ShortcutUseDrug = 177,
    /// <summary>
    /// Carries only ItemTypeID; unlike ShortcutUseDrug it gives no container or index.
    /// </summary>
    [Payload(typeof(tagSetShortcutDrugEvent))]
    ShortcutSetDrug = 178,
    [Payload(typeof(tagLPRoleStateChangeEvent))]
    LPlayerStateChangeEvent = 179,
    [Payload(typeof(tagRPRoleStateChangeEvent))]
    RPlayerStateChangeEvent = 180,
    [Payload(typeof(tagUpdateLPLevel))]
    LPLevelUpdate = 181,
    [Payload(typeof(tagUpdateRRLevel))]
    RRLevelUpdate = 182,
    /// <summary>
    /// LPAttrUpdateEvent and LPValueUpdate share one class, while LPAttrInit declares only the base
    /// class, so a handler for the first two does not fit the third.
    /// </summary>
    [Payload(typeof(tagUpdateLPAttEvent))]
    LPAttrUpdateEvent = 183,
    [Payload(typeof(tagUpdateLPAttEvent))]
    LPValueUpdate = 184,
    [Payload(typeof(tagGameEvent))]
    LPAttrInit = 185,
    [Payload(typeof(tagUpdateLPLevelExp))]
    LPExpUpdate = 186,
    [Payload(typeof(tagUpdateLPSkillEvent))]
    LPSkillChangeEvent = 187,
    [Payload(typeof(tagUpdateLPSkillEvent))]
    LPSkillLevelEvent = 188,
    [Payload(typeof(tagSkillShortcutEvent))]
    LPSkillDIKEvent = 189,
    /// <summary>
    /// StallPickWorldEvent (192) takes the same class, whereas ScenePickEvent between them has
    /// another.
    /// </summary>
    [Payload(typeof(tagRolePickEvent))]
    RolePickEvent = 190,
    [Payload(typeof(tagScenePickEvent))]
    ScenePickEvent = 191,
    [Payload(typeof(tagRolePickEvent))]
    StallPickWorldEvent = 192,
    [Payload(typeof(tagRoleBuffChangeEvent))]
    BuffChangeEvent = 193,
    /// <summary>
    /// An eCause left unset reads as SkillDamage, because that member is zero, so senders must set
    /// Other or BuffDamage explicitly. nHPChange is a double, so a listener that shows whole
    /// numbers has to round it.
    /// </summary>
    [Payload(typeof(tagShowHPChangeEvent))]
    HPChangeEvent = 194,
    [Payload(typeof(tagHitTargetEvent))]
    HitTargetEvent = 195,
    /// <summary>
    /// Being attacked reaches the role directly as tagBeAttackEvent, with its bMiss and bBlock
    /// flags; bus listeners can use HPChangeEvent, which has bMiss and bBlocked.
    /// </summary>
    [Unused]
    BeAttackEvent = 196,
    /// <summary>
    /// Shares its class with TargetEvent_ReqTrade (215), so TargetRoleID is the one field either
    /// channel adds.
    /// </summary>
    [Payload(typeof(tagFollowRoleEvent))]
    FollowRoleEvent = 197,
    /// <summary>
    /// The same class also travels inside tagPursueEvent as pAttackEvent, so a change to its fields
    /// affects the pursue path as well as this channel.
    /// </summary>
    [Payload(typeof(tagUseSkillEvent))]
    UseSkillEvent = 198,
    [Payload(typeof(tagSkillCooldownEvent))]
    SkillCoolEvent = 199,
    /// <summary>
    /// TargetID starts at -1 and pData may be null, so a listener must check both before using
    /// them.
    /// </summary>
    [Payload(typeof(tagPlayPersonalityActEvent))]
    PlayPersonalityActEvent = 200,
    [Payload(typeof(tagWeaponChangeEvent))]
    WeaponChangeEvent = 201,
    /// <summary>
    /// The payload class declares no fields, yet the channel still needs a
    /// CallBack&lt;tagWeaponSwapEvent&gt;; a CallBack&lt;tagGameEvent&gt; has another signature.
    /// </summary>
    [Payload(typeof(tagWeaponSwapEvent))]
    Weapon_Swap = 202,
    /// <summary>
    /// Both nSilver and nInc are long; storing either in an int would cut off values above
    /// 2147483647.
    /// </summary>
    [Payload(typeof(tagRoleSilverChange))]
    Bag_Silver = 203,
    [Payload(typeof(tagEnterStandStateEvent))]
    EnterStandStateEvent = 204,
    /// <summary>
    /// RoleID starts at -1 and bInterrupt as false, so an interrupted spell is reported as such
    /// only if the sender sets the flag.
    /// </summary>
    [Payload(typeof(tagRoleSpellStopEvent))]
    RoleSpellStopEvent = 205,
    [Payload(typeof(tagUpdataAvatarDisplaySetEvent))]
    UpdataAvatarDisplaySetEvent = 206,
    [Payload(typeof(tagUpdataAvatarEvent))]
    UpdataAvatarEvent = 207,
    [Payload(typeof(tagGameEvent))]
    AutoFight = 208,
    [Payload(typeof(tagGameEvent))]
    AutoHandState = 209,
    [Payload(typeof(tagDispPlayerState))]
    DispPlayerState = 210,
    [Payload(typeof(tagGameEvent))]
    PersonalSet = 211,
    [Payload(typeof(tagSetFlagEvent))]
    SetFlagEvent = 212,
    [Payload(typeof(tagGameEvent))]
    ReputeChange = 213,
    [Payload(typeof(tagGameEvent))]
    QuitCommerce = 214,
    [Payload(typeof(tagFollowRoleEvent))]
    TargetEvent_ReqTrade = 215,
    [Payload(typeof(tagGameEvent))]
    Auto_RoleState = 216,
    [Payload(typeof(tagGameEvent))]
    Close_Dower_UI = 217,
    [Payload(typeof(tagGameEvent))]
    Close_VipShop = 218,
    [Payload(typeof(tagGameEvent))]
    Open_Mall = 219,
    [Payload(typeof(tagGameEvent))]
    Close_Mall = 220,
    [Payload(typeof(tagGameEvent))]
    Open_Shop = 221,
    [Payload(typeof(tagGameEvent))]
    Close_Shop = 222,
    [Payload(typeof(tagMagicFrameEvent))]
    Open_Magic = 223,
    [Payload(typeof(tagGameEvent))]
    Close_Magic = 224,
    /// <summary>
    /// Opening carries bWalkWare, while Close_Storage and Update_Storage declare just the base
    /// class; a listener that needs the flag later must keep it from here.
    /// </summary>
    [Payload(typeof(tagOpenWareEvent))]
    Open_Storage = 225,
    [Payload(typeof(tagGameEvent))]
    Close_Storage = 226,
    [Payload(typeof(tagGameEvent))]
    Update_Storage = 227,
    [Payload(typeof(tagGameEvent))]
    OpenMap = 228,
    [Payload(typeof(tagGameEvent))]
    CloseMap = 229,
    [Payload(typeof(tagOpenRoleEvent))]
    Open_Role = 230,
    [Payload(typeof(tagGameEvent))]
    Close_Role = 231,
    [Payload(typeof(tagGameEvent))]
    Close_Role_UI = 232,
    [Payload(typeof(tagGameEvent))]
    Open_NewHelp = 233,
    [Payload(typeof(tagGameEvent))]
    Close_NewHelp = 234,
    [Payload(typeof(tagOpenEmoWndEvent))]
    OpenCloseEmotionWnd = 235,
    [Payload(typeof(tagOpenLotteryEvent))]
    Open_Lottery = 236,
    [Payload(typeof(tagOpenCloseMapWndEvent))]
    OpenCloseMapWndEvent = 237,
    /// <summary>
    /// Idle, so nothing is broadcast here when a stall window closes.
    /// </summary>
    [Unused]
    CloseStallWindow = 238,
    [Payload(typeof(tagGameEvent))]
    Close_Compose = 239,
    [Payload(typeof(tagGameEvent))]
    OCAchieveWnd = 240,
    /// <summary>
    /// The numeric fields start at -1, typeID at EFunctionNPCType.Null and both strings as empty,
    /// so fields the sender leaves out can be told from a real 0.
    /// </summary>
    [Payload(typeof(tagNPCcomposeEvent))]
    ComposeEvent = 241,
    [Payload(typeof(tagShortHelpEvent))]
    VisibleShortHelp = 242,
    [Payload(typeof(tagShowScenePickDecalEvent))]
    ShowScenePickDecalEvent = 243,
    [Payload(typeof(tagActiveCursorEvent))]
    Event_CursorActive = 244,
    [Payload(typeof(tagRefreshVersionEvent))]
    RefreshVersion = 245,
    [Payload(typeof(tagDwonLoadEvent))]
    DownLoadEvent = 246,
    [Payload(typeof(tagGameEvent))]
    GlobalKeyboardEvent = 247,
    [Payload(typeof(tagWindowSizeEvent))]
    WindowStateEvent = 248,
    [Payload(typeof(tagRotateCameraEvent))]
    RotateCameraEvent = 249,
    /// <summary>
    /// Not the highest value: MBCB_DiscardItem (251) and MBCB_DismissCheck (252) follow. A range
    /// test from 109 to 166 would therefore miss two MBCB_ members, and an array indexed by this
    /// enum needs 253 entries.
    /// </summary>
    [Payload(typeof(tagGameEvent))]
    SocketDisconnect = 250,
    /// <summary>The answer to "throw this item away?".</summary>
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_DiscardItem = 251,
    /// <summary>The answer to "dissolve the guild?".</summary>
    [Payload(typeof(tagMsgBoxEvent))]
    MBCB_DismissCheck = 252,
}
