/*
 * Holds the fixed definition of one quest as plain public fields: how it is offered, what
 * accepting and completing it require, and what it pays. It has no logic of its own, so whatever
 * loads and reads it must keep the rules between fields. Lists are parallel arrays sized by
 * QuestDefine constants, and one slot index links an id with its amount or limit. A player's
 * progress is kept apart, in tagQuestTrack and tagQuestState, whose arrays use the same constants,
 * so their slots line up with the requirement slots here. The arrays are readonly only as
 * references; their elements stay writable.
 */
namespace Client.Quest;

/// <summary>
/// One quest definition, from its quest file and its local text file. Fixed arrays have their full
/// size; a key that a file leaves out keeps 0, false or the empty text.
/// </summary>
public sealed class tagQuestProto
{
    /// <summary>
    /// Holds 0 to 65535, while the tracking code passes quest ids as int; an unchecked cast of
    /// 65536 would wrap to 0.
    /// </summary>
    public ushort id;
    public ushort prev_quest_id;
    public ushort prev_quest2_id;
    /// <summary>0: both previous quests needed; 1: either; any other value: none.</summary>
    public uint prev_quest_relation;
    public ushort next_quest_id;
    /// <summary>A quest that must be neither current nor done.</summary>
    public ushort uncomplete_quest_id;
    /// <summary>Non-zero marks a sub-quest.</summary>
    public ushort parent_quest_id;
    public bool auto_add_quest;
    public uint accept_flags;
    public int type;
    public EQuestTargetMode target_mode;
    public byte suggested_players;
    /// <summary>
    /// Unsigned, so subtracting a larger elapsed uint does not go negative: 5 - 6 gives 4294967295
    /// in unchecked code.
    /// </summary>
    public uint limit_time;
    /// <summary>Completions a day of a periodic quest.</summary>
    public byte accept_times;
    public bool period;
    public EQuestPeriodic period_type;
    /// <summary>
    /// The zero value of DayOfWeek is Sunday, so a quest whose file names no day reads the same as
    /// one set to Sunday.
    /// </summary>
    public DayOfWeek week;
    public bool repeatable;
    public readonly int[] accept_quest_npc = new int[QuestDefine.QUEST_ACCEPT_NPC];
    /// <summary>Slot 0 empty: the quest completes without an NPC.</summary>
    public readonly int[] complete_quest_npc = new int[QuestDefine.QUEST_COMPLETE_NPC];
    public int src_item;
    public short src_item_num;
    public bool show_quest_dialog;
    public float destination_x, destination_y, destination_z;
    public bool no_delete;
    /// <summary>
    /// Has the length of tagQuestTrack.invesObj, which holds one flag per slot.
    /// </summary>
    public readonly int[] investigate_objects = new int[QuestDefine.QUEST_ITEMS_COUNT];
    /// <summary>No file carries it: 0.</summary>
    public int quest_level;
    public string name = "";
    public string conditions = "";
    public string over_view = "";
    public string accept_talk_string = "";
    public string complete_talk_string = "";

    /// <summary>
    /// A left-out key cannot be told from a written 0, and a bare level &lt;= max test against 0
    /// fails from level 1 up.
    /// </summary>
    public int accept_req_max_level;
    public int accept_req_min_level;
    public readonly int[] accept_req_rep = new int[QuestDefine.QUEST_REPUTATIONS_COUNT];
    public readonly int[] accept_req_min_rep = new int[QuestDefine.QUEST_REPUTATIONS_COUNT];
    public readonly int[] accept_req_max_rep = new int[QuestDefine.QUEST_REPUTATIONS_COUNT];
    public byte sex;
    public int class_type;
    public uint accept_req_map;
    public readonly int[] accept_req_skill = new int[QuestDefine.QUEST_SKILLS_COUNT];
    public readonly int[] accept_req_skill_val = new int[QuestDefine.QUEST_SKILLS_COUNT];
    public readonly int[] accept_req_item = new int[QuestDefine.QUEST_ITEMS_COUNT];
    public readonly short[] accept_req_item_num = new short[QuestDefine.QUEST_ITEMS_COUNT];
    public readonly int[] accept_req_att = new int[QuestDefine.QUEST_ATTS_COUNT];
    public readonly short[] accept_req_att_val = new short[QuestDefine.QUEST_ATTS_COUNT];
    public readonly int[] accept_req_trriger = new int[QuestDefine.QUEST_TRIGGERS_COUNT];
    public int accept_req_money;
    public bool accept_del_money;
    public bool del_req_item;
    public bool married;
    public byte lover_num;
    public bool need_vip;
    public bool need_referral;

