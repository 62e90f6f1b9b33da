/*
 * Shows the local player's attributes in labels of the character window and in a separate detail
 * window that opens and closes on its own. Initialize registers the listeners, and LoadUI, which
 * needs the character window's components, binds the labels they write to. Server messages carry
 * most of the figures: two tables pair each detail label with the function that formats its text,
 * and the handlers walk those tables. Silver, name and energy are read from the client's own state
 * instead. Label writes pass over a label that is not bound, so a message that comes before LoadUI
 * leaves no text behind.
 */
using System.Globalization;
using Client.Currency;
using Client.Data;
using Client.Frames;
using Client.Message;
using Client.Roles;
using Engine.Scene;
using Engine.UI;

namespace Client.Item;

/// <summary>
/// The local player's figures: the summary in the character window (name, level, power rank, the
/// four base attributes, damage, toughness, recovery, silver) and a detail window of its own with the
/// derived figures. Every label is written when the server's attribute messages arrive, shown or not.
/// </summary>
public sealed class StateFrame : GameFrame
{
    public const string DetailLayout = "RolestateWnd_Container";
    /// <summary>
    /// Fixes the separators whatever the system's language is: 1234.5 under "N2" reads "1,234.50".
    /// </summary>
    private static CultureInfo C => CultureInfo.InvariantCulture;

    /// <summary>
    /// Labels of the character window, not of the detail window; null until LoadUI binds them.
    /// </summary>
    private UILabel? m_pMyName, m_pLevel, m_pPower, m_pStrength, m_pDexterity, m_pIntelligence, m_pVitality,
        m_pDamage, m_pToughness, m_pRecovery, m_pCash;
    private UIButton? m_pBtnParagon;
    /// <summary>
    /// The detail window: null before LoadUI and after Destroy, so the methods that use it test for
    /// null first.
    /// </summary>
    private GameObject? m_pWnd;
    private UIButton? m_pBtnClose;
    /// <summary>
    /// Detail labels by layout name. LoadUI fills it from the two tables and s_Own; a name without
    /// a label gives null, which Set ignores.
    /// </summary>
    private readonly Dictionary<string, UILabel?> m_Detail = new(StringComparer.Ordinal);

    /// <summary>The detail labels filled from <c>SM_ATTRIB_FIGHTBASIC</c>, with their texts.</summary>
    private static readonly (string Label, Func<tagNS_FightBasic, string> Text)[] s_Fight =
    [
        ("Strength_Label", f => ((float)f.Strength).ToString("N2", C) + "%"),
        ("AttacksPerSecond_Label", f => PerSecond(f.AttacksPer1)),
        ("AttacksPerSecond2_Label", f => PerSecond(f.AttacksPer2)),
        ("AttacksPerIncreased_Label", f => Pct(f.AttacksPerIncreased)),
        ("BaseHitDamage_Label", f => string.Format(C, "{0:N0} - {1:N0}", f.DamageLow, f.DamageHigh)),
        ("AreaDamage_Label", f => Pct(f.AreaDamage)),
        ("Armor_Label", f => f.Armor.ToString(C)),
        ("DodgeChance_Label", f => Pct(f.DodgeChance)),
        ("PhysicalResistance_Label", f => f.PhysicalResistance.ToString("N0", C)),
        ("ColdResistance_Label", f => f.ColdResistance.ToString("N0", C)),
        ("FireResistance_Label", f => f.FireResistance.ToString("N0", C)),
        ("LightningResistance_Label", f => f.LightningResistance.ToString("N0", C)),
        ("PoisonResistance_Label", f => f.PoisonResistance.ToString("N0", C)),
        ("Arcane_HolyResistance_Label", f => f.Arcane_HolyResistance.ToString("N0", C)),
    ];

