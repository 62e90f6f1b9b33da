/*
 * Numbers the role-creation states from 0 to 5, with the cartoon as default value.
 */
namespace Client.Login;

/// <summary>The role-creation window's state.</summary>
public enum ECRState
{
    ECRState_Cartoon = 0,
    ECRState_Inputing = 1,
    ECRState_WaitRepose = 2,
    ECRState_PlayAction = 3,
    ECRState_Close = 4,
    ECRState_End = 5,
}