    public readonly int[] complete_req_item = new int[QuestDefine.QUEST_ITEMS_COUNT];
    public readonly short[] complete_req_item_num = new short[QuestDefine.QUEST_ITEMS_COUNT];
    public bool only_one_item;
    public bool delete_item;
    /// <summary>Three creature ids per creature slot; any of them counts for the slot.</summary>
    public readonly int[] complete_req_creature = new int[QuestDefine.QUEST_CREATURESID_COUNT];
    /// <summary>
    /// One amount per creature slot, while complete_req_creature holds three ids per slot, so the
    /// two arrays cannot be walked with the same index. tagQuestTrack.creatureCount has this
    /// array's length.
    /// </summary>
    public readonly short[] complete_req_creature_num = new short[QuestDefine.QUEST_CREATURES_COUNT];
    public bool creature_level;
    public bool only_one_creature;
    /// <summary>
    /// Same length as tagQuestState.beTalked, so a slot's index also finds its talk flag;
    /// reordering the ids would attach reported progress to the wrong NPC.
    /// </summary>
    public readonly int[] complete_req_npc = new int[QuestDefine.QUEST_NPC_COUNT];
    public bool only_in_order;
    public bool only_one_npc;
    public readonly int[] complete_req_trigger = new int[QuestDefine.QUEST_TRIGGERS_COUNT];
    public bool only_one_trigger;
    public int complete_req_money;
    public bool complete_del_money;
    /// <summary>
    /// Signed, unlike accept_req_map; C# compares the two as long, so -1 here does not equal
    /// 4294967295 there.
    /// </summary>
    public int complete_req_map;
    public float complete_req_map_x, complete_req_map_y, complete_req_map_z;
    public float complete_req_map_radius;
    public bool coordinate_random;
    public EQuestCompleteEventType event_type;
    public int use_item;
    public int use_skill;
    public bool only_one_condition;
    public int complete_req_level;
    public bool complete_req_married;
    public byte complete_req_lover_num;

    public int rew_money;
    public int rew_xp;
    public int rew_guildxp;
    public bool rew_choice_random;
    /// <summary>
    /// The five rew_item arrays share one length and describe a reward together, so moving an entry
    /// means moving it in all five.
    /// </summary>
    public readonly int[] rew_item = new int[QuestDefine.QUEST_REW_ITEM];
    public readonly int[] rew_item_num = new int[QuestDefine.QUEST_REW_ITEM];
    public readonly byte[] rew_item_level = new byte[QuestDefine.QUEST_REW_ITEM];
    public readonly byte[] rew_item_quality = new byte[QuestDefine.QUEST_REW_ITEM];
    public readonly int[] rew_item_bind = new int[QuestDefine.QUEST_REW_ITEM];
    /// <summary>
    /// The choice arrays have the same length as the rew_item ones, so an index used on the wrong
    /// group raises no range error.
    /// </summary>
    public readonly int[] rew_choice_item = new int[QuestDefine.QUEST_REW_ITEM];
    public readonly int[] rew_choice_item_num = new int[QuestDefine.QUEST_REW_ITEM];
    public readonly byte[] rew_choice_level = new byte[QuestDefine.QUEST_REW_ITEM];
    public readonly byte[] rew_choice_quality = new byte[QuestDefine.QUEST_REW_ITEM];
    public readonly int[] rew_choice_bind = new int[QuestDefine.QUEST_REW_ITEM];

    /// <summary>Derived at load from the filled slots.</summary>
    public uint quest_flags;
}
