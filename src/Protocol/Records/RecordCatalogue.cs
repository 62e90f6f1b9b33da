using System.Collections.Frozen;

namespace Protocol.Records;

/// <summary>
/// The one list of what crosses the game connection: for every client command the id it is sent
/// under, for every server message the record it is read as. The send path fills a command's id from
/// here, the dispatcher refuses a listener whose record disagrees, and the development server and the
/// tests take their ids and records from here.
/// </summary>
/// <remarks>
/// A server id has one record; one record may serve several server ids (<see cref="tagNS_ItemAdd"/>).
/// A record type goes under one client id; one client id may carry several records (<see cref="ClientMessage.CM_CLICK"/>).
/// Adding a wire record means adding its line here; the schema snapshot in the tests then shows its layout.
/// </remarks>
public static class RecordCatalogue
{
    private static readonly RecordEntry[] s_Entries =
    [
        // generic window events
        ToServer<tagNC_Click>(ClientMessage.CM_CLICK),
        ToServer<tagNC_DBLClick>(ClientMessage.CM_DBLCLICK),
        ToServer<tagNC_DragDrop>(ClientMessage.CM_DRAGDROP),
        ToServer<tagNC_OutputString>(ClientMessage.CM_OUTPUTSTRING),
        ToServer<tagNC_InputString>(ClientMessage.CM_INPUTSTRING),
        ToServer<tagNC_SelectItemCount>(ClientMessage.CM_SELECTCOUNT),
        ToServer<tagNC_Say>(ClientMessage.CM_SAY),
        ToServer<tagNC_NPCTalk>(ClientMessage.CM_CLICK),
        ToServer<tagNC_GuildTitle>(ClientMessage.CM_CLICK),
        ToServer<tagNS_WinConfirm>(ClientMessage.CM_WINDOWCONFIRM),
        // movement
        ToServer<tagNC_MouseWalk>(ClientMessage.CM_MOVE),
        ToServer<tagNC_KeyboardWalk>(ClientMessage.CM_MOVE),
        ToServer<tagNC_StopWalk>(ClientMessage.CM_ROLESTOP),
        ToServer<tagNC_SyncTurn>(ClientMessage.CM_TURN),
        ToClient<tagNS_SyncWalk>(ServerMessage.SM_MOVE),
        ToClient<tagNS_SyncTurn>(ServerMessage.SM_TURN),
        ToClient<tagNS_SyncJump>(ServerMessage.SM_ROLEJUMP),
        ToServer<tagNC_Drop>(ClientMessage.CM_ROLEDROP),
        ToClient<tagNS_SyncDrop>(ServerMessage.SM_ROLEDROP),
        ToClient<tagNS_SyncVDrop>(ServerMessage.SM_ROLEVDROP),
        ToServer<tagNC_Slide>(ClientMessage.CM_ROLESLIDE),
        ToClient<tagNS_SyncSlide>(ServerMessage.SM_ROLESLIDE),
        ToClient<tagNS_SyncPostion>(ServerMessage.SM_SETPOSITION),
        ToClient<tagNS_HitFly>(ServerMessage.SM_HITFLY),
        ToServer<tagNC_RoleStyleAction>(ClientMessage.CM_KEYDOWN),
        // chat and notices
        ToClient<tagNS_Say>(ServerMessage.SM_SAY),
        ToClient<tagNS_ChatObjectList>(ServerMessage.SM_CHATOBJECTLIST),
        ToClient<tagNS_RoleChat>(ServerMessage.SM_CHATMESSAGE),
        ToClient<tagNS_AlertMessage>(ServerMessage.SM_ALERTMESSAGE),
        ToClient<tagNS_PromptMessage>(ServerMessage.SM_PROMPTMESSAGE),
        ToClient<tagNS_PromptString>(ServerMessage.SM_PROMPTSTRING),
        ToClient<tagNS_PromptString2>(ServerMessage.SM_PROMPTSTRING2),
        ToClient<tagNS_CastMessage>(ServerMessage.SM_CASTMESSAGE),
        ToClient<tagNS_RightNotice>(ServerMessage.SM_RIGHTNOTICE),
        ToClient<tagNS_TopNotice>(ServerMessage.SM_TOPWORLDSAY),
        ToClient<tagNS_RoleShowEquip>(ServerMessage.SM_SHOWCHATITEM),
        // combat, buffs, scene effects, rankings, teams and automatic fight
        ToServer<tagNC_Skill>(ClientMessage.CM_SKILL),
        ToServer<tagNC_Hit>(ClientMessage.CM_HIT),
        ToServer<tagNC_StopHit>(ClientMessage.CM_STOPHIT),
        ToClient<tagNS_Montion>(ServerMessage.SM_MOTION),
        ToServer<tagNS_Escrow>(ClientMessage.CM_ESCROW),
        ToClient<tagNS_Skill>(ServerMessage.SM_SAYUSEMAGIC),
        ToClient<tagNS_AttEvent>(ServerMessage.SM_EVENTSTRING),
        ToServer<tagNS_StatePoint>(ClientMessage.CM_STATEPOINT),
        ToServer<tagNC_SkillInterrupt>(ClientMessage.CM_SKILLINTERRUPT),
        ToClient<tagNS_HitTarget>(ServerMessage.SM_BEATEN),
        ToClient<tagNS_RoleHPChange>(ServerMessage.SM_STRUCTED),
        ToClient<tagNS_RoleHPChange2>(ServerMessage.SM_SYNCLIFEDATA),
        ToClient<tagNS_AddRoleBuff>(ServerMessage.SM_ADDBUFF),
        ToClient<tagNS_RemoveRoleBuff>(ServerMessage.SM_REMOVEBUFF),
        ToClient<tagNS_UpdateRoleBuff>(ServerMessage.SM_UPDATEBUFF),
        ToClient<tagNS_StopAction>(ServerMessage.SM_ROLESTOP),
        ToClient<tagNS_SpecialMove>(ServerMessage.SM_SPECIALMOVE),
        ToClient<tagNS_MonsterSay>(ServerMessage.SM_CREATURESAY),
        ToClient<tagNS_GuildSay>(ServerMessage.SM_GUILDSAY),
        ToClient<tagNS_SaleSay>(ServerMessage.SM_SALESAY),
        ToClient<tagNS_PlaySceneEffect>(ServerMessage.SM_SHOWEFFECT),
        ToClient<tagNS_StopSceneEffect>(ServerMessage.SM_STOPEFFECT),
        ToClient<tagNS_PlayItemSound>(ServerMessage.SM_ITEMSOUND),
        ToClient<tagNS_Rainning>(ServerMessage.SM_RAINNING),
        ToClient<tagNS_PlaySceneMusic>(ServerMessage.SM_SCENEMUSIC),
        ToClient<tagNS_InstancRanking>(ServerMessage.SM_RNDKINSTANCE),
        ToClient<tagNS_UserRanking>(ServerMessage.SM_RNDKUSERS),
        ToClient<tagNS_GuildRanking>(ServerMessage.SM_RNDKGUILD),
        ToClient<tagNS_InviteToLeader>(ServerMessage.SM_INVITETOLEADER),
        ToClient<tagNS_InviteJoinTeam>(ServerMessage.SM_INVITEJOINTEAM),
        ToClient<tagNS_InviteReply>(ServerMessage.SM_INVITEREPLY),
        ToClient<tagNS_KickMember>(ServerMessage.SM_KICKMEMBER),
        ToClient<tagNS_LeaveTeam>(ServerMessage.SM_LEAVETEAM),
        ToServer<tagNC_SetPickMode>(ClientMessage.CM_SETPICKMODE),
        ToClient<tagNS_ChangeLeader>(ServerMessage.SM_CHANGELEADER),
        ToClient<tagNS_RoleStateToTeam>(ServerMessage.SM_ROLESTATETOTEAM),
        ToClient<tagNS_RolePosToTeam>(ServerMessage.SM_ROLEPOSTOTEAM),
        ToClient<tagNS_GetTeamID>(ServerMessage.SM_TEAMSTATE),
        ToClient<tagNS_ApplyToJoinTeam>(ServerMessage.SM_APPLYTOJOINTEAM),
        ToClient<tagNS_ApplyReplyRefuse>(ServerMessage.SM_APPLYREPLYREFUSE),
        ToClient<tagNS_EscrowEvent>(ServerMessage.SM_AFKINFO),
        // guild
        ToClient<tagNS_GuildDismissBroad>(ServerMessage.SM_GUILDDELETEBROAD),
        ToServer<tagNC_GuildJoinReqRes>(ClientMessage.CM_GUILDJOINREQRES),
        ToClient<tagNS_GuildJoinBroad>(ServerMessage.SM_GUILDJOINBROAD),
        ToClient<tagNS_GuildLeaveBroad>(ServerMessage.SM_GUILDLEAVEBROAD),
        ToServer<tagNC_GuildTurnover>(ClientMessage.CM_GUILDTURNOVER),
        ToClient<tagNS_GuildTurnoverBroad>(ServerMessage.SM_GUILDTURNOVERBROAD),
        ToClient<tagNS_GuildDemissBroad>(ServerMessage.SM_GUILDDEMISSBROAD),
        ToClient<tagNS_GuildAppointBroad>(ServerMessage.SM_GUILDAPPOINTBROAD),
        ToServer<tagNC_CreateGuildMagic>(ClientMessage.CM_MAKEGUILDMAGIC),
        ToClient<tagNS_SyncGuildInfo>(ServerMessage.SM_GUILDLISTDATA),
        ToClient<tagNS_GuildGetAllMembers2>(ServerMessage.SM_GUILDUSERLIST2),
        ToServer<tagNC_GuildRefMember>(ClientMessage.CM_GUILDREFMEMBER),
        ToClient<tagNS_GuildRefMember>(ServerMessage.SM_GUILDREFMEMBER),
        ToClient<tagNS_SetGuildName>(ServerMessage.SM_GUILDNAME),
        ToClient<tagNS_GetGuildName>(ServerMessage.SM_GETGUILDNAME),
        ToServer<tagNC_GetSomeGuildName>(ClientMessage.CM_GETSOMEGUILDNAME),
        ToServer<tagNC_GetGuildTenet>(ClientMessage.CM_GETGUILDTENET),
        ToClient<tagNS_GuildRoleOnLine>(ServerMessage.SM_GUILDROLEONLINE),
        ToClient<tagNS_GuildRoleOutLine>(ServerMessage.SM_GUILDROLEOUTLINE),
        ToClient<tagNS_RemoteGuildInfo>(ServerMessage.SM_REMOTEGUILDDATA),
        ToServer<tagNC_GuildCreate>(ClientMessage.CM_GUILDCREATE),
        ToClient<tagNS_GuildCreateBroad>(ServerMessage.SM_GUILDCREATEBROAD),
        ToClient<tagNS_GetSomeGuildName>(ServerMessage.SM_GETSOMEGUILDNAME),
        ToClient<tagNS_GuildJoinReq>(ServerMessage.SM_GUILDJOINREQ),
        ToClient<tagNS_GuildTenetChangeBroad>(ServerMessage.SM_GUILDTENETCHANGEBROAD),
        ToClient<tagNS_RemoteRoleGuildInfoChange>(ServerMessage.SM_REMOTEROLEGUILDINFOCHANGE),
        // items, storage, exchange, auction, lottery and crafting
        ToClient<tagNS_AvatarEquipChange>(ServerMessage.SM_CHANGEAVATAR),
        ToClient<tagNS_ItemAdd>(ServerMessage.SM_HAVEITEM),
        ToClient<tagNS_ItemAdd>(ServerMessage.SM_WEARITEM),
        ToClient<tagNS_ItemAdd>(ServerMessage.SM_LOGITEM),
        ToClient<tagNS_ItemAdd>(ServerMessage.SM_GUILDITEM),
        ToClient<tagNS_AuctionItem>(ServerMessage.SM_AUCTIONITEM),
        ToClient<tagNetCmd>(ServerMessage.SM_UPDATEAUCTION),
        ToClient<tagNS_BagPsd>(ServerMessage.SM_ITEMLOCK),
        ToClient<tagNS_GetRemoteItem>(ServerMessage.SM_SHOWITEM),
        ToClient<tagNS_RemoveItem>(ServerMessage.SM_HIDEITEM),
        ToClient<tagNS_GetItemCount>(ServerMessage.SM_SHOWCOUNT),
        ToClient<tagNS_ExchangeReq>(ServerMessage.SM_REQUESTEXCHANGE),
        ToServer<tagNC_ExchangeReqRes>(ClientMessage.CM_EXCHANGEREQRES),
        ToClient<tagNS_ExchangeReqRes>(ServerMessage.SM_OPENEXCHANGE),
        ToClient<tagNS_ExchangeAdd_2Src>(ServerMessage.SM_ADDEXCHANGESOURCE),
        ToClient<tagNS_ExchangeAdd_2Dst>(ServerMessage.SM_ADDEXCHANGEDEST),
        ToServer<tagNC_ExchangeDec>(ClientMessage.CM_EXCHANGEDEC),
        ToServer<tagNC_ExchangeMoney>(ClientMessage.CM_EXCHANGEMONEY),
        ToClient<tagNS_ExchangeLock>(ServerMessage.SM_LOCKEXCHANGE),
        ToServer<tagNC_ExchangeCancel>(ClientMessage.CM_CANCELEXCHANGE),
        ToClient<tagNS_ExchangeCancel>(ServerMessage.SM_HIDEEXCHANGE),
        ToClient<tagNS_ExchangeFinish>(ServerMessage.SM_FINISHEXCHANGE),
        ToClient<tagNS_ExchangeDec>(ServerMessage.SM_EXCHANGEDEC),
        ToClient<tagNS_ExchangeMoney>(ServerMessage.SM_EXCHANGEMONEY),
        ToServer<tagNC_ItemReorder>(ClientMessage.CM_PACKAUTOSETTLE),
        ToClient<tagNS_StorageWindow>(ServerMessage.SM_LOGITEMWINDOW),
        ToClient<tagNS_GuildStorageWindow>(ServerMessage.SM_GUILDSTORAGEWINDOW),
        ToClient<tagNS_WalkShop>(ServerMessage.SM_WALKSHOPWINDOW),
        ToClient<tagNS_WalkDecompose>(ServerMessage.SM_WALKDECOMPOSEWINDOW),
        ToClient<tagNS_OpenLottery>(ServerMessage.SM_LOTTERYWINDOW),
        ToClient<tagNS_AutoSettle>(ServerMessage.SM_PACKAUTOSETTLE),
        ToClient<tagNS_LotteryList>(ServerMessage.SM_LOTTERYLIST),
        ToClient<tagNS_Decomposition>(ServerMessage.SM_DECOMPOSITION),
        ToClient<tagNS_RepairEquip>(ServerMessage.SM_REPAIREQUIP),
        ToClient<tagNS_TransEquip>(ServerMessage.SM_TRANSEQUIP),
        ToClient<tagNS_GetGemRemovalInfo>(ServerMessage.SM_REMOVEGEMINFO),
        ToClient<tagNS_GemRemoval>(ServerMessage.SM_REMOVEGEM),
        ToClient<tagNS_GemRemoval>(ServerMessage.SM_CUSTOMREPAIR),
        ToClient<tagNS_Recast>(ServerMessage.SM_RECASTITEM),
        ToClient<tagNS_Quench>(ServerMessage.SM_QUENCHEQUIP),
        // login, role list, entering the scene, mall and maps
        ToClient<tagNS_GateAddress>(ServerMessage.SM_CONNECTTHRU),
        ToServer<tagNC_Version>(ClientMessage.CM_VERSION),
        ToServer<tagNC_JoinGame>(ClientMessage.CM_IDPASS),
        ToClient<tagNS_JoinGame>(ServerMessage.SM_LOGININFO),
        ToClient<tagNS_JoinGame>(ServerMessage.SM_CLOSE),
        ToServer<tagNS_EnterScene>(ClientMessage.CM_ENTERSCENE),
        ToServer<tagNC_EnumRole>(ClientMessage.CM_CHARINFO),
        ToClient<tagNS_EnumRole>(ServerMessage.SM_CHARINFO),
        ToServer<tagNC_CreateRole>(ClientMessage.CM_CREATECHAR),
        ToClient<tagNS_CreateRole>(ServerMessage.SM_CHARCREATE),
        ToServer<tagNC_DeleteRole>(ClientMessage.CM_DELETECHAR),
        ToClient<tagNS_DeleteRole>(ServerMessage.SM_CHARDELETE),
        ToServer<tagNC_SelectRole>(ClientMessage.CM_SELECTCHAR),
        ToClient<tagNS_SelectRole>(ServerMessage.SM_CHARCHOOSE),
        ToClient<tagNS_CompleteState>(ServerMessage.SM_LOADCOMPLETE),
        ToClient<tagNS_PayAccount>(ServerMessage.SM_ACCOUNTPAY),
        ToServer<tagNC_NetState>(ClientMessage.CM_NETSTATE),
        ToClient<tagNS_NetState>(ServerMessage.SM_NETSTATE),
        ToServer<tagNC_ReturnRoleSelect>(ClientMessage.CM_RETURNROLESELECT),
        ToClient<tagNS_OpenMall>(ServerMessage.SM_MALLWINDOW),
        ToClient<tagNS_MallItem>(ServerMessage.SM_MALLDATALIST),
        ToClient<tagNS_MallUpdate>(ServerMessage.SM_MALLUPDATE),
        ToClient<tagNS_MallGetGold>(ServerMessage.SM_MALLGETGOLDINFO),
        ToServer<tagNC_MallBuyItem>(ClientMessage.CM_BUYSHOPITEM),
        ToServer<tagNC_RoleMapTrigger>(ClientMessage.CM_TRIGGER),
        ToClient<tagNS_EnterInstance>(ServerMessage.SM_ENTERINSTANCE),
        ToClient<tagNS_GotoNewMap>(ServerMessage.SM_NEWMAP),
        ToClient<tagNS_InstanceTopPass>(ServerMessage.SM_MAPTOPPASS),
        // pets and mounts
        ToServer<tagNC_MountOnInvite>(ClientMessage.CM_MOUNTONINVITE),
        // quests
        ToServer<tagNC_TriggerAcceptQuest>(ClientMessage.CM_TRIGGERACCEPTQUEST),
        ToClient<tagNS_AcceptQuest>(ServerMessage.SM_ACCEPTQUEST),
        ToClient<tagNS_AddQuest>(ServerMessage.SM_ADDQUEST),
        ToClient<tagNS_CompleteQuest>(ServerMessage.SM_COMPLETEQUEST),
        ToClient<tagNS_DeleteQuest>(ServerMessage.SM_DELETEQUEST),
        ToClient<tagNS_QuestUpdateKillCreature>(ServerMessage.SM_QUESTUPDATEKILL),
        ToClient<tagNS_QuestUpdateItem>(ServerMessage.SM_QUESTUPDATEITEM),
        ToClient<tagNS_QuestUpdateNPCTalk>(ServerMessage.SM_NPCTALKQUEST),
        ToClient<tagNS_QuestUpdateTrigger>(ServerMessage.SM_QUESTUPDATETRIGGER),
        ToClient<tagNS_QuestUpdateInveset>(ServerMessage.SM_QUESTUPDATEINVEST),
        ToClient<tagNS_MsgBlob>(ServerMessage.SM_MSGBLOB),
        // roles and objects in view, attributes, names and friends
        ToClient<tagNS_SetState>(ServerMessage.SM_CHANGEFEATURE),
        ToClient<tagNS_AvatarEquip>(ServerMessage.SM_INITAVATAR),
        ToClient<tagNS_SetPersonalSet>(ServerMessage.SM_PERSONALSET),
        ToServer<tagNC_GetRoleInitState>(ClientMessage.CM_GETROLEINITSTATE),
        ToClient<tagNS_FightBasic>(ServerMessage.SM_ATTRIB_FIGHTBASIC),
        ToClient<tagNS_BaseAttrib>(ServerMessage.SM_ATTRIB_BASE),
        ToClient<tagNS_PowerState>(ServerMessage.SM_POWERSTATE),
        ToClient<tagNS_AttribValues>(ServerMessage.SM_ATTRIB_VALUES),
        ToClient<tagNS_AttribTimer>(ServerMessage.SM_ATTRIB_TIMER),
        ToClient<tagNS_GetRoleInitState_CompleteQuest>(ServerMessage.SM_COMPLETEQUESTLIST),
        ToClient<tagNS_GetRoleInitState_IncompleteQuest>(ServerMessage.SM_INCOMPLETEQUESTLIST),
        ToClient<tagNS_GetRemoteCreatureState>(ServerMessage.SM_SHOW),
        ToClient<tagNS_GetRemoteRoleState>(ServerMessage.SM_SHOWUSER),
        ToClient<tagNS_GetDynamicData>(ServerMessage.SM_SHOWDYNAMICOBJECT),
        ToClient<tagNS_GetStaticObject>(ServerMessage.SM_SHOWSTATICOBJECT),
        ToClient<tagNS_GetTrapObject>(ServerMessage.SM_SHOWTRAP),
        ToClient<tagNS_ChangeRoleProperty>(ServerMessage.SM_CHANGEPROPERTY),
        ToClient<tagNS_ChangeRoleNameColor>(ServerMessage.SM_CHANGEGROUP),
        ToClient<tagNS_ChangeStaticProperty>(ServerMessage.SM_CHANGEGUILDNAME),
        ToClient<tagNS_RoleExpChange>(ServerMessage.SM_CHANGELEVELEXP),
        ToClient<tagNS_RoleLevelChange>(ServerMessage.SM_CHANGEROLELEVEL),
        ToClient<tagNS_RoleLevelChange>(ServerMessage.SM_TEAMROLELEVEL),
        ToClient<tagNS_RoleLifeChange>(ServerMessage.SM_ROLELIFETOTEAM),
        ToClient<tagNS_SendFriendList>(ServerMessage.SM_RELATIONLIST),
        ToClient<tagNS_SendFriendList>(ServerMessage.SM_UPDATERELATION),
        ToClient<tagNS_GetRemoteRoleEquipInfo>(ServerMessage.SM_REMOTEROLEINFO),
        ToClient<tagNS_LPRename>(ServerMessage.SM_LPRENAME),
        ToClient<tagNS_RoleRename>(ServerMessage.SM_ROLERENAME),
        ToClient<tagNS_RemoveRemote>(ServerMessage.SM_HIDE),
        ToClient<tagNS_RemoveRemote>(ServerMessage.SM_HIDEDYNAMICOBJECT),
        ToClient<tagNS_RemoveRemote>(ServerMessage.SM_HIDESTATICOBJECT),
        ToClient<tagNS_ShowPowerEffect>(ServerMessage.SM_SHOWPOWEREFFECT),
        ToClient<tagNS_ChangeState>(ServerMessage.SM_CHANGESTATE),
        ToClient<tagNS_RoleGetID>(ServerMessage.SM_GETROLEID),
        ToServer<tagNC_GetNamebyNameID>(ClientMessage.CM_GETNAMEBYNAMEID),
        ToClient<tagNS_RoleGetSomeName>(ServerMessage.SM_GETROLESOMENAME),
        ToClient<tagNS_GuildNpcName>(ServerMessage.SM_GUILDNPCNAME),
        ToClient<tagNS_LoginToFriend>(ServerMessage.SM_LOGINTOFRIEND),
        ToClient<tagNS_LogoutToFriend>(ServerMessage.SM_LOGOUTTOFRIEND),
        ToClient<tagNC_RoleMakeFriend>(ServerMessage.SM_REQUESTRELATION),
        ToClient<tagNS_RoleMakeFriend>(ServerMessage.SM_RELATION),
        ToClient<tagNS_RoleCancelFriend>(ServerMessage.SM_DELETEFRIEND),
        ToClient<tagNS_DeleteBlackList>(ServerMessage.SM_DELETEBLACK),
        ToClient<tagNS_GetNamebyNameID>(ServerMessage.SM_GETNAMEBYNAMEID),
        ToClient<tagNS_ShopError>(ServerMessage.SM_SHOPERROR),
        // skills, talents, guild spells, achievements and titles
        ToClient<tagNC_MagicArray>(ServerMessage.SM_USEDMAGICARRAY),
        ToClient<tagNC_MagicUseCount>(ServerMessage.SM_MAGICUSECOUNT),
        ToClient<tagNS_PowerPoint>(ServerMessage.SM_ATTRIB_POWER),
        ToClient<tagNS_AddSkill>(ServerMessage.SM_HAVEMAGIC),
        ToClient<tagNS_UpdateSkillCoolDown>(ServerMessage.SM_MAGICCOOLDOWN),
        ToClient<tagNS_UpdateSkillLevel>(ServerMessage.SM_MAGICLEVEL),
        ToClient<tagNS_GuildMagic>(ServerMessage.SM_GUILDTMAGIC),
        ToServer<tagNC_ForgetSkill>(ClientMessage.CM_FORGETSKILL),
        ToClient<tagNS_UpdateMagicProto>(ServerMessage.SM_GUILDUPDATEMAGIC),
        ToClient<tagNS_AchieveList>(ServerMessage.SM_ACHIEVELIST),
        ToClient<tagNS_AddAchieve>(ServerMessage.SM_ADDACHIEVE),
        ToClient<tagNS_TitleList>(ServerMessage.SM_TITLELIST),
    ];

