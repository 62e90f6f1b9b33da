using Client.Data;
using Engine.Inputs;

namespace Client.Hud;

/// <summary>
/// The world's window keys that no HUD window owns: the rankings (O); the shortcut bar holds the others. The world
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
        map.Register(0, StringTable.Instance[RankingKey], s_onRankingKey, KeyCode.O, KeyCode.None, true, false, 0, null);
    }

    public static void Disable()
    {
        var map = GameInputMap.Instance;
        map.SetEnable(StringTable.Instance[RankingKey], false);
    }

    /// <summary>Opens the character window with its equipment section, or closes it when it is open (the portrait's way in).</summary>
    public static void OnRoleHotKey(uint dwID, bool bDown)
    {
        if (!bDown) return;
        if (Frames.GameFrameMgr.Instance.GetFrame(Frames.GameFrameType.CharacterFrame) is { } f && f.IsVisible())
            Message.TGameMessage.Broadcast(Message.GameEventType.Close_Role, new Message.tagGameEvent());
        else Message.TGameMessage.Broadcast(Message.GameEventType.Open_Role, new Message.tagOpenRoleEvent(true));
    }

    public static void OnRankingHotKey(uint dwID, bool bDown)
    {
        if (bDown) RankingFrame.OpenRankings();
    }
}
