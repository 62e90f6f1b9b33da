/*
 * Edits the guild's spell design through toggles, two sliders and four number labels. ShowWnd
 * fills the form from the guild's learned spell, or asks the server for its definition, after
 * which OnMagicGet can fill it. Toggles set the type and damage property, and sliders write the
 * labels in pairs that add up to 100. OK reads the numbers back from the labels, checks them with
 * the guild state and the gold, and sends the design. Cancel and Escape broadcast a close event,
 * which this frame also hears and answers by hiding.
 */
using System.Globalization;
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Message;
using Client.Net;
using Client.Skill;
using Engine.Scene;
using Engine.UI;

namespace Client.Guild;

/// <summary>
/// The guild spell designer: the leader names the guild's one spell, picks its type and damage
/// property and shares speed against damage and recovery against avoidance with two sliders; the
/// design is checked here and sent. Others may look; the OK button is the leader's.
/// </summary>
public sealed class GuildMagicFrame : GameFrame
{
    public const string LayoutName = "GuildMagic_Container";
    /// <summary>
    /// Gold needed in the bag: the first for a guild without a spell, the second for altering the
    /// one it has. Holding exactly the price is enough.
    /// </summary>
    public const int CreatePrice = 200, ChangePrice = 20;

    /// <summary>
    /// The type runs from 1 to 5, one above its toggle's index; the damage property runs from 0 to
    /// 5 and equals its index.
    /// </summary>
    public int m_MagicType = 1;
    public int m_DamageType;

    private GameObject? m_pWnd;
    private UILabel? m_pTip, m_pSpeed, m_pDamage, m_pRecovery, m_pAvoid;
    private UIButton? m_pOK;
    private UIInput? m_pName;
    private UISlider? m_pDS, m_pVR;
    private readonly UIToggle?[] m_pTypes = new UIToggle?[5];
    private readonly UIToggle?[] m_pProps = new UIToggle?[6];

    private static StringTable Texts => StringTable.Instance;

    /// <summary>The highest speed of a spell type (1 to 5); any other type is held to 99.</summary>
    public static int MaxSpeed(int type) => type switch { 2 => 97, 3 => 95, 4 => 93, 5 => 91, _ => 99 };

    /// <summary>
    /// Pairs with MaxSpeed: each type with a bound of its own has its own message, so a change to
    /// one switch needs the other.
    /// </summary>
    private static string SpeedError(int type) => type switch
    {
        2 => "Guild_Magic_Error7",
        3 => "Guild_Magic_Error8",
        4 => "Guild_Magic_Error9",
        5 => "Guild_Magic_Error10",
        _ => "Guild_Magic_Error1",
    };

    /// <summary>A slider's share: its position times 100, a half to the even neighbour, held to 1 and the bound.</summary>
    public static int SliderValue(float position, int max)
    {
        // Position 0.125 gives 12.5 and rounds to 12, while 0.375 gives 37.5 and rounds to 38.
        // Position 0 becomes 1, and position 1 becomes the bound.
        int v = (int)MathF.Round(position * 100f, MidpointRounding.ToEven);
        return Math.Clamp(v, 1, max);
    }

    /// <summary>The first check the four values fail (its text key), or null when they pass.</summary>
    public static string? CheckValues(int type, int speed, int damage, int recovery, int avoid)
    {
        // Ranges come before sums. Type 5 with speed 92 fails here with Error10, while speed 60
        // with damage 30 passes the ranges and fails the sum with Error5.
        if (speed < 1 || speed > MaxSpeed(type)) return SpeedError(type);
        if (damage is < 1 or > 99) return "Guild_Magic_Error2";
        if (recovery is < 1 or > 99) return "Guild_Magic_Error3";
        if (avoid is < 1 or > 99) return "Guild_Magic_Error4";
        if (speed + damage != 100) return "Guild_Magic_Error5";
        if (recovery + avoid != 100) return "Guild_Magic_Error6";
        return null;
    }