    /// <summary>
    /// Client commands of the protocol that this client never sends (its jumps are its own): servers
    /// read them from other clients, and tests send them. They are no part of the client's send path.
    /// </summary>
    private static readonly RecordEntry[] s_Unsent =
    [
        ToServer<tagNC_Jump>(ClientMessage.CM_ROLEJUMP),
    ];

    private static RecordEntry ToServer<T>(ClientMessage id) where T : tagNetCmd => new(RecordDirection.ClientToServer, (ushort)id, typeof(T));
    private static RecordEntry ToClient<T>(ServerMessage id) where T : tagNetCmd => new(RecordDirection.ServerToClient, (ushort)id, typeof(T));

    private static readonly FrozenDictionary<ServerMessage, Type> s_Received = Index(
        s_Entries.Where(e => e.Direction == RecordDirection.ServerToClient), e => e.Message, e => e.RecordType, "server id");

    private static readonly FrozenDictionary<Type, ClientMessage> s_Sent = Index(
        s_Entries.Where(e => e.Direction == RecordDirection.ClientToServer), e => e.RecordType, e => e.Command, "client record");

    /// <summary>Every line, grouped by area, in the order written.</summary>
    public static IReadOnlyList<RecordEntry> Entries => s_Entries;

    /// <summary>The record that the client reads under each server id it handles.</summary>
    public static IReadOnlyDictionary<ServerMessage, Type> Received => s_Received;

