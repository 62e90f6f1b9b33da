namespace Client.Message;

/// <summary>What the ground is made of: the map answers it, the step and fall sounds follow it.</summary>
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
