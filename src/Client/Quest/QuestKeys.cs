/*
 * Turns the text keys of one quest file into the typed fields of a tagQuestProto. Fill drives it:
 * it asks for keys by name, through the Read methods for single values and the Slots overloads for
 * numbered series. Whole numbers pass through Number, which checks the range before a reader
 * narrows the value, and ReadFloat parses fractions itself. Nothing here throws on bad text: the
 * value becomes 0 and the log names the source and key, while an absent key leaves no trace. After
 * the slots are read, Fill derives quest_flags from them, so those steps must stay behind the
 * reads they depend on.
 */
using System.Globalization;
using Client.Platform;

namespace Client.Quest;

/// <summary>
/// The key table of one quest file and the fill of a definition from it. A missing key reads 0 or
/// false; a value that is not a decimal number of the field's width reads 0 and is logged.
/// </summary>
internal readonly struct QuestKeys(Dictionary<string, string> keys, string source)
{
    private bool Text(string key, out string text) => keys.TryGetValue(key, out text!);

    /// <summary>
    /// The range must include 0, since 0 is returned for a missing or rejected value without being
    /// checked against min and max. For example, "300" read as a byte parses, fails v &lt;= 255, is
    /// logged and gives 0; it is not cut down to 44.
    /// </summary>
    private long Number(string key, long min, long max)
    {
        if (!Text(key, out var text)) return 0;
        // The invariant culture keeps the result the same on any player's system. A sign and
        // surrounding blanks are accepted, but an empty value, a decimal point or a thousands
        // separator fails and goes to the log.
        if (long.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) return v;
        DataHost.WriteLog(string.Format("{0}: {1}=\"{2}\" is not a number in {3}..{4}; read as 0", source, key, text, min, max));
        return 0;
    }

    /// <summary>
    /// The casts in these readers lose nothing because Number has already limited the value to the
    /// target type; keep the bounds and the cast in step when adding one.
    /// </summary>
    public ushort ReadUInt16(string key) => (ushort)Number(key, 0, ushort.MaxValue);
    public uint ReadDword(string key) => (uint)Number(key, 0, uint.MaxValue);
    public int ReadInt32(string key) => (int)Number(key, int.MinValue, int.MaxValue);
    public short ReadInt16(string key) => (short)Number(key, short.MinValue, short.MaxValue);
    public byte ReadByte(string key) => (byte)Number(key, 0, byte.MaxValue);
    /// <summary>
    /// Flags are numbers, so a word such as "true" is logged and reads false. A negative number is
    /// out of range and also reads false.
    /// </summary>
    public bool SetBool(string key) => Number(key, 0, uint.MaxValue) != 0;

    public float ReadFloat(string key)
    {
        if (!Text(key, out var text)) return 0;
        // The decimal separator is a dot whatever the system's language: "1.5" gives 1.5, while
        // "1,5" is logged and gives 0.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return v;
        DataHost.WriteLog(string.Format("{0}: {1}=\"{2}\" is not a number; read as 0", source, key, text));
        return 0;
    }

    /// <summary>
    /// Only adds bits: a zero or missing key leaves value as it was, so several keys can build up
    /// one field. The key is read as a signed number, so "-1" sets the mask here although SetBool
    /// would read it as false.
    /// </summary>
    public void SetDwordFlags(string key, ref uint value, uint mask)
    {
        if (Text(key, out _) && ReadInt32(key) != 0) value |= mask;
    }

    /// <summary>
    /// The array's length decides how many keys are read, and key numbers start at 1. With key
    /// "GetQuestRequiredRep" and suffix "-min", into[0] comes from "GetQuestRequiredRep1-min".
    /// Slots without a key are overwritten with 0.
    /// </summary>
    private void Slots(int[] into, string key, string suffix = "")
    {
        for (int n = 0; n < into.Length; n++) into[n] = ReadInt32(key + (n + 1) + suffix);
    }

    private void Slots(short[] into, string key, string suffix = "")
    {
        for (int n = 0; n < into.Length; n++) into[n] = ReadInt16(key + (n + 1) + suffix);
    }

    private void Slots(byte[] into, string key, string suffix)
    {
        for (int n = 0; n < into.Length; n++) into[n] = ReadByte(key + (n + 1) + suffix);
    }

    /// <summary>
    /// Counts only positive ids, so a negative entry is treated like an empty slot.
    /// </summary>
    private static bool Any(int[] slots)
    {
        foreach (var s in slots) if (s > 0) return true;
        return false;
    }

    /// <summary>
    /// The arrays of q must already exist, as their lengths steer the Slots calls. The flag fields
    /// are only added to, so bits set before the call remain.
    /// </summary>
    public void Fill(tagQuestProto q)
    {
        q.id = ReadUInt16("ID");
        q.prev_quest_id = ReadUInt16("PrevQuestID");
        q.prev_quest2_id = ReadUInt16("PrevQuest2ID");
        q.prev_quest_relation = ReadDword("PrevQuestRelation");
        q.next_quest_id = ReadUInt16("NextQuestID");
        q.uncomplete_quest_id = ReadUInt16("UncmpleteQuestID");
        q.parent_quest_id = ReadUInt16("ParentQuestID");
        q.auto_add_quest = SetBool("AutoAddQuest");
        SetDwordFlags("QuestPlayerAccept", ref q.accept_flags, (uint)QuestAcceptFlag.Quest_Accept_Flag_Player);
        SetDwordFlags("QuestSystemRelease", ref q.accept_flags, (uint)QuestAcceptFlag.Quest_Accept_Flag_System);
        SetDwordFlags("QuestItemAccept", ref q.accept_flags, (uint)QuestAcceptFlag.Quest_Accept_Flag_Item);
        q.type = ReadInt32("QuestType");
        // The enum casts are unchecked: a number that matches no member is kept as it is.
        q.target_mode = (EQuestTargetMode)ReadInt32("TargetMode");
        q.suggested_players = ReadByte("SuggestedPlayers");
        q.limit_time = ReadDword("LimitTime");
        q.accept_times = ReadByte("DoQuestTimes");
        q.period = SetBool("Periodic");
        q.period_type = (EQuestPeriodic)ReadInt32("QuestPeriodic");
        // Clamping keeps the day valid: 9 becomes 6 (Saturday), and a negative or missing value
        // becomes 0 (Sunday).
        q.week = (DayOfWeek)Math.Clamp(ReadInt32("Week"), 0, 6);
        q.repeatable = SetBool("Repeatable");
        Slots(q.accept_quest_npc, "AcceptQuestNPCID");
        Slots(q.complete_quest_npc, "CompleteQuestNPCID");
        q.src_item = ReadInt32("SrcItemID");
        q.src_item_num = ReadInt16("SrcItemID-value");
        q.show_quest_dialog = SetBool("ShowQuestDialog");
        q.destination_x = ReadFloat("Destination_X");
        q.destination_y = ReadFloat("Destination_Y");
        q.destination_z = ReadFloat("Destination_Z");
        q.no_delete = SetBool("NoDelete");
        Slots(q.investigate_objects, "InvestigateObjectID");

        q.accept_req_max_level = ReadInt32("GetQuestRequiredMaxLevel");
        q.accept_req_min_level = ReadInt32("GetQuestRequiredMinLevel");
        // Parallel arrays: the same index in the three describes one requirement, taken from keys
        // sharing a number, such as "GetQuestRequiredRep2", "-min" and "-max" on it.
        Slots(q.accept_req_rep, "GetQuestRequiredRep");
        Slots(q.accept_req_min_rep, "GetQuestRequiredRep", "-min");
        Slots(q.accept_req_max_rep, "GetQuestRequiredRep", "-max");
        q.sex = ReadByte("GetQuestRequiredSex");
        q.class_type = ReadInt32("GetQuestRequiredClass");
        q.accept_req_map = ReadDword("GetQuestRequiredMapID");
        Slots(q.accept_req_skill, "GetQuestRequiredSkill");
        Slots(q.accept_req_skill_val, "GetQuestRequiredSkill", "-value");
        Slots(q.accept_req_item, "GetQuestRequiredItemID");
        Slots(q.accept_req_item_num, "GetQuestRequiredItemID", "-value");
        Slots(q.accept_req_att, "GetQuestRequiredAtt");
        Slots(q.accept_req_att_val, "GetQuestRequiredAtt", "-value");
        Slots(q.accept_req_trriger, "GetQuestReqTriggersID");
        q.accept_req_money = ReadInt32("GetQuestReqMoneyNum");
        // Read as a flag, so any positive number, 500 as well as 1, gives true.
        q.accept_del_money = SetBool("GetQuestDelMoneyNum");
        q.del_req_item = SetBool("DelRestrictedItem");
        q.married = SetBool("GetQuestReqMarried");
        q.lover_num = ReadByte("GetQuestReqLoverNum");
        q.need_vip = SetBool("GetQuestReqVip");

        Slots(q.complete_req_item, "CompleteQuestRequiredItemID");
        Slots(q.complete_req_item_num, "CompleteQuestRequiredItemID", "-value");
        q.only_one_item = SetBool("RequiredOnlyOneItem");
        q.delete_item = SetBool("DeleteItem");
        for (int n = 0; n < QuestDefine.QUEST_CREATURES_COUNT; n++)
        {
            // Each slot takes three ids side by side and one count. For n = 1 the key ends in 2,
            // the ids go to indexes 3, 4 and 5, and the count goes to index 1.
            var key = "CompleteQuestRequiredCreatureID" + (n + 1);
            q.complete_req_creature[3 * n] = ReadInt32(key);
            q.complete_req_creature[3 * n + 1] = ReadInt32(key + "-id2");
            q.complete_req_creature[3 * n + 2] = ReadInt32(key + "-id3");
            q.complete_req_creature_num[n] = ReadInt16(key + "-value");
            // Only the first id decides the flag; a slot with just "-id2" or "-id3" does not set
            // it.
            if (q.complete_req_creature[3 * n] > 0) q.quest_flags |= (uint)QuestFlag.Quest_Flag_KILL;
        }
        q.creature_level = SetBool("RequiredCreatureLevel");
        q.only_one_creature = SetBool("RequiredOnlyOneCreature");
        Slots(q.complete_req_npc, "CompleteQuestRequiredNPC");
        q.only_in_order = SetBool("RequiredOnlyInOrder");
        q.only_one_npc = SetBool("RequiredOnlyOneNPC");
        Slots(q.complete_req_trigger, "CompleteQuestReqTriggersID");
        q.only_one_trigger = SetBool("RequiredOnlyOneTrigger");
        q.complete_req_money = ReadInt32("CompleteQuestRequiredMoney");
        q.complete_del_money = SetBool("CompleteQuestDelMoney");
        q.complete_req_map = ReadInt32("CompleteQuestRequiredMapID");
        q.complete_req_map_x = ReadFloat("CompleteQuestRequiredMap_X");
        q.complete_req_map_y = ReadFloat("CompleteQuestRequiredMap_Y");
        q.complete_req_map_z = ReadFloat("CompleteQuestRequiredMap_Z");
        q.complete_req_map_radius = ReadFloat("CompleteQuestRequiredMap_Radius");
        q.coordinate_random = SetBool("CompleteQuestRequiredMap_Random");
        q.event_type = (EQuestCompleteEventType)ReadInt32("CompleteQuestEventType");
        q.use_item = ReadInt32("UseItemEvent_Item_ID");
        q.use_skill = ReadInt32("UseSkillEvent_Skill_ID");
        q.only_one_condition = SetBool("RequiredOnlyOneCondition");
        q.complete_req_level = ReadInt32("CompleteQuestReqLevel");
        q.complete_req_married = SetBool("CompleteQuestReqMarried");
        q.complete_req_lover_num = ReadByte("CompleteQuestReqLoverNum");

        q.rew_money = ReadInt32("RewMoney");
        q.rew_xp = ReadInt32("RewXP");
        q.rew_guildxp = ReadInt32("RewGuildXP");
        q.rew_choice_random = SetBool("RewChoicesRandom");
        Slots(q.rew_item, "RewItemID");
        Slots(q.rew_item_num, "RewItemID", "-value");
        Slots(q.rew_item_level, "RewItemID", "-level");
        Slots(q.rew_item_quality, "RewItemID", "-quality");
        // The count here comes from the constant, not the array, so rew_item_bind needs at least
        // QUEST_REW_ITEM elements.
        for (int n = 0; n < QuestDefine.QUEST_REW_ITEM; n++) q.rew_item_bind[n] = ReadByte("RewItemID" + (n + 1) + "-bind");
        Slots(q.rew_choice_item, "RewChoicesItemID");
        Slots(q.rew_choice_item_num, "RewChoicesItemID", "-value");
        Slots(q.rew_choice_level, "RewChoicesItemID", "-level");
        Slots(q.rew_choice_quality, "RewChoicesItemID", "-quality");
        for (int n = 0; n < QuestDefine.QUEST_REW_ITEM; n++) q.rew_choice_bind[n] = ReadByte("RewChoicesItemID" + (n + 1) + "-bind");

        // These flags rest on arrays filled above, investigate_objects among the first; moved
        // earlier, the tests would see slots not yet read. Using |= keeps the kill flag set in the
        // creature loop.
        if (Any(q.complete_req_item)) q.quest_flags |= (uint)QuestFlag.Quest_Flag_ITEM;
        if (Any(q.complete_req_npc)) q.quest_flags |= (uint)QuestFlag.Quest_Flag_NPC_TALK;
        if (Any(q.complete_req_trigger)) q.quest_flags |= (uint)QuestFlag.Quest_Flag_Trigger;
        if (Any(q.investigate_objects)) q.quest_flags |= (uint)QuestFlag.Quest_Flag_Invest;
    }
}