    /// <summary>The client id that each client command is sent under.</summary>
    public static IReadOnlyDictionary<Type, ClientMessage> Sent => s_Sent;

    /// <summary>The protocol's client commands that this client never sends.</summary>
    public static IReadOnlyList<RecordEntry> UnsentCommands => s_Unsent;

    /// <summary>
    /// The client id a command record goes under, whether this client sends it or only other clients do.
    /// Fails for a record that is no client command of the catalogue.
    /// </summary>
    public static ClientMessage CommandOf(Type recordType)
    {
        if (s_Sent.TryGetValue(recordType, out var id)) return id;
        foreach (var e in s_Unsent)
            if (e.RecordType == recordType) return e.Command;
        throw new RecordCatalogueException(
            recordType.Name + " is not a client command of the record catalogue; add it with its ClientMessage id before reading it");
    }

    /// <summary>The record of a server id, or null when the client does not read that id.</summary>
    public static Type? RecordOf(ServerMessage id) => s_Received.GetValueOrDefault(id);

    /// <summary>The client id of a client command's record type.</summary>
    public static bool TryGetCommand(Type recordType, out ClientMessage id) => s_Sent.TryGetValue(recordType, out id);

    /// <summary>The server ids under which <paramref name="recordType"/> is read, in catalogue order.</summary>
    public static IReadOnlyList<ServerMessage> MessagesOf(Type recordType) =>
        [.. s_Entries.Where(e => e.Direction == RecordDirection.ServerToClient && e.RecordType == recordType).Select(e => e.Message)];

