namespace Client.Data;

/// <summary>The kind of an equipment model.</summary>
public enum EEquipMdlType
{
    Unknown = 0,
    FSKIN = 1,
    FAK = 2,
    FSM = 3,
}
