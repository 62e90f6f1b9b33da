namespace GameData;

/// <summary>What a map trigger does when the player stands in it.</summary>
public enum EMapTrigger
{
    None = 0,
    GotoNewMap = 1,
    Script = 2,
}
