using System.Collections;
using Client.Audio;
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Login;
using Client.Map;
using Client.Message;
using Client.Net;
using Client.Platform;
using Client.Roles;
using Client.ShortcutBar;
using Engine.Core;
using Engine.Inputs;
using GameInputMap = Client.Hud.GameInputMap;

namespace Client.World;

/// <summary>
/// The in-world root window: starts the game managers and the standing windows, follows the
/// server's map changes, drives the managers each frame while playing, routes Escape, turns the
/// platform's close request into the system menu and handles a lost connection. It has no layout.
/// </summary>
public sealed class WorldFrame : GameFrame
{
    private const string EscDesc = "EscCancel";

    /// <summary>The standing windows, created in this order when their classes exist.</summary>
    public static readonly GameFrameType[] StandingFrames =
    [
        GameFrameType.AchieveFrame, GameFrameType.RoleFloatTipsFrame, GameFrameType.ShortcutBarFrame, GameFrameType.TeamListFrame,
        GameFrameType.QuestTrackFrame, GameFrameType.QuestHelpFrame, GameFrameType.QuestNPCFrame, GameFrameType.ChatFrame,
        GameFrameType.MiniMapFrame, GameFrameType.ZoneMapFrame, GameFrameType.TargetStateFrame, GameFrameType.MagicFrame,
        GameFrameType.WorldPickerFrame, GameFrameType.TradeFrame, GameFrameType.CharacterFrame, GameFrameType.ItemFrame, GameFrameType.TargetCharacterFrame,
        GameFrameType.ItemFilterFrame, GameFrameType.MouseIntoTipsFrame, GameFrameType.SocialFrame, GameFrameType.SceneCenterInfoFrame,
        GameFrameType.SceneTakeInfoFrame, GameFrameType.SceneMapInfoFrame, GameFrameType.CombatSysFrame, GameFrameType.QuestMainFrame,
        GameFrameType.NoticeFrame, GameFrameType.InformFrame, GameFrameType.GroundItemTipsFrame, GameFrameType.HelpFrame,
    ];

    /// <summary>Every window the world owns, queued for destruction when it closes.</summary>
    public static readonly GameFrameType[] OwnedFrames =
    [
        GameFrameType.AchieveFrame, GameFrameType.RoleFloatTipsFrame, GameFrameType.ShortcutBarFrame, GameFrameType.QuestTrackFrame,
        GameFrameType.QuestHelpFrame, GameFrameType.QuestNPCFrame, GameFrameType.ChatFrame, GameFrameType.MiniMapFrame,
        GameFrameType.ZoneMapFrame, GameFrameType.TargetStateFrame, GameFrameType.MagicFrame, GameFrameType.WorldPickerFrame,
        GameFrameType.TradeFrame, GameFrameType.CharacterFrame, GameFrameType.TargetCharacterFrame, GameFrameType.ItemFilterFrame,
        GameFrameType.MouseIntoTipsFrame, GameFrameType.SceneCenterInfoFrame, GameFrameType.SceneTakeInfoFrame, GameFrameType.SceneMapInfoFrame,
        GameFrameType.CombatSysFrame, GameFrameType.QuestMainFrame, GameFrameType.TeamListFrame, GameFrameType.NoticeFrame,
        GameFrameType.InformFrame, GameFrameType.GroundItemTipsFrame, GameFrameType.HelpFrame, GameFrameType.RankingFrame,
        GameFrameType.GuildFrame, GameFrameType.SocialFrame, GameFrameType.StorageFrame, GameFrameType.VipShopFrame,
        GameFrameType.LotteryFrame, GameFrameType.EquipmentFrame, GameFrameType.TalentTree, GameFrameType.PocketEncryptFrame,
        GameFrameType.StateFrame, GameFrameType.DecomposeFrame, GameFrameType.MatComposeFrame, GameFrameType.JobGradeFrame,
        GameFrameType.TransEquipFrame, GameFrameType.ShopShelfFrame, GameFrameType.GuildInfoFrame, GameFrameType.ItemFrame,
        GameFrameType.CastFrame, GameFrameType.RepairEquipFrame, GameFrameType.EquipRecencyFrame, GameFrameType.QuestFilterFrame,
        GameFrameType.MallFrame, GameFrameType.AuctionFrame, GameFrameType.AuctionBuyFrame, GameFrameType.AuctionSellFrame,
        GameFrameType.RenameFrame, GameFrameType.VipFrame,
    ];