    /// <summary>The detail labels filled from <c>SM_ATTRIB_VALUES</c>, with their texts.</summary>
    private static readonly (string Label, Func<tagNS_AttribValues, string> Text)[] s_Values =
    [
        ("DamageIncreasedSkills_Label", v => Pct(v.DamageIncreasedSkills)),
        ("BonusDamageToElites_Label", v => Pct(v.BonusDamageToElites)),
        ("CriticalHitChance_Label", v => Pct(v.CriticalHitChance)),
        ("CriticalHitDamage_Label", v => "+" + Pct(v.CriticalHitDamage)),
        ("CooldownReduction_Label", v => Pct(v.CooldownReduction)),
        ("PhysicalDamageIncreased_Label", v => Pct(v.PhysicalDamageIncreased)),
        ("ColdDamageIncreased_Label", v => Pct(v.ColdDamageIncreased)),
        ("FireDamageIncreased_Label", v => Pct(v.FireDamageIncreased)),
        ("LightningDamageIncreased_Label", v => Pct(v.LightningDamageIncreased)),
        ("PoisonDamageIncreased_Label", v => Pct(v.PoisonDamageIncreased)),
        ("ArcaneDamageIncreased_Label", v => Pct(v.ArcaneDamageIncreased)),
        ("CrowdControlReduction_Label", v => Pct(v.CrowdControlReduction)),
        ("MissileDamageReduction_Label", v => Pct(v.MissileDamageReduction)),
        ("MeleeDamageReduction_Label", v => Pct(v.MeleeDamageReduction)),
        ("EliteDamageReduction_Label", v => Pct(v.EliteDamageReduction)),
        ("Thorns_Label", v => v.Thorns.ToString("N0", C)),
        ("MaximumLife_Label", v => v.MaximumLife.ToString("N0", C)),
        ("TotalLifeBonus_Label", v => Pct(v.TotalLifeBonus)),
        ("LifePerSecond_Label", v => v.LifePerSecond.ToString("N0", C)),
        ("LifePerHit_Label", v => v.LifePerHit.ToString("N0", C)),
        ("LifePerKill_Label", v => v.LifePerKill.ToString("N0", C)),
        ("LifePerSpiritSpent_Label", v => v.LifePerSpiritSpent.ToString("N0", C)),
        ("DrugHealingBonus_Label", v => v.HealthGlobeHealingBonus.ToString(C)),
        ("BonusToGold_GlobeRadius_Label", v => v.BonusToGold_GlobeRadius.ToString(C)),
        ("MaximumSpirit_Label", v => v.MaximumSpirit.ToString("N0", C)),
        ("SpititRegeneration_Second_Label", v => v.SpititRegeneration_Second.ToString(C)),
        ("SpititCostReduction_Label", v => Pct(v.SpititCostReduction)),
        ("MovementSpeed_Label", v => Pct(v.MovementSpeed)),
        ("GoldFind_Label", v => Pct(v.GoldFind)),
        ("MagicFind_Label", v => Pct(v.MagicFind)),
        ("BonusExperience_Label", v => Pct(v.BonusExperience)),
        ("BonusExperiencePerKill_Label", v => v.BonusExperiencePerKill.ToString(C)),
        ("RoleAge_Label", v => (v.Age / 100f).ToString("N2", C)),
    ];

    /// <summary>
    /// Detail labels with no entry in the tables, because their texts come from the local player
    /// and not from the message. NS_AttribValues writes them.
    /// </summary>
    private static readonly string[] s_Own = ["EnergyPoint_Label", "EnergyName_Label"];

    /// <summary>
    /// Appends the sign without multiplying, so the value must already be in percent: 12.5 gives
    /// "12.50%", and 0.125 would give "0.13%".
    /// </summary>
    private static string Pct(float v) => v.ToString("N2", C) + "%";

    /// <summary>Attacks a second from the milliseconds one takes; "0.0" for none.</summary>
    public static string PerSecond(int ms) => ms == 0 ? "0.0" : (1000f / ms).ToString("N2", C);

    /// <summary>The damage with two decimals below 1000, one below 10000, none beyond.</summary>
    public static string DamageText(float d) => d.ToString(d < 1000 ? "N2" : d < 10000 ? "N1" : "N0", C);

