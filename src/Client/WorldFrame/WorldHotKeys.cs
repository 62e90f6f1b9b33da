using Client.Data;
using Engine.Input;

namespace Client.WorldFrame;

/// <summary>
/// The world's window keys that no HUD window owns yet: help (F1) and the rankings (O). The world
/// window registers them when it opens, before it reads the player's key file, and switches them
/// off when it closes; they keep their bindings for the next visit.
/// </summary>
public static class WorldHotKeys
{
    public const string RankingKey = "Hotkey_Ranking";

    private static readonly Message.CallBack<uint, bool> s_onRankingKey = OnRankingHotKey;

    public static void Register()
    {
        var map = GameInputMap.Instance;
        HelpFrame.RegisterHotKey(map);
        map.Register(0, StringTable.Instance[RankingKey], s_onRankingKey, KeyCode.O, KeyCode.None, true, false, 0, null);
    }

    public static void Disable()
    {
        var map = GameInputMap.Instance;
        HelpFrame.DisableHotKey(map);
        map.SetEnable(StringTable.Instance[RankingKey], false);
    }

    public static void OnRankingHotKey(uint dwID, bool bDown)
    {
        if (bDown) RankingFrame.OpenRankings();
    }
}
