using Client.Data;
using Engine.Input;

namespace Client.WorldFrame;

/// <summary>
/// The world's window keys that no HUD window owns yet: help (F1), the zone map (M), the rankings (O), the character window (C) the guild window (G) and the friend list (F). The world
/// window registers them when it opens, before it reads the player's key file, and switches them
/// off when it closes; they keep their bindings for the next visit.
/// </summary>
public static class WorldHotKeys
{
    public const string RankingKey = "Hotkey_Ranking";
    public const string ZoneMapKey = "Hotkey_ZoneMap";
    public const string RoleKey = "Hotkey_Role";
    public const string GuildKey = "Hotkey_Guild";
    public const string SocialKey = "Hotkey_Social";

    private static readonly Message.CallBack<uint, bool> s_onRankingKey = OnRankingHotKey;
    private static readonly Message.CallBack<uint, bool> s_onZoneMapKey = OnZoneMapHotKey;
    private static readonly Message.CallBack<uint, bool> s_onRoleKey = OnRoleHotKey;
    private static readonly Message.CallBack<uint, bool> s_onGuildKey = OnGuildHotKey;
    private static readonly Message.CallBack<uint, bool> s_onSocialKey = OnSocialHotKey;

    public static void Register()
    {
        var map = GameInputMap.Instance;
        HelpFrame.RegisterHotKey(map);
        map.Register(0, StringTable.Instance[ZoneMapKey], s_onZoneMapKey, KeyCode.M, KeyCode.None, true, false, 0, null);
        map.Register(0, StringTable.Instance[RankingKey], s_onRankingKey, KeyCode.O, KeyCode.None, true, false, 0, null);
        map.Register(0, StringTable.Instance[RoleKey], s_onRoleKey, KeyCode.C, KeyCode.None, true, false, 0, null);
        map.Register(0, StringTable.Instance[GuildKey], s_onGuildKey, KeyCode.G, KeyCode.None, true, false, 0, null);
        map.Register(0, StringTable.Instance[SocialKey], s_onSocialKey, KeyCode.F, KeyCode.None, true, false, 0, null);
    }

    public static void Disable()
    {
        var map = GameInputMap.Instance;
        HelpFrame.DisableHotKey(map);
        map.SetEnable(StringTable.Instance[ZoneMapKey], false);
        map.SetEnable(StringTable.Instance[RankingKey], false);
        map.SetEnable(StringTable.Instance[RoleKey], false);
        map.SetEnable(StringTable.Instance[GuildKey], false);
        map.SetEnable(StringTable.Instance[SocialKey], false);
    }

    /// <summary>The guild key asks the guild manager to open the guild window, or closes it when it is shown.</summary>
    public static void OnGuildHotKey(uint dwID, bool bDown)
    {
        if (!bDown) return;
        bool shown = Frames.GameFrameMgr.Instance.GetFrame(Frames.GameFrameType.GuildFrame) is { } f && f.IsVisible();
        Message.TGameMessage.Broadcast(shown ? Message.GameEventType.GuildEvent_Close : Message.GameEventType.GuildEvent_Open, new Message.tagGameEvent());
    }

    /// <summary>The friends key opens the friend list window, or closes it when it is shown.</summary>
    public static void OnSocialHotKey(uint dwID, bool bDown)
    {
        if (!bDown) return;
        bool shown = Frames.GameFrameMgr.Instance.GetFrame(Frames.GameFrameType.SocialFrame) is { } f && f.IsVisible();
        if (shown)
        {
            Message.TGameMessage.Broadcast(Message.GameEventType.SocialEvent_Close, new Message.tagGameEvent());
            Message.TGameMessage.Broadcast(Message.GameEventType.SocialEvent_CloseUI, new Message.tagGameEvent());
        }
        else Message.TGameMessage.Broadcast(Message.GameEventType.SocialEvent_Open, new Message.tagGameEvent());
    }

    /// <summary>The role key opens the character window with its equipment section, or closes it when it is open.</summary>
    public static void OnRoleHotKey(uint dwID, bool bDown)
    {
        if (!bDown) return;
        if (Frames.GameFrameMgr.Instance.GetFrame(Frames.GameFrameType.CharacterFrame) is { } f && f.IsVisible())
            Message.TGameMessage.Broadcast(Message.GameEventType.Close_Role, new Message.tagGameEvent());
        else Message.TGameMessage.Broadcast(Message.GameEventType.Open_Role, new Message.tagOpenRoleEvent(true));
    }

    /// <summary>The map key opens the zone map, or closes it when it is open, as the minimap's name label does.</summary>
    public static void OnZoneMapHotKey(uint dwID, bool bDown)
    {
        if (bDown) Message.TGameMessage.Broadcast(Message.GameEventType.OpenCloseMapWndEvent, new Message.tagOpenCloseMapWndEvent { bWorldMap = false });
    }

    public static void OnRankingHotKey(uint dwID, bool bDown)
    {
        if (bDown) RankingFrame.OpenRankings();
    }
}
