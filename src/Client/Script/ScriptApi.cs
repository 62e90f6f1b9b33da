/*
 * Connects Lua scripts to the client by turning two static tables of name and body pairs into Lua
 * functions. Register does this for one sandbox: it makes the record types known, then has Bind
 * wrap each body in a delegate that goes through that sandbox's HostCall. When a script calls, the
 * body reads its arguments from HostArgs by position, counted from 1, usually runs the ToolTipImpl
 * or QuestImpl method of the same name, and pushes what comes back. The integer a body returns is
 * its number of results, so pushes and count must agree. The tables hold no sandbox state, so
 * several sandboxes can share them.
 */
using Client.Data;
using Client.Item;
using Client.Magic;
using Client.Quest;
using Client.Roles;
using Client.Tooltip;
using KeraLua;

namespace Client.Script;

/// <summary>
/// What scripts may call: <c>ToolTipImpl</c> and <c>QuestImpl</c> as read-only tables of host
/// functions, and the record types whose proxies scripts may read. Names and argument orders are
/// the ones the scripts are written against; out values come back as further results.
/// </summary>
internal static class ScriptApi
{
    /// <summary>
    /// Has to run on a sandbox before its scripts use either table name. The two arrays are static
    /// and filled when the class is initialised, so they are ready by now, and only the wrappers
    /// from Bind are new on each call. A function added to one of the arrays is exposed without a
    /// change here, while a third table would need its own RegisterTable call.
    /// </summary>
    public static void Register(LuaSandbox s)
    {
        // Covers the types that the bodies below ask for through Record: UserItem, TItemData,
        // TSuitProto, TagSkillProto, tagSkillData, TagBuffProto and TagRoleBuff. UserItemData,
        // TItemAffix and tagItemCost are not taken as an argument by any function here; they are
        // listed so that scripts can read their proxies. A body that takes or returns a further
        // record type needs that type added to this list.
        s.Records.Register<UserItem>();
        s.Records.Register<UserItemData>();
        s.Records.Register<TItemData>();
        s.Records.Register<TItemAffix>();
        s.Records.Register<TSuitProto>();
        s.Records.Register<TagSkillProto>();
        s.Records.Register<tagSkillData>();
        s.Records.Register<TagBuffProto>();
        s.Records.Register<TagRoleBuff>();
        s.Records.Register<tagItemCost>();
        s.RegisterTable("ToolTipImpl", Bind(s, ToolTip));
        s.RegisterTable("QuestImpl", Bind(s, Quest));
    }

    /// <summary>
    /// Pairs each name with a delegate of the shape Lua calls, which gets the raw state pointer p
    /// and leaves it to HostCall to run the body on it. The lambda captures s, so a wrapper belongs
    /// to one sandbox and must not be registered in another. The collection expression builds the
    /// whole list at once, giving one delegate per entry. Native code does not keep a managed
    /// delegate alive, so the wrappers must stay referenced for as long as Lua can call them; this
    /// method keeps no reference of its own.
    /// </summary>
    private static List<KeyValuePair<string, LuaFunction>> Bind(LuaSandbox s, (string Name, Func<HostArgs, int> Body)[] table) =>
        [.. table.Select(f => new KeyValuePair<string, LuaFunction>(f.Name, p => s.HostCall(p, f.Body)))];

