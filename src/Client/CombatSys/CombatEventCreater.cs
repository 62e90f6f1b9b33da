using Client.Common;
using Client.Data;
using Client.Hud;
using Client.Message;
using Client.Net;
using Client.Roles;
using Engine.Inputs;

namespace Client.CombatSys;

/// <summary>
/// Turns the player's input into intentions of the local player: picks of roles, the ground and
/// ground items, move requests of other windows, the six combat hotkeys; it also keeps the current
/// target and picks nearby drops up by itself. The combat hub creates, updates and destroys it.
/// </summary>
public sealed partial class CombatEventCreater
{
    public const uint KeyPick = 5, KeySwitchTarget = 6, KeyCombat = 7, KeySitdown = 8, KeySalute = 9, KeyAutoFight = 10;

    /// <summary>The style actions of the combat-stance and sit-down keys.</summary>
    public const int StyleCombat = 113, StyleSitdown = 114;

    /// <summary>How often the automatic pick-up may run, in ms.</summary>
    public const int AutoTakeInterval = 250;

    /// <summary>The hotkeys: id, description key, default key; registered in this order.</summary>
    public static readonly (uint Id, string Desc, KeyCode Key)[] Hotkeys =
    [
        (KeyPick, "Hotkey_Pick", KeyCode.BackQuote),
        (KeySwitchTarget, "Hotkey_SwitchTarget", KeyCode.Tab),
        (KeyCombat, "Hotkey_Combat", KeyCode.F2),
        (KeySitdown, "Hotkey_Sitdown", KeyCode.F3),
        (KeySalute, "Hotkey_Salute", KeyCode.F4),
        (KeyAutoFight, "Hotkey_AutoFight", KeyCode.End),
    ];

    /// <summary>The selected role, -1 when nothing is selected.</summary>
    public int m_curTargetRoleID = -1;

    /// <summary>When the automatic pick-up last ran (ms of the run clock).</summary>
    public int m_lastAutoTakeTime;

    /// <summary>The ground items in the world; null until the items subsystem supplies them (then nothing is picked up).</summary>
    public IGroundItemSource? GroundItems { get; set; }

    /// <summary>Finds an item of the given type in the bag; null until the items subsystem supplies it.</summary>
    public Func<int, BagItem?>? FindBagItemOfType { get; set; }

    /// <summary>Where the commands go; tests look at them here.</summary>
    internal Action<tagNetCmd> Send = static cmd => SocketInstance.Instance.SendSerialize(cmd);

    private readonly CallBack<uint, bool> m_onKey;
    private readonly CallBack<tagRolePickEvent> m_onRolePick;
    private readonly CallBack<tagScenePickEvent> m_onScenePick;
    private readonly CallBack<tagGroundItemPickEvent> m_onGroundItemPick;
    private readonly CallBack<tagMouseMoveEvent> m_onMouseMove;

    public CombatEventCreater()
    {
        m_onKey = OnKey;
        m_onRolePick = OnRolePickEvent;
        m_onScenePick = OnScenePickEvent;
        m_onGroundItemPick = OnGroundItemPickEvent;
        m_onMouseMove = OnMouseMoveEvent;
    }

    private static LocalPlayer? LP => RoleMgr.Instance.LocalPlayer;
    private static CombatActionChecker Checker => CombatActionChecker.Instance;

    public void Initialize()
    {
        m_curTargetRoleID = -1;
        var st = StringTable.Instance;
        foreach (var (id, desc, key) in Hotkeys)
            GameInputMap.Instance.Register(id, st[desc], m_onKey, key, KeyCode.None, true, false, 0, null);
        TGameMessage.AddListener(GameEventType.RolePickEvent, m_onRolePick);
        TGameMessage.AddListener(GameEventType.ScenePickEvent, m_onScenePick);
        TGameMessage.AddListener(GameEventType.ItemEvent_GroundPick, m_onGroundItemPick);
        TGameMessage.AddListener(GameEventType.MouseMoveEvent, m_onMouseMove);
    }