    public override void Initialize()
    {
        TGameMessage.AddListener<tagGameEvent>(GameEventType.Auto_RoleState, _ => OnAutoRoleState());
        TGameMessage.AddListener<tagUpdateLPAttEvent>(GameEventType.LPValueUpdate, _ => OnUpdateLPValue());
        TGameMessage.AddListener<tagTeamNameUpdataEvent>(GameEventType.LP_Rename, _ => OnLPRename());
        // The name is asked for on entering; it arrives after the first figures.
        TGameMessage.AddListener<tagRoleGetNameEvent>(GameEventType.RoleName_Get, e =>
        {
            // A reply counts only if it succeeded and matches the local player by serial or by
            // role ID; names fetched for other roles pass through the same event.
            if (e.bResult && RoleMgr.Instance.LocalPlayer is { } lp && (e.SerializeID == lp.SerializeID || e.RoleID == lp.ID)) OnLPRename();
        });
        TNetMessage.AddListener<tagNS_FightBasic>(ServerMessage.SM_ATTRIB_FIGHTBASIC, NS_FightBasic);
        // The figures go first, then the name and window title. Calling NS_AttribValues directly
        // leaves those two untouched.
        TNetMessage.AddListener<tagNS_AttribValues>(ServerMessage.SM_ATTRIB_VALUES, v => { NS_AttribValues(v); UpdateAttrib(); });
        TNetMessage.AddListener<tagNS_PowerState>(ServerMessage.SM_POWERSTATE, NS_PowerState);
    }