    /// <summary>
    /// The record type in an entry must match what the script passes: GetItemIcon reads a TItemData
    /// but GetRoleItemIcon a UserItem, and GetSkillLevel reads a tagSkillData where the other skill
    /// getters read a TagSkillProto. GetItemTipFrame answers only whether there is a frame, so the
    /// UI object itself does not reach the script. Setters end with None because they have no
    /// result, single getters return Ret alone, and getters with several results add one to the
    /// count for each value pushed before Ret.
    /// </summary>
    private static readonly (string, Func<HostArgs, int>)[] ToolTip =
    [
        ("GetItemTipFrame", a => a.Ret(ToolTipImpl.GetItemTipFrame() != null)),
        ("SetItemTitle", a => { ToolTipImpl.SetItemTitle(a.Bool(1), a.RequiredText(2, "SetItemTitle"), a.Int(3)); return a.None; }),
        ("SetItemIcon", a =>
        {
            // C# evaluates the four arguments from left to right before the call, so if reading
            // one of them throws, SetItemIcon has not run and the tooltip is unchanged.
            // RequiredText also gets the script-side function name, which has to be kept in step
            // with the entry's name when an entry is copied or renamed.
            ToolTipImpl.SetItemIcon(a.Bool(1), a.RequiredText(2, "SetItemIcon"), a.RequiredText(3, "SetItemIcon"), a.Bool(4));
            return a.None;
        }),
        ("SetItemHeadLabelProperty", a => { ToolTipImpl.SetItemHeadLabelProperty(a.Bool(1), a.RequiredText(2, "SetItemHeadLabelProperty")); return a.None; }),
        ("SetItemHeadValueProperty", a => { ToolTipImpl.SetItemHeadValueProperty(a.Bool(1), a.RequiredText(2, "SetItemHeadValueProperty")); return a.None; }),
        ("SetItemFixedProperty", a => { ToolTipImpl.SetItemFixedProperty(a.Bool(1), a.RequiredText(2, "SetItemFixedProperty")); return a.None; }),
        ("SetItemRandomProperty", a => { ToolTipImpl.SetItemRandomProperty(a.Bool(1), a.RequiredText(2, "SetItemRandomProperty")); return a.None; }),
        ("SetItemBindProperty", a => { ToolTipImpl.SetItemBindProperty(a.Bool(1), a.RequiredText(2, "SetItemBindProperty")); return a.None; }),
        ("SetItemWearProperty", a => { ToolTipImpl.SetItemWearProperty(a.Bool(1), a.RequiredText(2, "SetItemWearProperty")); return a.None; }),
        ("SetItemPriceProperty", a => { ToolTipImpl.SetItemPriceProperty(a.Bool(1), a.RequiredText(2, "SetItemPriceProperty")); return a.None; }),
        ("SetItemDuraProperty", a => { ToolTipImpl.SetItemDuraProperty(a.Bool(1), a.RequiredText(2, "SetItemDuraProperty")); return a.None; }),

        ("GetLocalPlayerLevel", a => a.Ret(ToolTipImpl.GetLocalPlayerLevel())),
        ("GetLocalPlayerSex", a => a.Ret(ToolTipImpl.GetLocalPlayerSex())),
        ("GetLocalPlayerClass", a => a.None),

        ("GetItemName", a => a.Ret(ToolTipImpl.GetItemName(a.Record<TItemData>(1)))),
        ("GetItemDesc", a => a.Ret(ToolTipImpl.GetItemDesc(a.Record<TItemData>(1)))),
        ("GetItemKind", a => a.Ret(ToolTipImpl.GetItemKind(a.Record<TItemData>(1)))),
        ("GetItemPrice", a => a.Ret(ToolTipImpl.GetItemPrice(a.Record<TItemData>(1)))),
        ("GetItemLevel", a => a.Ret(ToolTipImpl.GetItemLevel(a.Record<TItemData>(1)))),
        ("GetItemIcon", a => a.Ret(ToolTipImpl.GetItemIcon(a.Record<TItemData>(1)))),
        ("GetNoTrade", a => a.Ret(ToolTipImpl.GetNoTrade(a.Record<TItemData>(1)))),
        ("GetNoExchange", a => a.Ret(ToolTipImpl.GetNoExchange(a.Record<TItemData>(1)))),
        ("GetNoDrop", a => a.Ret(ToolTipImpl.GetNoDrop(a.Record<TItemData>(1)))),
        ("GetNoSSamzie", a => a.Ret(ToolTipImpl.GetNoSSamzie(a.Record<TItemData>(1)))),
        ("GetNoAuction", a => a.Ret(ToolTipImpl.GetNoAuction(a.Record<TItemData>(1)))),
        ("GetItemMaxItem", a => a.Ret(ToolTipImpl.GetItemMaxItem(a.Record<TItemData>(1)))),
        ("GetEquipPos", a => a.Ret(ToolTipImpl.GetEquipPos(a.Record<TItemData>(1)))),
        ("GetEquipType", a => a.Ret(ToolTipImpl.GetEquipType(a.Record<TItemData>(1)))),
        ("GetBookIsLearn", a => a.Ret(ToolTipImpl.GetBookIsLearn(a.Record<TItemData>(1)))),

        ("GetItemQuality", a => a.Ret(ToolTipImpl.GetItemQuality(a.Record<UserItem>(1)))),
        ("GetBind", a => a.Ret(ToolTipImpl.GetBind(a.Record<UserItem>(1)))),
        ("GetLock", a => a.Ret(ToolTipImpl.GetLock(a.Record<UserItem>(1)))),
        ("GetLockTime", a => a.Ret(ToolTipImpl.GetLockTime(a.Record<UserItem>(1)))),
        ("GetBindType", a => a.Ret(ToolTipImpl.GetBindType(a.Record<UserItem>(1)))),
        ("GetRoleItemLevel", a => a.Ret(ToolTipImpl.GetRoleItemLevel(a.Record<UserItem>(1)))),
        ("GetItemCount", a => a.Ret(ToolTipImpl.GetItemCount(a.Record<UserItem>(1)))),
        ("GetRoleItemIcon", a => a.Ret(ToolTipImpl.GetRoleItemIcon(a.Record<UserItem>(1)))),
        ("GetEquipWeaponDamage", a => { var (min, max) = ToolTipImpl.GetEquipWeaponDamage(a.Record<UserItem>(1)); return a.Also(min).Ret(max) + 1; }),
        ("GetEquipWeaponSpeed", a => a.Ret(ToolTipImpl.GetEquipWeaponSpeed(a.Record<UserItem>(1)))),
        ("GetEquipArmorDefine", a => a.Ret(ToolTipImpl.GetEquipArmorDefine(a.Record<UserItem>(1)))),
        ("GetEquipAffixCount", a => a.Ret(ToolTipImpl.GetEquipAffixCount(a.Record<UserItem>(1)))),
        ("GetEquipAffix", a =>
        {
            // Argument 2 picks which affix of the item is read and is passed on unchanged, so its
            // valid range is up to ToolTipImpl. The tuple is taken apart by position, not by name,
            // so a reordering in ToolTipImpl would swap values here without a compile error
            // wherever the types agree.
            var (id, val, val2, revise, group) = ToolTipImpl.GetEquipAffix(a.Record<UserItem>(1), a.Int(2));
            // Scripts receive the values in push order: id, val, val2, revise, group. Ret counts
            // for the last one and the 4 for the Also calls before it, 5 in all. Lua hands over
            // the topmost values of that count, so a count of 4 would drop id and shift the others
            // one place to the left. A value added to the chain needs the added number raised with
            // it.
            return a.Also(id).Also(val).Also(val2).Also(revise).Ret(group) + 4;
        }),
        ("GetEquipDurability", a => a.Ret(ToolTipImpl.GetEquipDurability(a.Record<UserItem>(1)))),
        ("GetEquipMaxDurability", a => a.Ret(ToolTipImpl.GetEquipMaxDurability(a.Record<UserItem>(1)))),
        ("GetEquipUpgrade", a => a.Ret(ToolTipImpl.GetEquipUpgrade(a.Record<UserItem>(1)))),
        ("GetEquipSuitName", a =>
        {
            // One call gives the suit record, the active value and the name, which spares the
            // script separate lookups. GetEquipSuitAttribute and GetEquipSuitPartDesc further down
            // take a TSuitProto as their first argument.
            var (suit, active, name) = ToolTipImpl.GetEquipSuitName(a.Record<UserItem>(1));
            // AlsoRecord is used for suit because it is a record and not a plain value, and it
            // counts like Also: two pushes before Ret plus Ret itself make 3 results.
            return a.AlsoRecord(suit).Also(active).Ret(name) + 2;
        }),
        ("GetGoodsDamageSpeed", a =>
        {
            // Works from a TItemData, so it needs no UserItem; GetEquipWeaponDamage and
            // GetEquipWeaponSpeed are the counterparts that read a UserItem, and they split damage
            // and speed over two calls.
            var (min, max, speed) = ToolTipImpl.GetGoodsDamageSpeed(a.Record<TItemData>(1));
            // Results arrive as min, max, speed, with a count of 1 + 2 = 3. A script that assigns
            // only two variables gets the damage range and loses the speed.
            return a.Also(min).Also(max).Ret(speed) + 2;
        }),
        ("GetGoodsArmorDefine", a => { var (min, max) = ToolTipImpl.GetGoodsArmorDefine(a.Record<TItemData>(1)); return a.Also(min).Ret(max) + 1; }),
        ("GetEquipSuitAttribute", a =>
        {
            // Argument 1 is the suit and not the item, and argument 2 selects the attribute within
            // it; the index goes through without a check here.
            var (num, name) = ToolTipImpl.GetEquipSuitAttribute(a.Record<TSuitProto>(1), a.Int(2));
            // The number comes first and its name second, so the count is 1 + 1 = 2.
            return a.Also(num).Ret(name) + 1;
        }),
        ("GetEquipSuitPartDesc", a => a.Ret(ToolTipImpl.GetEquipSuitPartDesc(a.Record<TSuitProto>(1), a.Int(2)))),
        ("CheckWearEquipAffix", a => a.Ret(ToolTipImpl.CheckWearEquipAffix(a.Int(1)))),

        ("GetSkillName", a => a.Ret(ToolTipImpl.GetSkillName(a.Record<TagSkillProto>(1)))),
        ("GetSkillDesc", a => a.Ret(ToolTipImpl.GetSkillDesc(a.Record<TagSkillProto>(1)))),
        ("GetSkillEnergy", a => a.Ret(ToolTipImpl.GetSkillEnergy(a.Record<TagSkillProto>(1)))),
        ("GetSkillDamageType", a => a.Ret(ToolTipImpl.GetSkillDamageType(a.Record<TagSkillProto>(1)))),
        ("GetSkillType", a => a.Ret(ToolTipImpl.GetSkillType(a.Record<TagSkillProto>(1)))),
        ("GetSkillIsLearn", a => a.Ret(ToolTipImpl.GetSkillIsLearn(a.Record<TagSkillProto>(1)))),
        ("GetSkillLevel", a => a.Ret(ToolTipImpl.GetSkillLevel(a.Record<tagSkillData>(1)))),
        ("GetSkillDamage", a => a.Ret(ToolTipImpl.GetSkillDamage(a.Record<TagSkillProto>(1)))),
        ("GetSkillRecovery", a => a.Ret(ToolTipImpl.GetSkillRecovery(a.Record<TagSkillProto>(1)))),
        ("GetSkillAvoid", a => a.Ret(ToolTipImpl.GetSkillAvoid(a.Record<TagSkillProto>(1)))),
        ("GetSkillArmor", a => a.Ret(ToolTipImpl.GetSkillArmor(a.Record<TagSkillProto>(1)))),
        ("GetSkillSpeed", a => a.Ret(ToolTipImpl.GetSkillSpeed(a.Record<TagSkillProto>(1)))),
        ("GetSkillPoint", a => a.Ret(ToolTipImpl.GetSkillPoint(a.Record<TagSkillProto>(1)))),
        ("GetSkillCooldown", a => a.Ret(ToolTipImpl.GetSkillCooldown(a.Record<TagSkillProto>(1)))),
        ("GetSkillKeepTime", a => a.Ret(ToolTipImpl.GetSkillKeepTime(a.Record<TagSkillProto>(1)))),
        ("GetSkillAddLife", a => { var (low, high) = ToolTipImpl.GetSkillAddLife(a.Record<TagSkillProto>(1)); return a.Also(low).Ret(high) + 1; }),

        ("GetBuffName", a => a.Ret(ToolTipImpl.GetBuffName(a.Record<TagBuffProto>(1)))),
        ("GetBuffDesc", a => a.Ret(ToolTipImpl.GetBuffDesc(a.Record<TagBuffProto>(1)))),
        ("GetBuffRemainTime", a => a.Ret(ToolTipImpl.GetBuffRemainTime(a.Record<TagRoleBuff>(1)))),
        ("GetBuffWarpTimes", a => a.Ret(ToolTipImpl.GetBuffWarpTimes(a.Record<TagRoleBuff>(1)))),

        ("GetPetSkillType", a => a.None),
        ("GetPetSkillName", a => a.None),
        ("GetPetSkillDesc", a => a.None),
        ("GetPetSkillLevel", a => a.None),
    ];

