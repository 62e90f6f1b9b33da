using Client.Data;
using Client.Login;
using Client.Message;
using Client.Net;
using Client.Roles;
using Engine.Scene;
using Engine.UI;

namespace Client.ShortcutBar;

/// <summary>
/// The bar playing by itself: the drug when life falls below the player's threshold, and the four key
/// skills at the player's intervals, both through the same key path as a key press; the five switches
/// that turn them on are bits of the personal word, which the server keeps. The switches sit in the
/// bar's second view, which the extension toggle shows.
/// </summary>
public sealed class AutoHand(ShortcutBarFrame bar)
{
    public const int AUTO_MAGICFAST_COUNT = 4;
    /// <summary>The least time between two automatic-skill steps is this plus one millisecond.</summary>
    public const int AutoMagicStepMs = 25;
    /// <summary>Slots 3 and 5 wait at least this long between automatic uses unless the player is VIP.</summary>
    public const int NonVipFloorMs = 5000;
    private const int DrugKeySlot = ShortcutBarFrame.DrugSlot;

    private static readonly TPersonalState[] AutoMagicBits =
        [TPersonalState.bAutoMagic1, TPersonalState.bAutoMagic2, TPersonalState.bAutoMagic3, TPersonalState.bAutoMagic4];

    public int m_DrugInterval = 500;
    public double m_DrugPercent = 50;
    public int m_AutoMagicTick;
    public int m_AutoMagicTick1 = 15000, m_AutoMagicTick2 = 15000, m_AutoMagicTick3 = 15000, m_AutoMagicTick4 = 15000;
    public int m_MagicChoose;

    public readonly UIToggle?[] m_pAutoMagic = new UIToggle?[AUTO_MAGICFAST_COUNT];
    public UIToggle? m_pAutoDrug, m_pExtend;
    public GameObject? m_pSecondArea;

