namespace Client.Map;

/// <summary>The kinds of marks on the minimap and the zone map.</summary>
public enum EMiniMapElement
{
    LocalPlayer = 0,
    NatuRes = 1,
    Nest = 2,
    Monster = 3,
    Boss = 4,
    NPC = 5,
    AcceptQuestNPC = 6,
    CompleteQuestNPC = 7,
    Teammate = 8,
    OtherPlayer = 9,
    Nothing = 10,
}