    /// <summary>The record types sent under a client id, in catalogue order (several under <see cref="ClientMessage.CM_CLICK"/>).</summary>
    public static IReadOnlyList<Type> RecordsUnder(ClientMessage id) =>
        [.. s_Entries.Where(e => e.Direction == RecordDirection.ClientToServer && e.Command == id).Select(e => e.RecordType)];

    /// <summary>
    /// Sets the command's <see cref="tagNetCmd.PacketCommand"/> to its catalogued client id. Fails for a
    /// record that is no client command, and for one that already carries a different id.
    /// </summary>
    public static T WithCommand<T>(this T record) where T : tagNetCmd
    {
        ArgumentNullException.ThrowIfNull(record);
        var type = record.GetType();
        if (!s_Sent.TryGetValue(type, out var id))
            throw new RecordCatalogueException(
                type.Name + " is not a client command of the record catalogue; add it with its ClientMessage id before sending it");
        if (record.PacketCommand != 0 && record.Command != (ushort)id)
            throw new RecordCatalogueException(string.Format("{0} is sent under {1} ({2}), but the record carries command {3}",
                type.Name, id, (ushort)id, record.Command));
        record.PacketCommand = unchecked((short)id);
        return record;
    }

    /// <summary>
    /// A client command stamped by a peer other than this client (a bot, a test): the record must be
    /// catalogued under <paramref name="id"/>, among the commands this client sends or those it never sends.
    /// </summary>
    public static T WithCommand<T>(this T record, ClientMessage id) where T : tagNetCmd
    {
        ArgumentNullException.ThrowIfNull(record);
        var catalogued = CommandOf(record.GetType());
        if (catalogued != id)
            throw new RecordCatalogueException(string.Format("{0} is sent under {1}, not under {2}", record.GetType().Name, catalogued, Name(id)));
        record.PacketCommand = unchecked((short)id);
        return record;
    }

