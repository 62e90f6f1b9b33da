namespace Client.Hud;

/// <summary>The cursor picture shown; also the index of its texture ("0" to "8").</summary>
public enum ECursorDisplayType
{
    Default = 0,
    Attack = 1,
    NPCTalk = 2,
    PickGroundItem = 3,
    Gather = 4,
    Mergebind = 5,
    Identify = 6,
    UseSpecilItem = 7,
    NPCShop = 8,
    Num = 9,
}