    internal void Load()
    {
        var hud = bar.Hud;
        for (int i = 0; i < AUTO_MAGICFAST_COUNT; i++)
            if ((m_pAutoMagic[i] = hud.HoverTip(bar.Require<UIToggle>("AutoMagic" + i))) is { } t) t.Changed += OnAutoMagicClick;
        if ((m_pAutoDrug = hud.HoverTip(bar.Require<UIToggle>("AutoDrug_Toggle"))) is { } d) d.Changed += OnAutoMagicClick;
        m_pSecondArea = bar.Require<UIWidget>("autoHand_Container")?.GameObject;
        if ((m_pExtend = hud.HoverTip(bar.Require<UIToggle>("extend_Toggle"))) is { } x) x.Changed += OnSecondViewClick;
        foreach (var t in m_pAutoMagic) hud.SetTip(t, StringTable.Instance["AutoMagicTip"], refresh: false);
        hud.SetTip(m_pAutoDrug, StringTable.Instance["AutoDrugTip"], refresh: false);
        hud.SetTip(m_pExtend, StringTable.Instance["ShortcutBarExTip"], refresh: false);
        ShowSecondView(false);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.AutoHandState, OnEventAutoHand);
    }

    private uint KeyId(int slot) => bar.Slots.KeyId(slot);

    private static int Setting(EAutoHandSettings s) => RoleConfig.Instance.Get(s);

    /// <summary>The interval of slots 3 and 5: a short one is allowed to a VIP only.</summary>
    public static int IntervalFloor(int x, LocalPlayer lp) => lp.BoVip || x > NonVipFloorMs - 1 ? x : NonVipFloorMs;

    /// <summary>Step 5 of the frame: the automatic drug, then the automatic skill step.</summary>
    internal void Update(LocalPlayer lp, int now)
    {
        var set = lp.PersonalSet;
        if (set.GetPersonal(TPersonalState.bAutoDrug) && now - m_DrugInterval > Setting(EAutoHandSettings.AutoDrugInterval)
            && m_DrugPercent < Setting(EAutoHandSettings.AutoDrugPercent))
        {
            m_DrugInterval = now;
            // A usable drug is drunk on the press; an empty slot asks the server for the default drug on
            // the press alone (its release would ask a second time).
            bool usable = bar.Slots.m_pBtn[DrugKeySlot] is { } drug && drug.GetCanUse() && drug.Clickable;
            bar.Slots.OnKey(KeyId(DrugKeySlot), true);
            if (usable) bar.Slots.OnKey(KeyId(DrugKeySlot), false);
        }

        if (now - m_AutoMagicTick <= AutoMagicStepMs) return;
        m_AutoMagicTick = now;
        switch (m_MagicChoose)
        {
            case 1:
                if (set.GetPersonal(TPersonalState.bAutoMagic1) && now - m_AutoMagicTick1 > Setting(EAutoHandSettings.MagicInterval1)) PressAndRelease(2);
                break;
            case 2:
                if (set.GetPersonal(TPersonalState.bAutoMagic2) && now - m_AutoMagicTick2 > IntervalFloor(Setting(EAutoHandSettings.MagicInterval2), lp)
                    && BoCanAutoUesMagic(KeyId(3), lp)) PressAndRelease(3);
                break;
            case 3:
                if (set.GetPersonal(TPersonalState.bAutoMagic3) && now - m_AutoMagicTick3 > Setting(EAutoHandSettings.MagicInterval3)) PressAndRelease(4);
                break;
            case 4:
                if (set.GetPersonal(TPersonalState.bAutoMagic4) && !lp.IsMoveState() && !lp.IsAssaultState()
                    && now - m_AutoMagicTick4 > IntervalFloor(Setting(EAutoHandSettings.MagicInterval4), lp)) PressAndRelease(5);
                break;
            default:
                m_MagicChoose = 0;
                break;
        }
        m_MagicChoose++;
    }

    private void PressAndRelease(int slot)
    {
        bar.Slots.OnKey(KeyId(slot), true);
        bar.Slots.OnKey(KeyId(slot), false);
    }

    /// <summary>Whether the slot of the hotkey may fire by itself now: never a running skill, a special one not while walking.</summary>
    public bool BoCanAutoUesMagic(uint dwID, LocalPlayer pLP)
    {
        for (int i = 0; i < ShortcutBarFrame.BAR_BUTTON_COUNT; i++)
        {
            if (KeyId(i) != dwID || bar.Slots.m_pBtn[i] is not { } btn) continue;
            if (btn.MagicType == RoleMagicType.MAGICTYPE_SPECIAL && pLP.IsMoveState()) return false;
            if (btn.MagicType == RoleMagicType.MAGICTYPE_RUNNING) return false;
        }
        return true;
    }

    /// <summary>Stamps the automatic interval of slots 2 to 5 when their key is used.</summary>
    internal void StampAutoMagic(int slot, int now)
    {
        switch (slot)
        {
            case 2: m_AutoMagicTick1 = now; break;
            case 3: m_AutoMagicTick2 = now; break;
            case 4: m_AutoMagicTick3 = now; break;
            case 5: m_AutoMagicTick4 = now; break;
        }
    }

    public void OnAutoMagicClick(UIToggle sender)
    {
        if (RoleMgr.Instance.LocalPlayer is not { } lp || !lp.IsAttributeInited()) return;
        int i = Array.IndexOf(m_pAutoMagic, sender);
        var bit = ReferenceEquals(sender, m_pAutoDrug) ? TPersonalState.bAutoDrug : AutoMagicBits[Math.Max(i, 0)];
        lp.PersonalSet.SetPersonalState(bit, sender.Value);
        SocketInstance.Instance.SendSerialize(
            new tagNC_Click { Window = WindowClass.WINDOW_PERSONALSET, Key = unchecked((int)lp.PersonalSet.StateValue), ClickedId = 0 });
        TGameMessage.Broadcast(GameEventType.PersonalSet, new tagGameEvent());
    }

    /// <summary>The switches follow the personal word the server sent; a switch that changes sends it back.</summary>
    public void OnEventAutoHand(tagGameEvent e)
    {
        if (RoleMgr.Instance.LocalPlayer is not { } lp) return;
        var set = lp.PersonalSet;
        for (int i = 0; i < AUTO_MAGICFAST_COUNT; i++)
            if (m_pAutoMagic[i] is { } t) t.Value = set.GetPersonal(AutoMagicBits[i]);
        if (m_pAutoDrug is not null) m_pAutoDrug.Value = set.GetPersonal(TPersonalState.bAutoDrug);
    }

    public void OnSecondViewClick(UIToggle sender)
    {
        ShowSecondView(sender.Value);
        RoleConfig.Instance.Set(EAutoHandSettings.ShowShortutBarEx, sender.Value);
        if (sender.Value) RoleConfig.Instance.SaveConfigFile();
    }

    private void ShowSecondView(bool show)
    {
        m_pSecondArea?.SetActive(show);
        foreach (var t in m_pAutoMagic) t?.GameObject.SetActive(show);
        m_pAutoDrug?.GameObject.SetActive(show);
        bar.Hud.m_pExpRate?.GameObject.SetActive(show);
    }
}