    // Windows Escape passes over: the HUD that is always there.
    private static readonly GameFrameType[] EscSkipped =
    [
        GameFrameType.WorldFrame, GameFrameType.MiniMapFrame, GameFrameType.TooltipFrame, GameFrameType.QuestTrackFrame,
        GameFrameType.SceneCenterInfoFrame, GameFrameType.SceneTakeInfoFrame, GameFrameType.SceneMapInfoFrame, GameFrameType.MouseIntoTipsFrame,
    ];

    public EWorldState CurState { get; set; }
    public string m_baseMusic = "";

    private bool m_bQuitHooked;
    private bool m_bLoadFailed;
    private Coroutine? m_levelWait;
    private WorldSession? m_session;
    private readonly List<GameFrame> _escOrder = new();

    public override void Initialize()
    {
        m_session = WorldSession.Open();

        // Each later window class joins here once it exists; the rest are skipped quietly.
        // A window that fails to build must not cost the player the world: the rest still comes up.
        foreach (var type in StandingFrames)
        {
            if (!GameFrameMgr.HasFrameClass(type)) continue;
            try { GameFrameMgr.Instance.CreateFrame(type); }
            catch (Exception e) { Log.Exception(e); Log.Error(string.Format("World: the window {0} could not be opened", type)); }
        }

        HookGroundItems();

        CurState = EWorldState.EWState_GotoNewMap;
        TNetMessage.AddListener<tagNS_GotoNewMap>(ServerMessage.SM_NEWMAP, OnNetGotoNewMap);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.SocketDisconnect, OnDisconnection);
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_OnDisconnection, OnDisconnectionBox);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.OpenMap, OnOpenMap);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.CloseMap, OnCloseMap);

        GameInputMap.Instance.Register(Tools.CRC32(EscDesc), StringTable.Instance["HotKey_CloseWnd"], HandleESC,
            KeyCode.Escape, KeyCode.None, false, false, 0, null);
        Client.Hud.WorldHotKeys.Register();
        GameInputMap.Instance.LoadFromFile();

        Application.WantsToQuit += OnWantsToQuit;
        m_bQuitHooked = true;
    }

    // The pointer and the combat input find the ground items through the ground-item manager.
    private static void HookGroundItems()
    {
        var items = Item.GroundItemMgr.Instance;
        if (GameFrameMgr.Instance.WorldPickerFrame is WorldPickerFrame picker) picker.GroundItemLookup = items.Lookup;
        if (GameFrameMgr.Instance.GetFrame(GameFrameType.CombatSysFrame) is CombatSys.CombatSysFrame combat)
        {
            combat.EventCreater.GroundItems = items;
            // A door that opens with a key looks for it in the bag.
            combat.EventCreater.FindBagItemOfType = FindBagItemOfType;
        }
        // Step and fall sounds ask the map what is underfoot.
        var util = CombatSys.CombatSysUtil.Instance;
        util.WaterHeight = static pos => Map.MapMgr.Instance.GetWaterHeight(pos, out float h) ? h : null;
        util.SurfaceType = static pos => Map.MapMgr.Instance.QuerySurfaceType(pos);
    }

    /// <summary>The first bag item of the type, or null.</summary>
    public static CombatSys.BagItem? FindBagItemOfType(int typeId) =>
        Item.ItemMgr.Instance.Pocket.GetItemTypeID(typeId) is { } item ? new CombatSys.BagItem(item.SerialId, (byte)item.Position) : null;

    public override void Update()
    {
        switch (CurState)
        {
            case EWorldState.EWState_Playing:
                m_session?.Update();
                break;
            case EWorldState.EWState_GotoNewMap:
                MapMgr.Instance.Update();
                break;
            case EWorldState.EWState_Disconnection:
                if (RoleConfig.Instance.Reconnection)
                {
                    AnswerDisconnection();
                    return;
                }
                var box = GameFrameMgr.Instance.CreateObj<MsgBoxEx>(GameMsgFrameType.DisconnectionMsgBox);
                DataHost.WriteLog(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "World: the connection to the server was lost ({0})", SocketInstance.Instance.LastErrorID));
                var text = m_bLoadFailed ? StringTable.Instance["MapLoadTimeout"] : LoginSequence.DisconnectText(SocketInstance.Instance.LastErrorID);
                box.Initialize(text, "",
                    GameEventType.MBCB_OnDisconnection, MsgBoxFlag.OK, true);
                box.SetTop();
                CurState = EWorldState.EWState_WaitExit;
                break;
        }
    }

    public override void LateUpdate()
    {
        if (CurState == EWorldState.EWState_Playing) RoleMgr.Instance.LateUpdate();
        if (CurState == EWorldState.EWState_Playing) RoleOutlineHover.Update(); // after the picker's Update
    }

    private void OnNetGotoNewMap(tagNS_GotoNewMap cmd)
    {
        var local = RoleMgr.Instance.LocalPlayer;
        if (!RecordGuard.Places(cmd, local?.ID ?? 0, cmd.Postion, cmd.FaceTo)) return;
        local?.SetCurMapAttr(cmd.MotherMap, cmd.MapLevel);
        if (local is not null) local.m_pAvatarNode.AvatarAtt.Sex = cmd.Sex;
        if (cmd.MapID == MapMgr.Instance.GetCurMapID())
        {
            local?.OnGotoMap(cmd.Postion, cmd.FaceTo, false);
            MapMgr.Instance.ResetMapPosition();
            return;
        }
        var record = MapLogicData.Instance.FindMapLogicData(cmd.MapID);
        if (record is null)
        {
            Log.Warning(string.Format("SM_NEWMAP names map {0}, which the map table does not know: ignored", cmd.MapID));
            return;
        }
        RoleMgr.Instance.OnCloseMap();
        MapMgr.Instance.CloseMap();
        local?.GotoNewScene(cmd);
        MapMgr.Instance.OpenMap(record.Name, record.ID, true);
        if (m_levelWait is { IsDone: false }) m_levelWait.Stop();
        m_levelWait = Coroutines.StartGlobal(WaitForLevel(cmd));
    }

    // Stepped once per frame: places the player once the scene is there, then lets messages in again.
    private IEnumerator WaitForLevel(tagNS_GotoNewMap cmd)
    {
        var map = MapMgr.Instance;
        while (!map.SceneLoaded)
        {
            if (map.LoadTimedOut)
            {
                // The way back is the login window, as after a lost connection, with the reason shown.
                m_bLoadFailed = true;
                SocketInstance.Instance.SetSuspend = false;
                SocketInstance.Instance.Disconnect();
                CurState = EWorldState.EWState_Disconnection;
                yield break;
            }
            yield return null;
        }
        RoleMgr.Instance.OnOpenMap(cmd.Postion, cmd.FaceTo);
        if (RoleMgr.Instance.LocalPlayer is { } local)
        {
            local.StopMove();
            local.SetPos(cmd.Postion, true);
            var name = PlayerNameTab.Instance.FindBySerialID(cmd.SerializeID);
            if (name != PlayerNameTab.NullName) local.SetRoleName(name);
            local.isVisible = true;
        }
        CurState = EWorldState.EWState_Playing;
        SocketInstance.Instance.SetSuspend = false;
    }

    private void OnOpenMap(tagGameEvent e)
    {
        var record = MapLogicData.Instance.FindMapLogicData(MapMgr.Instance.GetCurMapID());
        if (record is null || string.IsNullOrEmpty(record.BaseMusic)) return;
        if (record.BaseMusic != m_baseMusic || !AudioSys.Instance.MusicIsPlaying())
        {
            AudioSys.Instance.PlayMusic(record.BaseMusic, true, 1f);
            m_baseMusic = record.BaseMusic;
        }
    }

    private void OnCloseMap(tagGameEvent e) => AudioSys.Instance.StopMusic();

    private void OnDisconnection(tagGameEvent e) => CurState = EWorldState.EWState_Disconnection;

    private void OnDisconnectionBox(tagMsgBoxEvent e) => AnswerDisconnection();

    private void AnswerDisconnection()
    {
        if (CurState == EWorldState.EWState_Exit) return;
        CancelEvent();
        GameFrameMgr.Instance.CreateFrame(GameFrameType.LoginFrame);
        GameFrameMgr.Instance.AddToDestroyList(this);
        CurState = EWorldState.EWState_Exit;
    }

    /// <summary>Escape, on key-down: closes the topmost open window, else opens the system menu.</summary>
    public void HandleESC(uint dwID, bool bDown)
    {
        if (!bDown) return;
        // An open drop-down list is closed alone, the window that holds it stays.
        if (Engine.UI.UIPopupList.CloseOpened()) return;
        var mgr = GameFrameMgr.Instance;
        var menu = mgr.GetFrame(GameFrameType.SysOptionMenuFrame);
        if (menu is not null && menu.IsVisible())
        {
            menu.EscCancel();
            return;
        }
        var target = mgr.GetFrame(GameFrameType.TargetStateFrame);
        if (target is not null && target.EscCancel()) return;
        _escOrder.Clear();
        foreach (var f in mgr.GetAllChild())
            if (f != this && f != target && Array.IndexOf(EscSkipped, f.GameFrameClass) < 0 && f.IsVisible()) _escOrder.Add(f);
        _escOrder.Sort(static (a, b) => b.FrameDepth.CompareTo(a.FrameDepth));
        foreach (var f in _escOrder)
            if (f.EscCancel()) { _escOrder.Clear(); return; }
        _escOrder.Clear();
        if (mgr.GetFrame(GameFrameType.ShortcutBarFrame) is ShortcutBarFrame bar && bar.CancelShortHelp()) return;
        if (menu is null) mgr.CreateFrame(GameFrameType.SysOptionMenuFrame);
    }

    // While in the world the platform's close button opens the system menu instead; where no menu can
    // be opened the close goes through, so the player is never left without a way out.
    private bool OnWantsToQuit()
    {
        var mgr = GameFrameMgr.Instance;
        var menu = mgr.GetFrame(GameFrameType.SysOptionMenuFrame) ?? mgr.CreateFrame(GameFrameType.SysOptionMenuFrame);
        if (menu is null) return true;
        menu.ShowWnd(true);
        return false;
    }

    /// <summary>Lets the platform's close request through again.</summary>
    public void CancelEvent()
    {
        if (!m_bQuitHooked) return;
        m_bQuitHooked = false;
        Application.WantsToQuit -= OnWantsToQuit;
    }

    public override void Destroy()
    {
        base.Destroy();
        GameInputMap.Instance.SetEnable(StringTable.Instance["HotKey_CloseWnd"], false);
        Client.Hud.WorldHotKeys.Disable();
        if (m_levelWait is { IsDone: false }) m_levelWait.Stop();
        m_levelWait = null;
        m_session?.Stop();
        // The world's windows close now, while their managers are still reachable: closed a frame
        // later they would reach the next world's managers instead of this one's.
        foreach (var type in OwnedFrames) GameFrameMgr.Instance.DestroyNow(type);
        TNetMessage.RemoveThisAllListener(this);
        TGameMessage.RemoveThisAllListener(this);
        GameFrameMgr.Instance.KillObj(GameMsgFrameType.DisconnectionMsgBox);
        base.Destroy();
        CancelEvent();
        m_session?.Close();
        m_session = null;
    }

    public override bool EscCancel() => false;
    public override bool IsVisible() => true;

    /// <summary>
    /// One line on where the player is, for a program that watches the window from outside:
    /// "world MAPID SCENE STATE X Y Z SHAKEN" (the local player's position, or "- - -" before it exists,
    /// and the frames a quake has shaken the camera), then a "door" line for each door or gate shown
    /// (<see cref="Client.Roles.DynamicDoor.Describe"/>), added to <paramref name="sb"/> (formatted in
    /// place: the report is made often); false, with nothing added, when no world window is open.
    /// </summary>
    public static bool Describe(System.Text.StringBuilder sb)
    {
        var ctx = ClientContext.Current;
        if (ctx.GameFrameMgr?.GetFrame(GameFrameType.WorldFrame) is not WorldFrame world) return false;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var map = ctx.World?.MapMgr;
        string scene = map is null || map.m_SceneName.Length == 0 ? "-" : map.m_SceneName;
        sb.Append(inv, $"world {map?.m_curMapID ?? -1} {scene} {world.CurState} ");
        if (ctx.World?.RoleMgr?.LocalPlayer is { } lp) sb.Append(inv, $"{lp.Position.X:0.00} {lp.Position.Y:0.00} {lp.Position.Z:0.00} {lp.ShakenFrames}");
        else sb.Append("- - - 0");
        if (ctx.World?.RoleMgr is not { } roles) return true;
        var doors = s_doors;
        doors.Clear();
        foreach (var role in roles.m_roleMap.Values) if (role is Client.Roles.DynamicDoor door) doors.Add(door);
        doors.Sort(DoorOrder.Instance);
        foreach (var door in doors)
        {
            sb.Append('\n');
            door.Describe(sb);
        }
        doors.Clear();
        return true;
    }

    // The doors of one report, in the order of their ids.
    private static readonly List<Client.Roles.DynamicDoor> s_doors = [];

    private sealed class DoorOrder : IComparer<Client.Roles.DynamicDoor>
    {
        public static readonly DoorOrder Instance = new();
        public int Compare(Client.Roles.DynamicDoor? a, Client.Roles.DynamicDoor? b) => (a?.ID ?? 0).CompareTo(b?.ID ?? 0);
    }
}
