namespace Client.Team;

/// <summary>Whether applications to the local player's team are refused at once.</summary>
public enum ERefuseApplyMode
{
    ERAM_Accept = 0,
    ERAM_Refuse = 1,
}
