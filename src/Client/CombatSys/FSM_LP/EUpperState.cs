namespace Client.CombatSys;

/// <summary>What a player's hands do; shared by the local and the remote player.</summary>
public enum EUpperState
{
    None = -1,
    Idle = 0,
    Skill = 1,
    UseItem = 2,
    Dead = 3,
    TalkNPC = 4,
    Follow = 5,
    Dazzy = 6,
    Lock = 7,
    Sopor = 8,
    StyleAction = 9,
    PickupItem = 10,
    BeAttack = 11,
}
