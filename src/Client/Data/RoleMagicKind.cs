namespace Client.Data;

/// <summary>The kind of a skill.</summary>
public enum RoleMagicKind
{
    Null = 0,
    Attack = 1,
    FarAttack = 2,
    Protecting = 3,
    Running = 4,
    Breathing = 5,
    Special = 6,
    Ect = 7,
}
