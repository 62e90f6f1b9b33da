using Engine.Core;

namespace Client.CombatSys;

/// <summary>Helpers of the combat layer that the roles call.</summary>
public static class CombatSysUtil
{
    /// <summary>
    /// Where screen-centre texts go; until the notice windows exist they are written to the log.
    /// The text is localised already.
    /// </summary>
    public static Action<string> ScreenCenterMsg { get; set; } = static text => Log.Info(text);

    public static void ShowScreenCenterMsg(string text) => ScreenCenterMsg(text ?? "");
}
