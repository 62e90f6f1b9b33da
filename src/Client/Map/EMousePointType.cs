namespace Client.Map;

/// <summary>What lies under the pointer, by kind; also the index of the picker's point slots.</summary>
public enum EMousePointType
{
    EMPT_None = -1,
    EMPT_Water = 0,
    EMPT_Scene = 1,
    EMPT_Stall = 2,
    EMPT_Role = 3,
    EMPT_GroundItem = 4,
    EMPT_Num = 5,
}
