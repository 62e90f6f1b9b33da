namespace Client.Message;

/// <summary>The kind of a map area.</summary>
public enum EMapArea
{
    None = 0,
    Oasis = 1,
    Safe = 2,
    Stall = 3,
    Guild = 4,
    Display = 5,
    Script = 6,
    Potion = 7,
    Roof = 8,
}
