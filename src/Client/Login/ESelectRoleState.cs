/*
 * Numbers the ten states of role selection from 0 to 9, with loading as the default value.
 */
namespace Client.Login;

/// <summary>The role-selection window's state.</summary>
public enum ESelectRoleState
{
    ESRS_Loading = 0,
    ESRS_EnumRole = 1,
    ESRS_Inputing = 2,
    ESRS_Deling = 3,
    ESRS_SentSelectRole = 4,
    ESRS_RecvSelectRole = 5,
    ESRS_SelectedRole = 6,
    ESRS_Disconnect = 7,
    ESRS_Back = 8,
    ESRS_Create = 9,
}