    public void LoadUI(CharacterFrame father)
    {
        // Copies the character window's components into this frame's own list, so that the Require
        // calls below can find labels that belong to the other window. An entry already held under
        // the same name is replaced.
        foreach (var (k, v) in father.GetComponentsList()) ComponentsList[k] = v;
        m_pMyName = Require<UILabel>("MyName_Label");
        m_pLevel = Require<UILabel>("StLevel_Label");
        m_pPower = Require<UILabel>("StPower_Label");
        m_pStrength = Require<UILabel>("StStrength_Label");
        m_pDexterity = Require<UILabel>("StDexterity_Label");
        m_pIntelligence = Require<UILabel>("StIntelligence_Label");
        m_pVitality = Require<UILabel>("StVitality_Label");
        m_pDamage = Require<UILabel>("StDamage_Label");
        m_pToughness = Require<UILabel>("StToughness_Label");
        m_pRecovery = Require<UILabel>("StRecovery_Label");
        m_pCash = Require<UILabel>("cashAmount_Label");
        m_pBtnParagon = Require<UIButton>("BtnParagon_Button");

        m_pWnd = FrameRoot.InstantiateLayout(DetailLayout);
        // The summary labels are bound by now, so they still receive their figures when the detail
        // layout cannot be made.
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd, Require<UIPanel>("rs_datawin"));
        // The table's label names serve both as layout names and as keys of m_Detail, so a label
        // renamed in the layout must be renamed in its table too.
        foreach (var (name, _) in s_Fight) m_Detail[name] = Require<UILabel>(name);
        foreach (var (name, _) in s_Values) m_Detail[name] = Require<UILabel>(name);
        foreach (var name in s_Own) m_Detail[name] = Require<UILabel>(name);
        m_pBtnClose = Require<UIButton>("Close_Button");
        if (m_pBtnClose is not null) m_pBtnClose.Clicked += _ => m_pWnd?.SetActive(false);
        m_pWnd.SetActive(false);
        // Silver comes from CurrencyMgr and not from a message's content, so it can be written at
        // once without waiting for the next change.
        OnUpdateLPValue();
    }

    private static void Set(UILabel? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    private void SetDetail(string name, string text) => Set(m_Detail.GetValueOrDefault(name), text);

    public void OnAutoRoleState()
    {
        if (m_pWnd is null) return;
        m_pWnd.SetActive(!m_pWnd.ActiveSelf);
        // Raised only when the toggle has just opened it.
        if (m_pWnd.ActiveSelf) FlipToTop();
    }

    // Every change of life comes here: the figure is written into the label's own characters.
    private void OnUpdateLPValue()
    {
        if (m_pCash is null) return;
        // Formatting into the stack avoids a new string at each change. TryFormat returns false if
        // the text does not fit in 40 characters, and the string path then takes over. For 1234567
        // it writes "1,234,567" and n is 9, so only those nine characters are passed on.
        Span<char> cash = stackalloc char[40];
        if (CurrencyMgr.Instance.BaseMoney.TryFormat(cash, out int n, "N0", C)) m_pCash.SetText(cash[..n]);
        else m_pCash.Text = CurrencyMgr.Instance.BaseMoney.ToString("N0", C);
    }

    private void OnLPRename()
    {
        // The name is looked up afresh in PlayerNameTab, so the table must hold the new name
        // before the event is raised. Without a local player the label keeps its text.
        if (RoleMgr.Instance.LocalPlayer is { } lp) Set(m_pMyName, UI.ChatMarkup.EscapePlayerText(PlayerNameTab.Instance.FindBySerialID(lp.SerializeID)));
    }

    public void NS_FightBasic(tagNS_FightBasic f)
    {
        Set(m_pStrength, f.Strength.ToString(C));
        Set(m_pDexterity, f.Dexterity.ToString(C));
        Set(m_pIntelligence, f.Intelligence.ToString(C));
        Set(m_pVitality, f.Vitality.ToString(C));
        // The table has a Strength entry too, so one value is shown in two forms: 1500 is "1500"
        // in the summary and "1,500.00%" in the detail window.
        foreach (var (name, text) in s_Fight) SetDetail(name, text(f));
    }

    public void NS_AttribValues(tagNS_AttribValues v)
    {
        Set(m_pLevel, v.Level.ToString(C));
        // The number of decimals depends on the size: 999.5 gives "999.50", 1234.56 gives
        // "1,234.6" and 12345.6 gives "12,346".
        Set(m_pDamage, DamageText(v.Damage));
        Set(m_pToughness, v.Toughness.ToString("N0", C));
        Set(m_pRecovery, v.Recovery.ToString("N0", C));
        foreach (var (name, text) in s_Values) SetDetail(name, text(v));
        // Energy is read from the player object at this moment; with no local player both labels
        // keep their former texts.
        if (RoleMgr.Instance.LocalPlayer is { } lp)
        {
            SetDetail("EnergyName_Label", UI.ChatMarkup.EscapePlayerText(lp.EnergyName));
            SetDetail("EnergyPoint_Label", lp.EnergyPoint.ToString("N2", C));
        }
    }

    /// <summary>The name and the job grade on the local player; the client's window title names the role.</summary>
    private void UpdateAttrib()
    {
        if (RoleMgr.Instance.LocalPlayer is not { } lp) return;
        // Must run before the title is built, since the title takes the name from the label's
        // text.
        OnLPRename();
        // A client without its platform layer (a test's) has no window to name.
        Platform.PlatformInterface? platform = Platform.PlatformInterface.Instance;
        platform?.SetWindowText(string.Format(C, "{0}:{1}  ver:{2} - Orvanne",
            m_pMyName?.Text ?? "", Login.RoleConfig.Instance.LastloginArg.ServerName, Engine.Core.Application.Version));
    }

    public void NS_PowerState(tagNS_PowerState p)
    {
        var lp = RoleMgr.Instance.LocalPlayer;
        // The highest level reached picks the rank's row and name, while the current level is only
        // handed to the player at the end.
        var max = PowerData.Instance.FindDataByIndex(p.EnergyMaxLevel);
        if (max is not null)
        {
            // A missing player counts as level 0, so the button stays disabled; level 59 disables
            // it and 60 enables it.
            if (m_pBtnParagon is not null) m_pBtnParagon.IsEnabled = (lp?.GetRoleLevel() ?? 0) >= 60;
            Set(m_pPower, UI.ChatMarkup.EscapePlayerText(max.name));
        }
        else
        {
            Set(m_pPower, StringTable.Instance["NoPowerName"]);
            if (m_pBtnParagon is not null) m_pBtnParagon.IsEnabled = false;
        }
        // Done whether or not a rank row was found.
        lp?.SetPowerLevel(p.EnergyLevel);
    }

    public override bool EscCancel()
    {
        if (m_pWnd is null) return false;
        // Read before hiding, because the result tells the caller whether there was an open window
        // to close.
        bool shown = m_pWnd.ActiveSelf;
        m_pWnd.SetActive(false);
        return shown;
    }

    /// <summary>
    /// The engine may have destroyed the object while the field still refers to it, so being alive
    /// is tested before ActiveSelf is read.
    /// </summary>
    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public override void Destroy()
    {
        base.Destroy();
        Destroy(m_pWnd);
        m_pWnd = null;
        // The listeners are lambdas and methods whose references were not kept, so they are
        // removed by their owner, this frame.
        TGameMessage.RemoveThisAllListener(this);
        TNetMessage.RemoveThisAllListener(this);
    }
}
