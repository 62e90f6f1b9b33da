
/*
 * Drives UpdateFrame.Update, which steps through these phases in an order unlike their numbers.
 */
namespace Client.Patcher;

/// <summary>The patcher window's phase.</summary>
public enum EClientState
{
    State_Init = 0,
    State_UpdateResource = 1,
    /// <summary>
    /// Entered last; Update has no case for it, so HandOver runs once.
    /// </summary>
    State_Start = 2,
    State_BeginResUpdate = 3,
    State_WaitResUpdate = 4,
    State_UpdateResourceDone = 5,
    State_LoadingAssetBundles = 6,
    State_LoadingAssetBundlesDone = 7,
}
