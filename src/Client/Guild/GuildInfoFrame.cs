/*
 * Shows one foreign guild's data in labels and keeps the ids behind them. Initialize binds the
 * labels and subscribes to one server message and three game events. The server message stores the
 * ids and writes what the caches already know; the events later write a name or spell text when
 * their id matches a stored one. Showing or hiding the window blanks the names, so the data has to
 * arrive after the window is shown.
 */
using System.Globalization;
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Message;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.Guild;

/// <summary>
/// Another guild, read only, as the rankings window opens it: name, leader and three vice leaders
/// (a click on one opens that player's character view), members, place, founding date and guild
/// spell. Names not known yet fill in when the name caches deliver them, the guild's own name too.
/// </summary>
public sealed class GuildInfoFrame : GameFrame
{
    public const string LayoutName = "GuildInfoWnd_Container";

    /// <summary>
    /// Taken from the last server message. A post with id 0 is vacant. The vice leaders count from
    /// 0 here but from 1 in the labels, so Subsysop0 belongs to m_pSubSysop1.
    /// </summary>
    public int GuildID, MagicID, Sysop, Subsysop0, Subsysop1, Subsysop2;

    private GameObject? m_pWnd;
    private UILabel? m_pWndTitle, m_pName, m_pSysop, m_pLevel, m_pSubSysop1, m_pSubSysop2, m_pSubSysop3,
        m_pMagicName, m_pMagicType, m_pMagicDamageType, m_pPosition, m_pCreate;