    /// <summary>
    /// The server message with its <see cref="tagNetCmd.PacketCommand"/> set to <paramref name="id"/>.
    /// Fails when the catalogue reads <paramref name="id"/> as another record.
    /// </summary>
    public static T With<T>(this T record, ServerMessage id) where T : tagNetCmd
    {
        ArgumentNullException.ThrowIfNull(record);
        CheckMessage(id, record.GetType());
        record.PacketCommand = unchecked((short)id);
        return record;
    }

    /// <summary>Fails unless the catalogue reads the record's <see cref="tagNetCmd.PacketCommand"/> as the record's own type.</summary>
    public static void CheckMessage(tagNetCmd record)
    {
        ArgumentNullException.ThrowIfNull(record);
        CheckMessage((ServerMessage)record.Command, record.GetType());
    }

    /// <summary>Fails unless <paramref name="recordType"/> is catalogued under the client id <paramref name="id"/>.</summary>
    public static void CheckCommand(ClientMessage id, Type recordType)
    {
        if (s_Sent.TryGetValue(recordType, out var expected) && expected == id) return;
        throw new RecordCatalogueException(s_Sent.ContainsKey(recordType)
            ? string.Format("{0} is sent under {1}, not under {2}", recordType.Name, expected, Name(id))
            : string.Format("{0} is not a client command of the record catalogue (read under {1})", recordType.Name, Name(id)));
    }

