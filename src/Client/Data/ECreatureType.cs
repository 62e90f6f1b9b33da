namespace Client.Data;

/// <summary>Which creature table a record came from.</summary>
public enum ECreatureType
{
    ECT_null = 0,
    ECT_Monster = 1,
    ECT_GameObject = 2,
    ECT_NPC = 3,
    ECT_Pet = 4,
}