    public override void Initialize()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        // Without the layout nothing is bound or subscribed; the label fields stay null, which Set
        // tolerates.
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd);
        if (Require<UIButton>("Close_Button") is { } close) close.Clicked += _ => ShowWnd(false);
        Require<GameObject>("head");
        m_pWndTitle = Require<UILabel>("WndTitle_Label");
        m_pName = Require<UILabel>("name_Label");
        m_pSysop = Require<UILabel>("sysop_Label");
        m_pLevel = Require<UILabel>("level_Label");
        m_pSubSysop1 = Require<UILabel>("subsysop1_Label");
        m_pSubSysop2 = Require<UILabel>("subsysop2_Label");
        m_pSubSysop3 = Require<UILabel>("subsysop3_Label");
        m_pMagicName = Require<UILabel>("magicName_Label");
        m_pMagicType = Require<UILabel>("magicType_Label");
        m_pMagicDamageType = Require<UILabel>("damageType_Label");
        m_pPosition = Require<UILabel>("position_Label");
        m_pCreate = Require<UILabel>("create_Label");
        // The four labels share one handler, which tells them apart by the name of the clicked
        // object.
        foreach (var label in new[] { m_pSysop, m_pSubSysop1, m_pSubSysop2, m_pSubSysop3 })
            if (label is not null) UIEventListener.Get(label.GameObject).Click = OnSysopCilck;
        TNetMessage.AddListener<tagNS_RemoteGuildInfo>(ServerMessage.SM_REMOTEGUILDDATA, OnNS_RemoteGuildInfo);
        TGameMessage.AddListener<tagRoleGetNameEvent>(GameEventType.RoleName_Get, OnRoleGetName);
        TGameMessage.AddListener<tagGuildNameGetEvent>(GameEventType.GuildEvent_NameGet, OnGuildNameGet);
        TGameMessage.AddListener<tagUpdateGuildSkillEvent>(GameEventType.GuildEvent_MagicGet, OnMagicGet);
    }

    public override void ShowWnd(bool visible)
    {
        if (visible) FlipToTop();
        base.ShowWnd(visible);
        if (EngineObject.IsAlive(m_pWnd)) m_pWnd.SetActive(visible);
        // Runs on showing and on hiding, so the last guild's names are gone before new data comes.
        // Text written before this call would be lost.
        Clear();
    }

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public override bool EscCancel()
    {
        // Read before hiding, because the result tells the caller whether this window was open and
        // has used up the key.
        bool shown = IsVisible();
        if (shown) ShowWnd(false);
        return shown;
    }

    public override void Destroy()
    {
        base.Destroy();
        Destroy(m_pWnd);
        m_pWnd = null;
        TNetMessage.RemoveThisAllListener(this);
        TGameMessage.RemoveThisAllListener(this);
    }

    /// <summary>Empties the names and the spell's texts (not the count, place or date).</summary>
    public void Clear()
    {
        foreach (var l in new[] { m_pWndTitle, m_pName, m_pSysop, m_pSubSysop1, m_pSubSysop2, m_pSubSysop3, m_pMagicName, m_pMagicType, m_pMagicDamageType })
            Set(l, "");
    }

    public void OnNS_RemoteGuildInfo(tagNS_RemoteGuildInfo cmd)
    {
        // The ids are stored before the texts are written: FillMagicKinds below reads MagicID, and
        // the event handlers compare against these fields.
        GuildID = cmd.SerialID;
        MagicID = cmd.GuildMagic;
        (Sysop, Subsysop0, Subsysop1, Subsysop2) = (cmd.Sysop, cmd.SubSysop0, cmd.SubSysop1, cmd.SubSysop2);
        string name = Safe(GuildMgr.Instance.GetGuildName(cmd.SerialID));
        Set(m_pName, name);
        Set(m_pWndTitle, name);
        Set(m_pSysop, RoleName(cmd.Sysop));
        Set(m_pSubSysop1, RoleName(cmd.SubSysop0));
        Set(m_pSubSysop2, RoleName(cmd.SubSysop1));
        Set(m_pSubSysop3, RoleName(cmd.SubSysop2));
        string magic = GuildMgr.Instance.GetGuildMagicName(cmd.GuildMagic, false);
        Set(m_pMagicName, Safe(magic));
        Set(m_pLevel, cmd.MemberCount.ToString(CultureInfo.InvariantCulture));
        // Both coordinates are shown halved: X 300 and Z 120 read "150 : 60".
        Set(m_pPosition, string.Format(CultureInfo.InvariantCulture, "{0} : {1}", cmd.X / 2, cmd.Z / 2));
        // The short date follows the player's own culture, while the numbers above are formatted
        // invariantly.
        Set(m_pCreate, Tools.ParseDateTime(cmd.MakeDate).ToString("d", CultureInfo.CurrentCulture));
        // An empty spell name means the definition is not known yet; OnMagicGet then writes the
        // name and both kinds.
        if (magic.Length > 0) FillMagicKinds();
    }

    /// <summary>
    /// A vacant post stays blank without a cache lookup. An unknown name also reads blank until
    /// OnRoleGetName delivers it.
    /// </summary>
    private static string RoleName(int serialId) => serialId == 0 ? "" : Safe(PlayerNameTab.Instance.FindBySerialID(serialId));

    private void FillMagicKinds()
    {
        if (SkillProtoData.Instance.FindSkillProto(MagicID) is not { } proto) return;
        // The text key ends in the enum's number, so type 3 looks up "MagicType3".
        Set(m_pMagicType, StringTable.Instance["MagicType" + ((int)proto.MagicType).ToString(CultureInfo.InvariantCulture)]);
        Set(m_pMagicDamageType, StringTable.Instance["ElementType" + proto.DamageType.ToString(CultureInfo.InvariantCulture)]);
    }

    private void OnRoleGetName(tagRoleGetNameEvent e)
    {
        // Vacant posts hold 0, so an event with id 0 would match each of them.
        if (e.SerializeID == 0) return;
        string name = Safe(e.RoleName);
        // Separate tests rather than a chain, so an id held in several posts fills each matching
        // label.
        if (e.SerializeID == Sysop) Set(m_pSysop, name);
        if (e.SerializeID == Subsysop0) Set(m_pSubSysop1, name);
        if (e.SerializeID == Subsysop1) Set(m_pSubSysop2, name);
        if (e.SerializeID == Subsysop2) Set(m_pSubSysop3, name);
    }

    /// <summary>The shown guild's name arrived after its data: it fills the name and the title.</summary>
    private void OnGuildNameGet(tagGuildNameGetEvent e)
    {
        if (e.SerialID == 0 || e.SerialID != GuildID) return;
        Set(m_pName, Safe(e.Name));
        Set(m_pWndTitle, Safe(e.Name));
    }

    private void OnMagicGet(tagUpdateGuildSkillEvent e)
    {
        // Ignores spells other than the shown guild's, and leaves the labels alone while the
        // definition is missing.
        if (e.ID != MagicID || SkillProtoData.Instance.FindSkillProto(MagicID) is not { } proto) return;
        Set(m_pMagicName, Safe(proto.Name));
        FillMagicKinds();
    }

    public void OnSysopCilck(GameObject sender)
    {
        // The cases must equal the label names bound in Initialize. A vacant post or an unknown
        // object gives 0, and nothing is broadcast.
        int id = sender.Name switch
        {
            "subsysop1_Label" => Subsysop0,
            "subsysop2_Label" => Subsysop1,
            "subsysop3_Label" => Subsysop2,
            "sysop_Label" => Sysop,
            _ => 0,
        };
        if (id != 0) TGameMessage.Broadcast(GameEventType.DispPlayerState, new tagDispPlayerState { dwRoleID = 0, dwSerializeID = id });
    }

    private static void Set(UILabel? label, string text)
    {
        // Covers both a label the layout lacked and one already destroyed with its window.
        if (label is not null && EngineObject.IsAlive(label)) label.Text = text;
    }

    private static string Safe(string? text) => ChatMarkup.EscapePlayerText(text ?? "");
}
