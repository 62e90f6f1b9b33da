namespace Client.CombatSys;

/// <summary>Ground kinds that pick foot and fall sounds.</summary>
public enum ESurfaceType
{
    None = 0,
    Snow = 1,
    Rock = 2,
    Earth = 3,
    Grass = 4,
    Sand = 5,
    Ice = 6,
    Metal = 7,
    Wood = 8,
}
