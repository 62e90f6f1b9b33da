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
