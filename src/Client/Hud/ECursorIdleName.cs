namespace Client.Hud;

/// <summary>What lies under the pointer, as the world picker reports it every frame.</summary>
public enum ECursorIdleName
{
    Default = 0,
    Attack = 1,
    NPCTalk = 2,
    NPCShop = 3,
    PickGroundItem = 4,
    Gather = 5,
    Unbind = 6,
}
