using System.Globalization;
using System.Numerics;
using Client.CombatSys;
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Login;
using Client.Message;
using Client.Net;
using Client.Roles;
using Client.Tooltip;
using Engine.Inputs;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Text;

namespace Client.ShortcutBar;

/// <summary>
/// The bar's displays of the local player (life, mana, experience, level, VIP), the connection probe
/// with the ping, frame rate and battery, the short help, the Talk and PvP buttons, and the tips of
/// the bar's displays.
/// </summary>
public sealed class HudBars(ShortcutBarFrame bar)
{
    public const double BloodFogBelow = 0.3;
    public const int PingGood = 50, PingFair = 100, PingMax = 999;
    /// <summary>The special dynamic object that can be fed, and the bag items it eats.</summary>
    public const int FeedKindMask = 7, FeedIndex = 103;
    public static readonly int[] FeedItemTypes = [1116, 3020, 3009];

    public double m_CurExp;
    public int m_CurLev;
    public double m_CurTotalExp;
    public bool m_bLPAttIsOK;
    public bool ShortHelpUserCancel;
    public float deltaTime;
    public int DynamicEatDurgId;

    public UIProgressBar? m_pLifeBar, m_pManaBar, m_pExpBar, m_pBatteryBar, m_pNetBar;
    public UILabel? m_pExpRate, m_pLevel, m_pPing, m_pFps;
    public UIButton? m_pVipBtn, m_pTalkBtn, m_pPvPBtn;
    public UISprite? m_pRoleHead, m_pRoleCheck;
    public GameObject? m_pShortHelp;
    /// <summary>The tips of the bar's displays, shown while the pointer rests on them.</summary>
    private readonly Dictionary<GameObject, string> m_HudTips = [];
    /// <summary>
    /// Tips of figures that change with every blow (life, mana, experience): made from the figures of
    /// the moment when read or shown, not at each change.
    /// </summary>
    private readonly Dictionary<GameObject, Func<string>> m_lateTips = [];
    private Func<string>? m_lifeTip, m_manaTip, m_expTip;

    private static CultureInfo C => CultureInfo.InvariantCulture;

    internal void Load()
    {
        m_pLifeBar = HoverTip(bar.Require<UIProgressBar>("life_ProgressBar"));
        m_pManaBar = HoverTip(bar.Require<UIProgressBar>("mana_ProgressBar"));
        m_pExpBar = HoverTip(bar.Require<UIProgressBar>("exp_ProgressBar"));
        m_pNetBar = HoverTip(bar.Require<UIProgressBar>("net_ProgressBar"));
        m_pBatteryBar = bar.Require<UIProgressBar>("battery_ProgressBar");
        m_pExpRate = bar.Require<UILabel>("expRate_Label");
        m_pLevel = bar.Require<UILabel>("level_Label");
        m_pPing = bar.Require<UILabel>("ping_Label");
        m_pFps = bar.Require<UILabel>("fps_Label");
        m_pVipBtn = bar.Require<UIButton>("vip_Button");
        m_pTalkBtn = bar.Require<UIButton>("talk_Button");
        m_pPvPBtn = bar.Require<UIButton>("pvp_Button");
        m_pRoleHead = bar.Require<UISprite>("roleHead_Sprite");
        m_pRoleCheck = bar.Require<UISprite>("roleCheck_Sprite");
        m_pShortHelp = bar.Require<UIWidget>("shortHelp_Container")?.GameObject;
        if (m_pTalkBtn is not null) m_pTalkBtn.Clicked += OnTalkClick;
        if (m_pPvPBtn is not null) m_pPvPBtn.Clicked += OnPvPClick;
        if (m_pVipBtn is not null)
        {
            // Shown while the server says the player is VIP; its tip is the end date.
            m_pVipBtn.GameObject.SetActive(false);
            UIEventListener.Get(m_pVipBtn.GameObject).Hover += OnHudHover;
        }
        m_pShortHelp?.SetActive(false);
        BloodFog?.SetActive(false);
    }

