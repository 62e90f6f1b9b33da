namespace Client.Quest;

/// <summary>Which category filter the quest lists use; every value past the custom ones means none.</summary>
public enum EQuestFilter
{
    EF_DefFilter1 = 0,
    EF_DefFilter2 = 1,
    EF_CustomFilter1 = 2,
    EF_CustomFilter2 = 3,
    EF_NoFilter = 4,
}
