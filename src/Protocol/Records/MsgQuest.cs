
namespace Protocol.Records;

// The protocol lays its records out one file per area, not one per record.

/// <summary>Result code of the quest answers; the acceptance answer's text key is the member's name.</summary>
public enum EQuestState
{
    Quest_AcceptSucceed = 0,
    QuestFailed_QuestNotExist = 1,
    QuestFailed_NPCNotExist = 2,
    QuestFailed_TooFar = 3,
    QUEST_FAILED_ADD = 4,
    QUEST_FATIGUEGUARD = 5,
    QuestAcceptFailed_LowLevel = 11,
    QuestAcceptFailed_LowRep = 12,
    QuestAcceptFailed_AlreadyDone = 13,
    QuestAcceptFailed_AlreadyTake = 14,
    QuestAcceptFailed_MissItem = 15,
    QuestAcceptFailed_MissSkill = 16,
    QuestAcceptFailed_MissAtt = 17,
    QuestAcceptFailed_WrongSex = 18,
    QuestAcceptFailed_WrongClass = 19,
    QuestAcceptFailed_NotEnoughMoney = 20,
    QuestAcceptFailed_QuestFull = 21,
    CanTakeQuest_FAILED_WRONG_MAP = 22,
    QuestAcceptFailed_Prev = 23,
    CanTakeQuest_FAILED_NEXT = 24,
    QuestAcceptFailed_WrongTime = 25,
    QuestAcceptFailed_WrongTimes = 26,
    QuestAcceptFailed_MissQuestItem = 27,
    QuestAcceptFailed_WrongTrigger = 28,
    CanTakeQuest_FAILED_SCRIPT = 29,
    QuestAcceptFailed_BagFull = 30,
    CanCompleteQuest_FAILED_MISSING_Creature = 31,
    CanCompleteQuest_FAILED_MISSING_NPC = 32,
    CanCompleteQuest_FAILED_MISSING_ITEMS = 33,
    CanCompleteQuest_FAILEDENOUGH_MONEY = 34,
    CanCompleteQuest_BAG_FULL = 35,
    CanCompleteQuest_FALIED_SCRIPT = 36,
    QuestAcceptFailed_Tomorrow = 37,
    QuestAcceptFailed_Week = 38,
    QuestAcceptFailed_Class = 39,
    CanUpdateQuest_Fail = 40,
    QuestAcceptFailed_NoVip = 41,
    QuestAcceptFailed_NeedReferral = 42,
}

/// <summary>Accepts a quest offered by a trigger, under CM_TRIGGERACCEPTQUEST.</summary>
public class tagNC_TriggerAcceptQuest : tagNetCmd
{
    public ushort QuestID;
    public int TriggerID;
}

/// <summary>SM_ACCEPTQUEST.</summary>
public class tagNS_AcceptQuest : tagNetCmd
{
    public ushort QuestID;
    public EQuestState ErrorCode;
}

/// <summary>SM_ADDQUEST; the item counts are read as exactly eight entries.</summary>
public class tagNS_AddQuest : tagNetCmd
{
    public const int ItemCountNum = 8;
    public ushort QuestID;
    public short[] ItemCount = new short[ItemCountNum];
    public tagQuestDynamicTarget DynamicTarget = new();
}

/// <summary>SM_COMPLETEQUEST.</summary>
public class tagNS_CompleteQuest : tagNetCmd
{
    public ushort QuestID;
    public EQuestState ErrorCode;
}

/// <summary>SM_DELETEQUEST.</summary>
public class tagNS_DeleteQuest : tagNetCmd
{
    public ushort QuestID;
    public EQuestState ErrorCode;
}

/// <summary>SM_QUESTUPDATEKILL: 10 bytes after the header.</summary>
public class tagNS_QuestUpdateKillCreature : tagNetCmd
{
    public ushort QuestID;
    public int CreatureIndex;
    public short NewKillNum;
    public short CreatureCol;
}

/// <summary>SM_QUESTUPDATEITEM.</summary>
public class tagNS_QuestUpdateItem : tagNetCmd
{
    public ushort QuestID;
    public int ItemIndex;
    public short NewItemNum;
}

/// <summary>SM_NPCTALKQUEST.</summary>
public class tagNS_QuestUpdateNPCTalk : tagNetCmd
{
    public ushort QuestID;
    public EQuestState ErrorCode;
    public int Index;
}

/// <summary>SM_QUESTUPDATETRIGGER.</summary>
public class tagNS_QuestUpdateTrigger : tagNetCmd
{
    public ushort QuestID;
    public int Index;
}

/// <summary>SM_QUESTUPDATEINVEST.</summary>
public class tagNS_QuestUpdateInveset : tagNetCmd
{
    public ushort QuestID;
    public int Index;
}

/// <summary>SM_MSGBLOB: read and ignored.</summary>
public class tagNS_MsgBlob : tagNetCmd
{
    public byte[] byData = [];
}

// Records of the protocol that the client neither sends nor handles; kept so both ends share them.

public class tagNC_NPCAcceptQuest : tagNetCmd
{
    public int NPCID;
    public ushort QuestID;
}

public class tagNC_CompleteQuest : tagNetCmd
{
    public int NPCID;
    public ushort QuestID;
    public int RewChoicesItemIndex;
}

public class tagNC_DeleteQuest : tagNetCmd
{
    public ushort QuestID;
}

public class tagNC_UpdateQuestNPCTalk : tagNetCmd
{
    public int NPCID;
    public ushort QuestID;
}

public class tagNS_QuestFailedMsg : tagNetCmd
{
    public ushort QuestID;
    public string Content = "";
}
