/*
 * Selects what WorldFrame does each frame, from map loading to exit.
 */
namespace Client.World;

public enum EWorldState
{
    EWState_GotoNewMap = 0,
    EWState_Playing = 1,
    EWState_Disconnection = 2,
    /// <summary>
    /// Keeps Update from building the disconnection box again while it awaits an answer.
    /// </summary>
    EWState_WaitExit = 3,
    EWState_Exit = 4,
}
