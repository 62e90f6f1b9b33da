using Engine.Core;

namespace Client.CombatSys;

/// <summary>Helpers of the combat layer that the roles call.</summary>
public static class CombatSysUtil
{
    /// <summary>This type's mutable state, one per ClientContext.</summary>
    internal sealed class Statics
    {
        internal Action<string> ScreenCenterMsg = static text => Log.Info(text);
    }

    private static Statics S => ClientContext.Current.CombatUtil;

    /// <summary>
    /// Where screen-centre texts go; until the notice windows exist they are written to the log.
    /// The text is localised already.
    /// </summary>
    public static Action<string> ScreenCenterMsg { get => S.ScreenCenterMsg; set => S.ScreenCenterMsg = value; }

    public static void ShowScreenCenterMsg(string text) => ScreenCenterMsg(text ?? "");
}