    public override void Initialize()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd);
        m_pTip = Require<UILabel>("vtip_Label");
        m_pOK = Require<UIButton>("enter_Button");
        m_pName = Require<UIInput>("ebname_Input");
        m_pSpeed = Require<UILabel>("ebspeed_Input");
        m_pDamage = Require<UILabel>("ebdamage_Input");
        m_pRecovery = Require<UILabel>("ebrecovery_Input");
        m_pAvoid = Require<UILabel>("ebvoid_Input");
        m_pDS = Require<UISlider>("ds_slider");
        m_pVR = Require<UISlider>("vr_slider");
        for (int i = 0; i < m_pTypes.Length; i++) m_pTypes[i] = Require<UIToggle>(string.Format(CultureInfo.InvariantCulture, "magictype_Checkbox_{0}", i));
        for (int i = 0; i < m_pProps.Length; i++) m_pProps[i] = Require<UIToggle>(string.Format(CultureInfo.InvariantCulture, "magicproperty_Checkbox_{0}", i));
        m_pWnd.SetActive(false);
        SetOkByRights();
        if (Require<UIButton>("cancel_Button") is { } cancel)
            cancel.Clicked += _ => TGameMessage.Broadcast(GameEventType.GuildEvent_CloseMagicUI, new tagGameEvent());
        if (m_pOK is not null) m_pOK.Clicked += _ => OnEnsureClick();
        for (int i = 0; i < m_pTypes.Length; i++)
        {
            // Copied per pass, because the handler runs later and a for loop's variable is shared
            // by all its lambdas, so i would read 5 by then.
            int type = i + 1;
            // Acts on the toggle switched on, not the one switched off. The speed is worked out
            // again because the new type may have a lower bound.
            if (m_pTypes[i] is { } t) t.Changed += x => { if (x.Value) { m_MagicType = type; OnSpeedChange(); } };
        }
        for (int i = 0; i < m_pProps.Length; i++)
        {
            int prop = i;
            if (m_pProps[i] is { } t) t.Changed += x => { if (x.Value) m_DamageType = prop; };
        }
        if (m_pDS is not null) m_pDS.Changed += _ => OnSpeedChange();
        if (m_pVR is not null) m_pVR.Changed += _ => OnRecoveryChange();
        TGameMessage.AddListener<tagUpdateGuildSkillEvent>(GameEventType.GuildEvent_MagicGet, OnMagicGet);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.GuildEvent_CloseMagicUI, OnCloseMagicUI);
    }

    /// <summary>
    /// Runs at creation and at each showing, so the button follows a change of the player's post in
    /// between.
    /// </summary>
    private void SetOkByRights()
    {
        if (m_pOK is not null) m_pOK.IsEnabled = GuildMgr.Instance.LpInfo.eGuildPos == EGuildMemberPos.EGMP_Sysop;
    }

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public override bool EscCancel()
    {
        bool shown = IsVisible();
        // Hides through the event rather than directly, so other listeners learn of the closing
        // too; OnCloseMagicUI then calls ShowWnd.
        if (shown) TGameMessage.Broadcast(GameEventType.GuildEvent_CloseMagicUI, new tagGameEvent());
        return shown;
    }

    public override void Destroy()
    {
        base.Destroy();
        Destroy(m_pWnd);
        m_pWnd = null;
        TGameMessage.RemoveThisAllListener(this);
    }

    private void OnCloseMagicUI(tagGameEvent e) => ShowWnd(false);

    public override void ShowWnd(bool visible)
    {
        base.ShowWnd(visible);
        if (!EngineObject.IsAlive(m_pWnd)) return;
        if (!visible) { m_pWnd.SetActive(false); return; }
        FlipToTop();
        m_pWnd.SetActive(true);
        SetOkByRights();
        var mgr = GuildMgr.Instance;
        if (mgr.GetGuildInfo() is not { } g)
        {
            Set(m_pTip, Texts["Guild_Magic_NoGuild"]);
            if (m_pName is not null) { m_pName.Value = ""; m_pName.IsEnabled = true; }
            Pick(m_pTypes, 0);
            Pick(m_pProps, 0);
            // Written after the picks, since a type toggle's change handler rewrites speed and
            // damage from the slider.
            foreach (var l in new[] { m_pSpeed, m_pDamage, m_pRecovery, m_pAvoid }) Set(l, "50");
            return;
        }
        // No spell yet: the fields keep what they held, and the tip tells the leader the price and
        // others that they lack the right.
        if (g.MagicID == 0)
        {
            Set(m_pTip, Texts[mgr.LpInfo.eGuildPos == EGuildMemberPos.EGMP_Sysop ? "Guild_Magic_CreatePrice" : "Guild_Magic_NoPower"]);
            return;
        }
        if (Learned(g.MagicID) is { } proto)
        {
            Fill(proto);
            Set(m_pTip, Texts["Guild_Magic_ChangePrice"]);
            return;
        }
        // The guild has a spell that this player has not learned or whose definition is missing,
        // so the definition is requested.
        SendAskDefinition(g.MagicID);
        Set(m_pTip, Texts["Guild_Magic_NoStudy"]);
    }

    /// <summary>
    /// Needs both the skill in the player's own list and its definition; either one missing gives
    /// null.
    /// </summary>
    private static TagSkillProto? Learned(int magicId) =>
        SkillMgr.Instance.GetSkill(magicId) is not null ? SkillProtoData.Instance.FindSkillProto(magicId) : null;

    private void OnMagicGet(tagUpdateGuildSkillEvent e)
    {
        // The event's own id is not read: the guild's current spell is looked up afresh, so news
        // of another spell merely refills the same values.
        if (GuildMgr.Instance.GetGuildInfo() is { MagicID: not 0 } g && Learned(g.MagicID) is { } proto) Fill(proto);
    }

    private void Fill(TagSkillProto p)
    {
        // An existing spell's name is shown but locked.
        if (m_pName is not null) { m_pName.Value = p.Name; m_pName.IsEnabled = false; }
        Set(m_pSpeed, Number(p.Speed));
        Set(m_pDamage, Number(p.Damage));
        Set(m_pRecovery, Number(p.Recovery));
        Set(m_pAvoid, Number(p.Avoid));
        if (m_pDS is not null) m_pDS.Value = p.Speed / 100f;
        if (m_pVR is not null) m_pVR.Value = p.Recovery / 100f;
        int type = (int)p.MagicType;
        // Pick does not check its index, so a value outside the toggles is skipped here. Type 3
        // picks toggle 2.
        if (type is >= 1 and <= 5) Pick(m_pTypes, type - 1);
        if (p.DamageType is >= 0 and <= 5) Pick(m_pProps, p.DamageType);
    }

    private static void Pick(UIToggle?[] toggles, int index)
    {
        if (toggles[index] is { } t) t.Value = true;
    }

    /// <summary>The speed slider moved (or the type changed): speed and damage follow, the slider held to the type's bound.</summary>
    public void OnSpeedChange()
    {
        if (m_pDS is null) return;
        int v = SliderValue(m_pDS.Value, MaxSpeed(m_MagicType));
        // The slider is moved only when it is at least half a step off. For type 5 a position of
        // 0.97 gives 91 and is pulled back to 0.91; 0.503 gives 50 and stays. Once corrected it
        // matches, so a repeated change event does not write it again.
        if (Math.Abs(m_pDS.Value * 100f - v) >= 0.5f) m_pDS.Value = v / 100f;
        Set(m_pSpeed, Number(v));
        // Derived from the speed, so the pair adds up to 100 and damage stays at 1 or more.
        Set(m_pDamage, Number(100 - v));
    }

    /// <summary>
    /// Works like OnSpeedChange, but the bound is 99 for every type.
    /// </summary>
    public void OnRecoveryChange()
    {
        if (m_pVR is null) return;
        int v = SliderValue(m_pVR.Value, 99);
        if (Math.Abs(m_pVR.Value * 100f - v) >= 0.5f) m_pVR.Value = v / 100f;
        Set(m_pRecovery, Number(v));
        Set(m_pAvoid, Number(100 - v));
    }

    /// <summary>
    /// A missing label or a text that is no whole number reads 0, which CheckValues rejects as
    /// below 1.
    /// </summary>
    private static int Value(UILabel? l) => l is not null && int.TryParse(l.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>
    /// Counts the bag's gold by the item name the string table holds, not by an item id.
    /// </summary>
    private static int BagGold() => ItemMgr.Instance.Pocket.GetCount(Texts["Gold"]);

    /// <summary>OK: the checks in order, the first failure in the tip line; a design that passes is sent and the window closes.</summary>
    public void OnEnsureClick()
    {
        int speed = Value(m_pSpeed), damage = Value(m_pDamage), recovery = Value(m_pRecovery), avoid = Value(m_pAvoid);
        if (CheckValues(m_MagicType, speed, damage, recovery, avoid) is { } error) { Set(m_pTip, Texts[error]); return; }
        if (GuildMgr.Instance.GetGuildInfo() is not { } g) { Set(m_pTip, Texts["Guild_Magic_NoGuild"]); return; }
        if (g.MagicID == 0)
        {
            // Founding needs no learned spell and no comparison, so the gold is the last check.
            if (BagGold() < CreatePrice) { Set(m_pTip, Texts["Guild_Magic_CreatePrice"]); return; }
            SendDesign(speed, damage, recovery, avoid);
            ShowWnd(false);
            return;
        }
        // The learned definition is needed for the comparison below, so a leader who has not
        // learned the spell cannot alter it.
        if (Learned(g.MagicID) is not { } proto) { Set(m_pTip, Texts["Guild_Magic_NoStudy"]); return; }
        if (BagGold() < ChangePrice) { Set(m_pTip, Texts["Guild_Magic_ChangePrice"]); return; }
        // An unchanged design is not sent. The name takes no part in the comparison.
        if (speed == proto.Speed && damage == proto.Damage && recovery == proto.Recovery && avoid == proto.Avoid
            && m_DamageType == proto.DamageType && m_MagicType == (int)proto.MagicType)
        {
            Set(m_pTip, Texts["Guild_Magic_NoChange"]);
            return;
        }
        SendDesign(speed, damage, recovery, avoid);
        // Requested after the design, so that the request follows the change to the server.
        SendAskDefinition(g.MagicID);
        ShowWnd(false);
    }

    /// <summary>
    /// Creating and changing use the same message; it carries no spell id. The type and property
    /// come from the fields the toggles set, not from the labels.
    /// </summary>
    private void SendDesign(int speed, int damage, int recovery, int avoid) => SocketInstance.Instance.SendSerialize(new tagNC_CreateGuildMagic
    {
        szName = m_pName?.Value ?? "", MagicType = m_MagicType, Speed = speed, Damage = damage, Recovery = recovery, Avoid = avoid, DamageType = m_DamageType,
    });

    /// <summary>
    /// The braces add the id to the collection the message already holds, so dwID must not be null
    /// after construction.
    /// </summary>
    private static void SendAskDefinition(int magicId) =>
        SocketInstance.Instance.SendSerialize(new tagNC_OutputString { byType = GuildMgr.OutputStringGuildMagic, dwID = { magicId } });

    private static void Set(UILabel? label, string text)
    {
        if (label is not null && EngineObject.IsAlive(label)) label.Text = text;
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
