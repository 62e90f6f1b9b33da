namespace Client.Guild;

/// <summary>What a parked notice tells once its member's name is known.</summary>
public enum EGuildRoleNameType
{
    EGRNT_Turnover = 0,
    EGRNT_Appoint = 1,
    EGRNT_Demiss = 2,
    EGRNT_Online = 3,
    EGRNT_Outline = 4,
}