    public void Destroy()
    {
        var st = StringTable.Instance;
        foreach (var (_, desc, _) in Hotkeys) GameInputMap.Instance.SetEnable(st[desc], false);
        TGameMessage.RemoveThisAllListener(this);
        m_curTargetRoleID = -1;
    }

    public int GetCurTargetID() => m_curTargetRoleID;

    public void ClearCurTargetID() => m_curTargetRoleID = -1;

    /// <summary>Once a frame: forget a target that has gone (or an NPC that died), and try the automatic pick-up.</summary>
    public void Update()
    {
        if (m_curTargetRoleID != -1)
        {
            var role = RoleMgr.Instance.FindRole(m_curTargetRoleID, false, false);
            if (role is null || (role.IsNPC && role.IsDead())) m_curTargetRoleID = -1;
        }

        int now = Tools.RunTicks;
        if (now - m_lastAutoTakeTime > AutoTakeInterval)
        {
            if (LP is { } lp && lp.IsAttributeInited() && lp.PersonalSet.GetPersonal(TPersonalState.bAutoTakeDrop))
                DoTakeItemAction(1, true);
            m_lastAutoTakeTime = now;
        }
    }

    /// <summary>One pick-up attempt: the nearest item the local player may take within rate times its pick-up radius.</summary>
    public bool DoTakeItemAction(float rate, bool ListFilter)
    {
        if (!Checker.IfCanPickGroundItem(false) || LP is not { } lp || GroundItems is not { } items) return false;
        int serial = items.GetNearestCanPickUpItem(lp.Position, rate * lp.Pickup_Radius, ListFilter);
        if (serial == -1) return false;
        items.PickUpItem(serial);
        return true;
    }

    public void OnKey(uint dwID, bool bDown)
    {
        if (!bDown) return;
        switch (dwID)
        {
            case KeyPick:
                if (!DoTakeItemAction(2, false)) CombatSysUtil.Instance.ShowScreenTakeMsg(PickGroundItemState.NotFindItem);
                break;
            case KeySwitchTarget:
                int next = GetNextTarget();
                if (next != -1)
                    TGameMessage.Broadcast(GameEventType.RolePickEvent, new tagRolePickEvent { eType = EWorldPickType.EWPT_LClick, RoleID = next });
                break;
            case KeyCombat:
                Send(new tagNC_RoleStyleAction { ActionID = StyleCombat }.WithCommand());
                break;
            case KeySitdown:
                Send(new tagNC_RoleStyleAction { ActionID = StyleSitdown }.WithCommand());
                break;
            case KeyAutoFight:
                OnAutoFightKeyEvent();
                break;
        }
    }

    /// <summary>Switches automatic fighting (retaliation) on or off and tells the server the whole settings word.</summary>
    public void OnAutoFightKeyEvent()
    {
        if (LP is not { } lp || !lp.IsAttributeInited()) return;
        var set = lp.PersonalSet;
        string key;
        if (set.GetPersonal(TPersonalState.bAutoRetaliate))
        {
            set.UnsetPersonalState(TPersonalState.bAutoRetaliate);
            key = "AutoFightClose";
        }
        else
        {
            if (lp.LimitAutoFight && !lp.IsVip) return;
            set.SetPersonalState(TPersonalState.bAutoRetaliate);
            key = "AutoFightOpen";
        }
        CombatSysUtil.Instance.ShowSystemMsg(StringTable.Instance[key]);
        uint word = set.StateValue;
        Send(new tagNC_Click { Window = WindowClass.WINDOW_PERSONALSET, Key = unchecked((int)word), ClickedId = 0 }.WithCommand());
        lp.PersonalSet.SetPersonal(word);
        TGameMessage.Broadcast(GameEventType.PersonalSet, new tagGameEvent());
        TGameMessage.Broadcast(GameEventType.AutoHandState, new tagGameEvent());
    }
}