    /// <summary>
    /// Two ways of reading text matter here. RequiredText is for functions that cannot do without
    /// the string, such as QuizSetOption, while Text with the empty-string fallback lets a script
    /// leave the argument out, as in NPCTalk, and keeps null away from QuestImpl. The frame getters
    /// turn the frame into a true or false answer, passing their Boolean argument on to QuestImpl.
    /// Names are part of the contract with the scripts: renaming an entry breaks each script that
    /// calls it, and the compiler cannot notice.
    /// </summary>
    private static readonly (string, Func<HostArgs, int>)[] Quest =
    [
        ("QuizClear", a => { QuestImpl.QuizClear(); return a.None; }),
        ("QuizSetCD", a => { QuestImpl.QuizSetCD(a.Int(1)); return a.None; }),
        ("QuizSetNum", a => { QuestImpl.QuizSetNum(a.Int(1)); return a.None; }),
        ("QuizSetOption", a => { QuestImpl.QuizSetOption(a.RequiredText(1, "QuizSetOption"), a.Int(2), a.Int(3)); return a.None; }),
        ("QuizShow", a => { QuestImpl.QuizShow(a.Int(1), a.Int(2), a.RequiredText(3, "QuizShow")); return a.None; }),
        ("QuizClose", a => { QuestImpl.QuizClose(); return a.None; }),
        ("GetNPCTalkFrame", a => a.Ret(QuestImpl.GetNPCTalkFrame(a.Bool(1)) != null)),
        ("NPCTalk", a => { QuestImpl.NPCTalk(a.Int(1), a.Int(2), a.Text(3) ?? ""); return a.None; }),
        ("ClearNPCTalkOptions", a => { QuestImpl.ClearNPCTalkOptions(); return a.None; }),
        ("CloseNPCTalk", a => { QuestImpl.CloseNPCTalk(); return a.None; }),
        ("SetAcceptOptions", a => { QuestImpl.SetAcceptOptions(a.Int(1)); return a.None; }),
        ("SetCompleteOptions", a => { QuestImpl.SetCompleteOptions(a.Int(1)); return a.None; }),
        ("SetNPCTalkOption", a => { QuestImpl.SetNPCTalkOption(a.Int(1), a.Int(2), a.Int(3), a.RequiredText(4, "SetNPCTalkOption")); return a.None; }),
        ("SetProduceOptions", a => { QuestImpl.SetProduceOptions(a.Int(1), a.Int(2), a.RequiredText(3, "SetProduceOptions")); return a.None; }),
        ("SetNPCTalkCaption", a => { QuestImpl.SetNPCTalkCaption(a.Text(1) ?? ""); return a.None; }),
        ("NPCChatPop", a => { QuestImpl.NPCChatPop(a.Text(1) ?? ""); return a.None; }),
        ("ServerCtrlTalk", a => { QuestImpl.ServerCtrlTalk(a.Text(1) ?? ""); return a.None; }),
        ("GetQuestTalkFrame", a => a.Ret(QuestImpl.GetQuestTalkFrame(a.Bool(1)) != null)),
        ("AcceptQuestTalk", a => { QuestImpl.AcceptQuestTalk(a.Int(1)); return a.None; }),
        ("TriggerAcceptQuestTalk", a => { QuestImpl.TriggerAcceptQuestTalk(a.Int(1), a.Text(2) ?? ""); return a.None; }),
        ("CompleteQuestTalk", a => { QuestImpl.CompleteQuestTalk(a.Int(1)); return a.None; }),
        ("TriggerCompleteQuestTalk", a => { QuestImpl.TriggerCompleteQuestTalk(a.Int(1), a.Text(2) ?? ""); return a.None; }),
        ("UpdateQuest", a => { QuestImpl.UpdateQuest(a.Int(1)); return a.None; }),
        ("AcceptQuest", a => { QuestImpl.AcceptQuest(a.Int(1)); return a.None; }),
        ("CompleteQuest", a => { QuestImpl.CompleteQuest(a.Int(1)); return a.None; }),
        ("DisableQuest", a => { QuestImpl.DisableQuest(a.Int(1)); return a.None; }),
        ("QuestIsCompleted", a => a.Ret(QuestImpl.QuestIsCompleted(a.Int(1)))),
        ("QuestIsAccepted", a => a.Ret(QuestImpl.QuestIsAccepted(a.Int(1)))),
        ("QuestCanAccept", a => a.Ret(QuestImpl.QuestCanAccept(a.Int(1)))),
        ("QuestCanComplete", a => a.Ret(QuestImpl.QuestCanComplete(a.Int(1)))),
        ("SetQuestDesc", a => { QuestImpl.SetQuestDesc(a.Int(1), a.Text(2) ?? ""); return a.None; }),
        ("QuestCount", a => a.Ret(QuestImpl.QuestCount())),
        ("GetPlayerName", a => a.Ret(QuestImpl.GetPlayerName())),
        ("GetPlayerSex", a => a.Ret(QuestImpl.GetPlayerSex())),
        ("GetPlayerLevel", a => a.Ret(QuestImpl.GetPlayerLevel())),
        ("GetPlayerMoney", a => a.Ret(QuestImpl.GetPlayerMoney())),
        ("MoneyIsEnough", a => a.Ret(QuestImpl.MoneyIsEnough(a.Int(1)))),
        ("GetItemNum", a => a.Ret(QuestImpl.GetItemNum(a.Int(1)))),
        ("PlayerHasSkill", a => a.Ret(QuestImpl.PlayerHasSkill(a.Int(1), a.Int(2)))),
        ("GetMapName", a => a.Ret(QuestImpl.GetMapName())),
        ("GetTeamNum", a => a.Ret(QuestImpl.GetTeamNum())),
        ("IsInGuild", a => a.Ret(QuestImpl.IsInGuild())),
        ("GetVersion", a => a.Ret(QuestImpl.GetVersion())),
        ("OpenShop", a => { QuestImpl.OpenShop(); return a.None; }),
        ("OpenPackage", a => { QuestImpl.OpenPackage(); return a.None; }),
        ("OpenWare", a => { QuestImpl.OpenWare(); return a.None; }),
        ("GuildCreate", a => { QuestImpl.GuildCreate(); return a.None; }),
        ("OpenGuildStorage", a => { QuestImpl.OpenGuildStorage(); return a.None; }),
        ("OpenGemSplit", a => { QuestImpl.OpenGemSplit(); return a.None; }),
        ("OpenGemRemoval", a => { QuestImpl.OpenGemRemoval(); return a.None; }),
        ("OpenSagecraft", a => { QuestImpl.OpenSagecraft(); return a.None; }),
        ("OpenGemCompose", a => { QuestImpl.OpenGemCompose(); return a.None; }),
        ("OpenDecompose", a => { QuestImpl.OpenDecompose(); return a.None; }),
        ("OpenAuction", a => { QuestImpl.OpenAuction(); return a.None; }),
        ("OpenRecoverEquip", a => { QuestImpl.OpenRecoverEquip(); return a.None; }),
        ("OpenMatCompose", a => { QuestImpl.OpenMatCompose(); return a.None; }),
        ("OpenJobGrade", a => { QuestImpl.OpenJobGrade(); return a.None; }),
        ("OpenRepair", a => { QuestImpl.OpenRepair(); return a.None; }),
        ("OpenRecast", a => { QuestImpl.OpenRecast(); return a.None; }),
        ("OpenQuench", a => { QuestImpl.OpenQuench(); return a.None; }),
        ("OpenTransEquip", a => { QuestImpl.OpenTransEquip(a.Text(1) ?? "", a.Int(2)); return a.None; }),
        ("OpenInstanceSelect", a => { QuestImpl.OpenInstanceSelect(a.Int(1), a.Int(2), a.Int(3), a.Int(4), a.Text(5) ?? "", a.Text(6) ?? ""); return a.None; }),
        ("OpenInstanceTeamSelect", a =>
        {
            // Takes the same layout as OpenInstanceSelect, four integers and then two optional
            // texts, so a script can switch between the two by changing only the name. Keep both
            // in step when an argument is added.
            QuestImpl.OpenInstanceTeamSelect(a.Int(1), a.Int(2), a.Int(3), a.Int(4), a.Text(5) ?? "", a.Text(6) ?? "");
            return a.None;
        }),
        ("ShowScreenInfo", a => { QuestImpl.ShowScreenInfo(a.Text(1) ?? ""); return a.None; }),
        ("ShowChatInfo", a => { QuestImpl.ShowChatInfo(a.Text(1) ?? ""); return a.None; }),
        ("PlayEffect", a => { QuestImpl.PlayEffect(a.Int(1), a.Text(2) ?? ""); return a.None; }),
        ("StopEffect", a => { QuestImpl.StopEffect(a.Int(1)); return a.None; }),
        ("Print", a => { QuestImpl.Print(a.Text(1) ?? ""); return a.None; }),
        ("GetMsgValue", a => a.Ret(QuestImpl.GetMsgValue())),
        ("GetServerTime", a => a.Ret(QuestImpl.GetServerTime())),
        ("GetTriggerID", a => a.Ret(QuestImpl.GetTriggerID())),
        ("GetTriggerPos", a => a.Ret(QuestImpl.GetTriggerPos(a.Int(1)))),
        ("PlayEmotionAct", a => { QuestImpl.PlayEmotionAct(a.Int(1)); return a.None; }),
        ("GetQuizFrame", a => a.Ret(QuestImpl.GetQuizFrame(a.Bool(1)) != null)),
    ];
}