    internal void Listen()
    {
        TGameMessage.AddListener<tagGameEvent>(GameEventType.LoadFrameClose, OnLoadNewMap);
        TGameMessage.AddListener<tagUpdateLPAttEvent>(GameEventType.LPValueUpdate, OnShowChangeEvent);
        TGameMessage.AddListener<tagUpdateLPLevel>(GameEventType.LPLevelUpdate, OnUpdateLPLevel);
        TGameMessage.AddListener<tagUpdateLPLevelExp>(GameEventType.LPExpUpdate, OnUpdateLPLevelExp);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.LPAttrInit, OnInitLPAttEvent);
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_DynamicEatDurg, OnEventDynamicEatDurg);
        TNetMessage.AddListener<tagNS_AttribTimer>(ServerMessage.SM_ATTRIB_TIMER, NS_TimerState);
        TNetMessage.AddListener<tagNS_NetState>(ServerMessage.SM_NETSTATE, OnNetState);
        // The probe's record is read for its figures only: one record serves every probe.
        TNetMessage.ReadInPlace(ServerMessage.SM_NETSTATE);
        TNetMessage.AddListener<tagNC_MagicArray>(ServerMessage.SM_USEDMAGICARRAY, OnEntrySkillsIn);
    }

    /// <summary>The smoothed frame time, once a frame.</summary>
    internal void Update() => deltaTime += (Engine.Core.Time.UnscaledDeltaTime - deltaTime) * 0.1f;

    internal void Destroy() => BloodFog?.SetActive(false);

    /// <summary>
    /// The player is ready once its first attributes are shown and the entry's skills are in (the
    /// used-skill array follows them): from then on a skill that arrives is a new one, and shows so.
    /// </summary>
    private void OnEntrySkillsIn(tagNC_MagicArray msg)
    {
        if (m_bLPAttIsOK && RoleMgr.Instance.LocalPlayer is { } lp) lp.BoInit = true;
    }

    private static GameObject? BloodFog => Startup.ClientMain.Instance is { } m && EngineObject.IsAlive(m.Bloodfog) ? m.Bloodfog : null;

    /// <summary>Shows the widget's tip (<see cref="SetTip"/>) while the pointer rests on it.</summary>
    internal T? HoverTip<T>(T? widget) where T : Component
    {
        if (widget is not null) UIEventListener.Get(widget.GameObject).Hover += OnHudHover;
        return widget;
    }

    internal void SetTip(Component? widget, string text, bool refresh = true)
    {
        if (widget is null) return;
        m_lateTips.Remove(widget.GameObject);
        m_HudTips[widget.GameObject] = text;
        if (refresh && ReferenceEquals(UICamera.HoveredObject, widget.GameObject)) TooltipFrame.ShowTip(widget.GameObject, text, TextAlignment.Left);
    }

    /// <summary>The tip a display of the bar shows ("" when it has none).</summary>
    public string TipOf(Component? widget)
    {
        if (widget is null) return "";
        if (m_netTipStale && ReferenceEquals(widget, m_pNetBar)) MakeNetTip();
        MakeLateTip(widget.GameObject);
        return m_HudTips.TryGetValue(widget.GameObject, out var t) ? t : "";
    }

    // The probe's tip is made from its last figures when it is read or shown, not at every probe.
    private void MakeNetTip()
    {
        m_netTipStale = false;
        SetTip(m_pNetBar, Text("PingTip", m_tipFigures.Ping, m_tipFigures.Fps), refresh: false);
    }

    /// <summary>The widget's tip, made when it is read or shown; at once while the pointer rests on it.</summary>
    private void SetTipLater(Component? widget, Func<string> make)
    {
        if (widget is null) return;
        if (ReferenceEquals(UICamera.HoveredObject, widget.GameObject)) SetTip(widget, make());
        else m_lateTips[widget.GameObject] = make;
    }

    private void MakeLateTip(GameObject widget)
    {
        if (m_lateTips.Remove(widget, out var make)) m_HudTips[widget] = make();
    }

    private void OnHudHover(GameObject sender, bool isOver)
    {
        if (!isOver) { TooltipFrame.HideTip(); return; }
        if (m_netTipStale && m_pNetBar is not null && ReferenceEquals(sender, m_pNetBar.GameObject)) MakeNetTip();
        MakeLateTip(sender);
        if (m_HudTips.TryGetValue(sender, out var tip) && tip.Length > 0) TooltipFrame.ShowTip(sender, tip, TextAlignment.Left);
    }

    internal static string Text(string key, params object?[] args) => CombatSysUtil.Format(StringTable.Instance[key], args);

    /// <summary>A share for a bar: a table or server value of 0 (or less) below it shows an empty bar.</summary>
    public static float Share(double value, double of) => of > 0 && double.IsFinite(value) ? (float)Math.Clamp(value / of, 0, 1) : 0f;

    // ------------------------------------------------------------------ life, mana, experience, level

    public void OnShowChangeEvent(tagUpdateLPAttEvent e)
    {
        if (RoleMgr.Instance.LocalPlayer is not { } lp) return;
        float life = Share(lp.HP, lp.MaxHP);
        bar.Auto.m_DrugPercent = lp.MaxHP > 0 ? (double)lp.HP / lp.MaxHP * 100 : 0;
        if (m_pLifeBar is not null) m_pLifeBar.Value = life;
        SetTipLater(m_pLifeBar, m_lifeTip ??= () => RoleMgr.Instance.LocalPlayer is { } p
            ? Text("ShortcutBarLife", Math.Ceiling((double)p.HP), Math.Ceiling((double)p.MaxHP)) : "");
        if (m_pManaBar is not null) m_pManaBar.Value = Share(lp.MP, lp.MaxMP);
        SetTipLater(m_pManaBar, m_manaTip ??= () => RoleMgr.Instance.LocalPlayer is { } p
            ? Text("ShortcutBarSpirit", Math.Ceiling((double)p.MP), Math.Ceiling((double)p.MaxMP)) : "");
        BloodFog?.SetActive(life < BloodFogBelow);
    }

    public void OnUpdateLPLevel(tagUpdateLPLevel e)
    {
        m_CurLev = e.CurLevel;
        if (m_pLevel is not null) m_pLevel.Text = e.CurLevel.ToString(C);
        if (LevelUpData.Instance.FindExpData(e.CurLevel) is not { } row) return;
        m_CurTotalExp = row.nExp;
        ShowExp(RoleMgr.Instance.LocalPlayer?.RoleCurLevelExp ?? m_CurExp);
        bool help = e.CurLevel <= 5 && !ShortHelpUserCancel;
        m_pShortHelp?.SetActive(help);
        TGameMessage.Broadcast(GameEventType.VisibleShortHelp, new tagShortHelpEvent { visible = help });
    }

    public void OnUpdateLPLevelExp(tagUpdateLPLevelExp e)
    {
        m_CurExp = e.nCurLevelExp;
        if (m_CurExp > m_CurTotalExp) m_CurTotalExp = m_CurExp;
        ShowExp(m_CurExp);
    }

    private void ShowExp(double exp)
    {
        float share = Share(exp, m_CurTotalExp);
        if (m_pExpBar is not null) m_pExpBar.Value = share;
        if (m_pExpRate is not null)
        {
            // Written into the label's own characters: experience comes with every kill.
            Span<char> rate = stackalloc char[32];
            if ((share * 100).TryFormat(rate, out int n, "N2", C) && n < rate.Length)
            {
                rate[n] = '%';
                m_pExpRate.SetText(rate[..(n + 1)]);
            }
            else m_pExpRate.Text = string.Format(C, "{0:N2}%", share * 100);
        }
        SetTipLater(m_pExpBar, m_expTip ??= () => Text("ShortcutBarExp", m_CurExp.ToString("N0", C), m_CurTotalExp.ToString("N0", C)));
    }

    public void OnInitLPAttEvent(tagGameEvent e)
    {
        if (m_bLPAttIsOK || RoleMgr.Instance.LocalPlayer is not { } lp) return;
        m_bLPAttIsOK = true;
        if (LevelUpData.Instance.FindExpData(lp.GetRoleLevel()) is { } row)
        {
            m_CurTotalExp = row.nExp;
            ShowExp(lp.RoleCurLevelExp);
        }
        if (bar.Auto.m_pExtend is { } extend) extend.Value = RoleConfig.Instance.Check(EAutoHandSettings.ShowShortutBarEx);
        string face = lp.AvatarAtt.Sex == ERoleSex.ERS_Man ? "maleIcon" : "femaleIcon";
        if (m_pRoleHead is not null) m_pRoleHead.SpriteName = face;
        if (m_pRoleCheck is not null) m_pRoleCheck.SpriteName = face;
    }

    public void OnLoadNewMap(tagGameEvent e) => bar.Show();

    // ------------------------------------------------------------------ VIP

    public void NS_TimerState(tagNS_AttribTimer msg)
    {
        if (m_pVipBtn is null) return;
        SetTip(m_pVipBtn,
            msg.boVIPState ? Text("VIPPowerTimer", Tools.ParseDateTime(msg.VIPTimer).ToString("d", CultureInfo.CurrentCulture)) : "", refresh: false);
        m_pVipBtn.GameObject.SetActive(msg.boVIPState);
    }

    // ------------------------------------------------------------------ the connection probe

    public void OnShowPhoneBattery()
    {
        float level = Platform.PlatformInterface.Instance?.GetBatteryLevel() ?? 0f;
        if (m_pBatteryBar is not null) m_pBatteryBar.Value = level > 0 ? Math.Min(level, 1f) : 1f;
    }

    private (int Ping, int Fps) m_tipFigures = (-1, -1);
    private bool m_netTipStale;
    private readonly tagNC_NetState m_netStateAnswer = new();

    /// <summary>
    /// A table text with one number in place of its "{0}", written into the label's own characters;
    /// a text with any other placeholder or brace goes the usual way.
    /// </summary>
    private static void SetNumber(UILabel? label, string key, int value)
    {
        if (label is null) return;
        var format = StringTable.Instance[key].AsSpan();
        int at = format.IndexOf("{0}", StringComparison.Ordinal);
        Span<char> text = stackalloc char[128];
        if (at < 0 || format.Length > 100 || format[..at].IndexOfAny('{', '}') >= 0 || format[(at + 3)..].IndexOfAny('{', '}') >= 0
            || !value.TryFormat(text[at..], out int n, default, CultureInfo.InvariantCulture))
        {
            label.Text = Text(key, value);
            return;
        }
        format[..at].CopyTo(text);
        var tail = format[(at + 3)..];
        tail.CopyTo(text[(at + n)..]);
        label.SetText(text[..(at + n + tail.Length)]);
    }

    public void OnNetState(tagNS_NetState msg)
    {
        OnShowPhoneBattery();
        if (deltaTime < 0.001f) deltaTime = 0.001f;
        int ping = Math.Clamp(msg.CurTick, 0, PingMax);
        int fps = (int)(1 / deltaTime);
        // A probe comes every few seconds in every frame of play: the tip is made when it is read or
        // shown, the two labels are written into their own characters.
        if ((ping, fps) != m_tipFigures) (m_tipFigures, m_netTipStale) = ((ping, fps), true);
        SetNumber(m_pFps, "FPSValue", fps);
        SetNumber(m_pPing, "PingValue", ping);
        if (m_pNetBar is not null) m_pNetBar.Value = ping <= PingGood ? 1f : ping <= PingFair ? 0.5f : 0.1f;
        if (m_pNetBar is not null && ReferenceEquals(UICamera.HoveredObject, m_pNetBar.GameObject)) SetTip(m_pNetBar, TipOf(m_pNetBar));
        // One answer record serves them all; one still waiting for the pump is left as it is.
        var answer = SocketInstance.Instance.IsQueued(m_netStateAnswer) ? new tagNC_NetState() : m_netStateAnswer;
        (answer.ID, answer.MadeTick, answer.CurTick) = (msg.ID, msg.MadeTick, Tools.RunTicks / 10);
        SocketInstance.Instance.SendSerialize(answer);
        if (RoleMgr.Instance.LocalPlayer is { } lp && lp.PersonalSet.GetPersonal(TPersonalState.bAutoRetaliate) && msg.VipAutoFight && !lp.IsVip)
        {
            TGameMessage.Broadcast(GameEventType.AutoFight, new tagGameEvent());
            TGameMessage.Broadcast(GameEventType.ChatEvent_TopWorldSay, new tagPostChatEvent { Info = StringTable.Instance["AutoFightCloseByServer"] });
            lp.LimitAutoFight = true;
        }
    }

    // ------------------------------------------------------------------ the short help

    /// <summary>Hides the short help when it shows (the Escape key); whether it showed.</summary>
    public bool CancelShortHelp()
    {
        if (!EngineObject.IsAlive(m_pShortHelp) || !m_pShortHelp.ActiveSelf) return false;
        ShortHelpUserCancel = true;
        m_pShortHelp.SetActive(false);
        TGameMessage.Broadcast(GameEventType.VisibleShortHelp, new tagShortHelpEvent { visible = false });
        return true;
    }

    // ------------------------------------------------------------------ the nearest roles

    /// <summary>The roles in view that pass the filter, nearest to the local player first (the player itself is not among them).</summary>
    public static List<Role> NearestRoles(Func<Role, bool> filter)
    {
        var list = new List<Role>();
        if (RoleMgr.Instance.LocalPlayer is not { } lp) return list;
        foreach (var r in RoleMgr.Instance.m_roleMap.Values)
            if (!ReferenceEquals(r, lp) && filter(r)) list.Add(r);
        var from = lp.Position;
        list.Sort((a, b) => Vector3.DistanceSquared(a.Position, from).CompareTo(Vector3.DistanceSquared(b.Position, from)));
        return list;
    }

    public void OnTalkClick(UIButton sender)
    {
        var near = NearestRoles(r => r.IsNPC || r.IsDynamic);
        if (near.Count == 0) return;
        var first = near[0];
        if (first.IsNPC)
        {
            TGameMessage.Broadcast(GameEventType.RolePickEvent, new tagRolePickEvent
            {
                eType = EWorldPickType.EWPT_LClick, RoleID = first.ID,
                bUseCtrl = Input.GetKey(KeyCode.LeftControl), bUseAlt = Input.GetKey(KeyCode.LeftAlt),
            });
            return;
        }
        if (first is not DynamicDoor { Proto: { } proto } || (proto.Kind & FeedKindMask) != FeedKindMask || proto.Index != FeedIndex) return;
        if (FeedItem() is not { } item) return;
        DynamicEatDurgId = first.ID;
        GameFrameMgr.Instance.CreateObj<MsgBox>(GameMsgFrameType.EatDurg).Initialize(new MsgBoxParams
        {
            szText = Text("Dynamic_EatDurg", item.GetName()),
            szEvent = GameEventType.MBCB_DynamicEatDurg,
            bModal = true,
        });
    }

    private static UserItem? FeedItem() => ItemMgr.Instance.Pocket.Find(FeedItemTypes[0], FeedItemTypes[1], FeedItemTypes[2]);

    public void OnEventDynamicEatDurg(tagMsgBoxEvent e)
    {
        if (e.eResult != MsgBoxFlag.OK || FeedItem() is not { } item) return;
        SocketInstance.Instance.SendSerialize(new tagNC_DragDrop
        {
            SourWindow = WindowClass.WINDOW_ITEMS, DestWindow = WindowClass.WINDOW_SCREEN,
            SourId = item.SerialId, DestId = DynamicEatDurgId, Sourkey = (byte)item.Position,
        });
    }

    public void OnPvPClick(UIButton sender)
    {
        var near = NearestRoles(r => r.IsUser);
        if (near.Count == 0) return;
        SocketInstance.Instance.SendSerialize(new tagNC_DBLClick { Window = WindowClass.WINDOW_SCREEN, ClickedId = near[0].ID, OptType = 17 });
    }
}