    private static void CheckMessage(ServerMessage id, Type recordType)
    {
        var problem = MessageProblem(id, recordType);
        if (problem != null) throw new RecordCatalogueException(problem);
    }

    /// <summary>
    /// Why a listener or a message of <paramref name="recordType"/> under <paramref name="id"/> disagrees with
    /// the catalogue, or null when it agrees. An id the client never reads takes only records that are not
    /// the client's own (test doubles); a client record belongs under the ids catalogued for it.
    /// </summary>
    internal static string? MessageProblem(ServerMessage id, Type recordType)
    {
        var expected = RecordOf(id);
        if (expected == recordType) return null;
        if (expected != null)
            return string.Format("The record catalogue reads {0} as {1}, not as {2}", Name(id), expected.Name, recordType.Name);
        if (recordType.Assembly != typeof(tagNetCmd).Assembly) return null;
        var ids = MessagesOf(recordType);
        return string.Format("The record catalogue has no record under {0}; {1} is read under {2}", Name(id), recordType.Name,
            ids.Count == 0 ? "no server id" : string.Join(", ", ids));
    }

    private static string Name(ServerMessage id) => Enum.IsDefined(id) ? id.ToString() : ((ushort)id).ToString();
    private static string Name(ClientMessage id) => Enum.IsDefined(id) ? id.ToString() : ((ushort)id).ToString();

    private static FrozenDictionary<TKey, TValue> Index<TKey, TValue>(IEnumerable<RecordEntry> entries,
        Func<RecordEntry, TKey> key, Func<RecordEntry, TValue> value, string what) where TKey : notnull
    {
        var d = new Dictionary<TKey, TValue>();
        foreach (var e in entries)
        {
            // A second line for one server id, or a second client id for one record, is a mistake in the list above.
            if (!d.TryAdd(key(e), value(e)))
                throw new InvalidOperationException(string.Format("Record catalogue: the {0} {1} is listed twice", what, key(e)));
        }
        return d.ToFrozenDictionary();
    }
}
