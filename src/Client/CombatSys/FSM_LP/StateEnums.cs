namespace Client.CombatSys;

/// <summary>What a player's legs do; shared by the local and the remote player.</summary>
public enum ELowerState
{
    None = -1,
    MouseMove = 0,
    MouseSwim = 1,
    MouseWaterWalk = 2,
    KeyboardMove = 3,
    KeyboardSwim = 4,
    KeyboardWaterWalk = 5,
    Stand = 6,
    Float = 7,
    WaterStand = 8,
    Jump = 9,
    Drop = 10,
    VDrop = 11,
    Slide = 12,
    HitFly = 13,
    Repel = 14,
    Assault = 15,
    Pull = 16,
    Pursue = 17,
    Sit = 18,
}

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

/// <summary>How a player moves: on foot, riding or on a board.</summary>
public enum EActionState
{
    EActionState_None = -1,
    EActionState_Normal = 0,
    EActionState_Ride = 1,
    EActionState_Board = 2,
}

/// <summary>States that run beside the layers.</summary>
public enum EGlobalState
{
    Combat = 0,
}

/// <summary>The game-event handlers of a machine.</summary>
public enum EGameEventHandler
{
    HitTarget = 0,
}
