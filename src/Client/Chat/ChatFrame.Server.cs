/*
 * Turns server messages into chat lines, speech bubbles, screen messages, broadcasts and marquee
 * texts. Most handlers build their text from the string table through Info and end in PushInfo,
 * which takes markup as it stands, so player names and player text are escaped here first.
 * Broadcasts wait in m_vecCast, or in m_vecCastNoName until OnRoleName supplies the sender's name.
 * UpdateBroadcasts, called from the chat box's Update, moves waiting entries to idle labels and to
 * the marquee. InitBroadcasts must have found the widgets before anything can be shown there, and
 * Destroy empties the queues.
 */
using System.Globalization;
using Client.CombatSys;
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Login;
using Client.Message;
using Client.Roles;
using Client.UI;
using Engine.UI;

namespace Client.Chat;

public sealed partial class ChatFrame
{
    /// <summary>Waiting marquee texts and broadcasts kept; the server feeds them and must not grow them without bound.</summary>
    public const int MaxQueued = 32;
    public const float NoticeSeconds = 60f;

    public readonly List<tagScroText> m_vecSclText = new();
    /// <summary>
    /// Broadcasts ready to show, oldest at index 0; szInfo already holds name, content and colour.
    /// </summary>
    public readonly List<tagScroText> m_vecCast = new();
    /// <summary>
    /// Broadcasts whose sender's name is not known yet. Here szInfo is the escaped content alone;
    /// OnRoleName adds name and colour when it moves the entry to m_vecCast.
    /// </summary>
    public readonly List<tagScroText> m_vecCastNoName = new();
    /// <summary>
    /// A slot stays null when the layout lacks that widget, and UpdateBroadcasts skips it.
    /// </summary>
    private readonly UICastLabel?[] m_castLabels = new UICastLabel?[NUM_CAST];
    private UIScrollRichLabel? m_pMarquee;

    private void InitBroadcasts()
    {
        for (int i = 0; i < NUM_CAST; i++)
        {
            // With NUM_CAST at 3 the names run from "talk0_Sprite" to "talk2_Sprite".
            m_castLabels[i] = Require<UICastLabel>("talk" + i.ToString(CultureInfo.InvariantCulture) + "_Sprite");
            m_castLabels[i]?.Initialize();
        }
        m_pMarquee = Require<UIScrollRichLabel>("sclricheditbox_Label");
        if (m_pMarquee is not null)
        {
            // The scroll width comes from the marquee panel's widget, or is 600 when that widget
            // is missing.
            m_pMarquee.Initialize(GetComponent<UIWidget>(MarqueeLayoutName + "_Panel")?.Width ?? 600);
            // Inactive means idle: UpdateBroadcasts reads this state to decide that the marquee
            // can take a text.
            m_pMarquee.GameObject.SetActive(false);
        }
    }

    private void RegisterServerMessages()
    {
        TNetMessage.AddListener<tagNS_RoleChat>(ServerMessage.SM_CHATMESSAGE, OnRoleChat);
        TNetMessage.AddListener<tagNS_Say>(ServerMessage.SM_SAY, OnSay);
        TNetMessage.AddListener<tagNS_PromptString>(ServerMessage.SM_PROMPTSTRING, m => PushSystem(Info("Common_Info", m.ID, m.Content)));
        TNetMessage.AddListener<tagNS_PromptString2>(ServerMessage.SM_PROMPTSTRING2, m => PushSystem(Info("Common_Info", m.ID, m.Content, m.Content2)));
        TNetMessage.AddListener<tagNS_PromptMessage>(ServerMessage.SM_PROMPTMESSAGE, OnPromptMessage);
        TNetMessage.AddListener<tagNS_AlertMessage>(ServerMessage.SM_ALERTMESSAGE, OnAlert);
        TNetMessage.AddListener<tagNS_CastMessage>(ServerMessage.SM_CASTMESSAGE, OnCast);
        TNetMessage.AddListener<tagNS_MonsterSay>(ServerMessage.SM_CREATURESAY, OnCreatureSay);
        TNetMessage.AddListener<tagNS_SaleSay>(ServerMessage.SM_SALESAY, OnSaleSay);
        TNetMessage.AddListener<tagNS_GuildSay>(ServerMessage.SM_GUILDSAY, OnGuildSay);
        TGameMessage.AddListener<tagRoleGetNameEvent>(GameEventType.RoleName_Get, OnRoleName);
        TGameMessage.AddListener<tagSocialInfoEvent>(GameEventType.SocialEvent_InfoEvent, e => PushSystem(e.Info));
        // Line breaks are removed so the text stays a single line; a null text becomes empty,
        // which PushInfo drops.
        TGameMessage.AddListener<tagPostChatEvent>(GameEventType.ChatEvent_TopWorldSay, e => PushSystem((e.Info ?? "").Replace("\n", "")));
        TGameMessage.AddListener<tagUpdateLPLevel>(GameEventType.LPLevelUpdate, e =>
        {
            // For any colour but ChannelColor, PushInfo takes the channel from the colour and
            // ignores the channel passed here.
            if (e.LevelUp) PushInfo(Format(StringTable.Instance["Role_LvlUp"], e.CurLevel), ESendChatChannel.System, ChatColors.Shout, -1);
        });
    }

    private void PushSystem(string? text) => PushInfo(text, ESendChatChannel.System, ChatColors.ChannelColor, -1);

    private static string Format(string format, params object?[] args) => CombatSysUtil.Format(format, args);

    // A server-formatted text: the key + id from the string table; a missing key gives nothing.
    private static string Info(string family, int id, params object?[] args)
    {
        // Family and id are joined without a separator: "Alert_Info" and 57 look up
        // "Alert_Info57".
        var format = StringTable.Instance[family + id.ToString(CultureInfo.InvariantCulture)];
        return format.Length == 0 ? "" : Format(format, args);
    }

    private static string RoleName(int id) => RoleMgr.Instance.FindRole(id, false, false)?.RoleName ?? "";

    /// <summary>
    /// A coloured line. A line with a sender (a role id) carries that player's text and is escaped,
    /// its leading sender link kept; a line without one is the server's own and stays live.
    /// Notices go to the marquee.
    /// </summary>
    private void OnRoleChat(tagNS_RoleChat m)
    {
        bool fromPlayer = m.SrcRoleID > 0;
        // The server's own lines carry quality marks for the items they name; a player's only in its item links.
        var text = fromPlayer ? ChatText.PlayerLine(m.Content) : ItemMgr.GetItemColor(m.Content ?? "");
        // A notice returns before PushInfo, so it neither enters the history nor meets the channel
        // mute check.
        if (m.Color == ChatColors.Notice) { PushScrollText(text, NoticeSeconds); return; }
        PushInfo(text, ESendChatChannel.End, m.Color, m.SrcRoleID);
    }

    /// <summary>
    /// Mute is checked only inside PushInfo, so a muted channel drops the history line while the
    /// bubble still follows its own setting.
    /// </summary>
    private void OnSay(tagNS_Say m)
    {
        var text = ChatText.PlayerLine(m.Content);
        // The bubble escapes the raw text itself.
        if (GameSet.Instance.GetBool(EGameSettings.ShowChatPop)) RoleMgr.Instance.ShowChatPop(m.SrcRoleID, ChatText.BubbleText(m.Content));
        PushInfo(text, ESendChatChannel.Current, ChatColors.ChannelColor, m.SrcRoleID);
    }

    /// <summary>
    /// Param1 says how to read the rest: -2 makes Param2 a skill id, -1 an item id, anything else
    /// passes all three as plain numbers. So -1, 10, 3 formats the name of item 10 and the number
    /// 3. An unknown skill or item drops the message.
    /// </summary>
    private void OnPromptMessage(tagNS_PromptMessage m)
    {
        object?[] args;
        if (m.Param1 == -2)
        {
            if (SkillProtoData.Instance.FindSkillProto(m.Param2) is not { } skill) return;
            args = [skill.Name, m.Param3];
        }
        else if (m.Param1 == -1)
        {
            if (ItemProtoData.Instance.FindItemProto(m.Param2) is not { } item) return;
            args = [item.Name, m.Param3];
        }
        else args = [m.Param1, m.Param2, m.Param3];
        var text = Info("Common_Info", m.ID, args);
        // These ids go to the screen instead of the chat. The length test is needed only here,
        // since PushInfo drops empty text itself.
        if (m.ID is 47 or 95 or 130) { if (text.Length > 0) CombatSysUtil.Instance.ShowScreenTakeMsg(text, 0); }
        else PushSystem(text);
    }

    private void OnAlert(tagNS_AlertMessage m)
    {
        string text;
        // Below 1000 both parameters are plain numbers; from 1000 up Param1 is a role id and is
        // replaced by that role's escaped name.
        if (m.ID < 1000)
            text = Info("Alert_Info", m.ID, m.Param1, m.Param2);
        else text = Info("Alert_Info", m.ID, ChatMarkup.EscapePlayerText(RoleName(m.Param1)), m.Param2);
        // The server refused the pick-up of that ground item.
        if (m.ID == 57)
            (GameFrameMgr.Instance.GetFrame(GameFrameType.CombatSysFrame) as CombatSysFrame)?.EventCreater.GroundItems?.ServerRefusePickup(m.Param1);
        // This comes after the pick-up refusal above, so ground items hear of it although id 57
        // shows no text.
        if (m.ID is 29 or 57 || text.Length == 0) return;
        if (m.ID is 58 or 67) CombatSysUtil.Instance.ShowScreenTakeMsg(text, m.ID);
        else CombatSysUtil.ShowScreenCenterMsg(text);
    }

    private void OnCreatureSay(tagNS_MonsterSay m)
    {
        if (RoleMgr.Instance.FindRole(m.RoleID, false, false) is not { } role) return;
        var say = MonsterSayTable.Instance.GetSay(m.SayID);
        if (say.Length == 0) return;
        // The role's name is escaped, but the table's text keeps its markup. The -1 marks a line
        // without a sender.
        PushInfo(string.Concat(ChatMarkup.EscapePlayerText(role.RoleName), " : ", say), ESendChatChannel.Current, ChatColors.ChannelColor, -1);
    }

    private void OnSaleSay(tagNS_SaleSay m)
    {
        if (RoleMgr.Instance.FindRole(m.RoleID, false, false) is not { } role) return;
        if (ItemProtoData.Instance.FindItemProto(m.ItemID) is not { } item) return;
        PushInfo(Info("SaleSay", m.Type, ChatMarkup.EscapePlayerText(role.RoleName), item.Name), ESendChatChannel.Current, ChatColors.ChannelColor, -1);
    }

    private void OnGuildSay(tagNS_GuildSay m)
    {
        // For this id the value arrives in hundredths: 1250 is shown as 12.5.
        object value = m.SayID == 1053 ? (m.Param / 100.0).ToString(CultureInfo.InvariantCulture) : m.Param;
        var text = Info("Alert_Info", m.SayID, ChatMarkup.EscapePlayerText(RoleName(m.RoleID)), value);
        if (text.Length == 0) return;
        // The text is already formatted with an escaped name, so it goes to the bubble as it is,
        // unlike the raw text in OnSay.
        RoleMgr.Instance.ShowChatPop(m.RoleID, text);
        PushInfo(text, ESendChatChannel.Guild, ChatColors.ChannelColor, -1);
    }

    // ---- broadcasts and the marquee ----

    public static string GetCastColor(byte type, string content) => type switch
    {
        0 => "[e7ceff]" + content + "[-]",
        1 => "[f7f77b]" + content + "[-]",
        2 => "[ffdead]" + content + "[-]",
        _ => "",
    };

    /// <summary>Queues a marquee text; beyond the cap the oldest waiting one goes.</summary>
    public void PushScrollText(string? szText, float fTime)
    {
        if (string.IsNullOrEmpty(szText)) return;
        Capped(m_vecSclText, new tagScroText { szInfo = szText, fTime = fTime });
    }

    private static void Capped(List<tagScroText> queue, tagScroText entry)
    {
        // Adding before trimming means the newest entry is kept: a 33rd entry pushes out the one
        // at index 0.
        queue.Add(entry);
        while (queue.Count > MaxQueued) queue.RemoveAt(0);
    }

    private void OnCast(tagNS_CastMessage m)
    {
        var name = PlayerNameTab.Instance.FindBySerialID(m.RoleID);
        var entry = new tagScroText { szName = name, dwRoleID = m.RoleID, fTime = m.Time, Type = m.Type };
        // Escaped once, before the paths split, so OnRoleName must not escape the stored content
        // again.
        var content = ChatMarkup.EscapePlayerText(m.Content);
        if (name.Length > 0)
        {
            entry.szInfo = GetCastColor(m.Type, ChatMarkup.EscapePlayerText(name) + " : " + content);
            Capped(m_vecCast, entry);
            ExpandFrame?.PushChat(entry.szInfo, ESendChatChannel.Cast, -1);
        }
        else
        {
            entry.szInfo = content;
            Capped(m_vecCastNoName, entry);
        }
    }

    private void OnRoleName(tagRoleGetNameEvent e)
    {
        // Runs before the result check and only while the local name is still empty; an id of -1
        // means the local player's id is not known.
        if (m_dwLocalID != -1 && m_dwLocalID == e.SerializeID && m_strLocalName.Length == 0) m_strLocalName = e.RoleName;
        if (!e.bResult) return;
        // Walks backwards because RemoveAt shifts the later entries, which would make a forward
        // loop skip one.
        for (int i = m_vecCastNoName.Count - 1; i >= 0; i--)
        {
            var w = m_vecCastNoName[i];
            if (w.dwRoleID != e.SerializeID) continue;
            var info = GetCastColor(w.Type, ChatMarkup.EscapePlayerText(e.RoleName) + " : " + w.szInfo);
            Capped(m_vecCast, new tagScroText
            {
                szInfo = info,
                szName = e.RoleName, dwRoleID = w.dwRoleID, Type = w.Type, fTime = w.fTime,
            });
            // The wide window keeps every broadcast, also one whose sender's name came later.
            ExpandFrame?.PushChat(info, ESendChatChannel.Cast, -1);
            m_vecCastNoName.RemoveAt(i);
        }
    }

    private void UpdateBroadcasts()
    {
        foreach (var label in m_castLabels)
        {
            if (label is null) continue;
            // Refreshed before the activity test, so a label that goes idle in this call can take
            // the next broadcast in the same frame.
            label.UpdateState();
            if (label.GameObject.ActiveSelf || m_vecCast.Count == 0) continue;
            // Each idle label takes one entry: with three idle labels and five waiting, three go
            // out now and two stay queued.
            var next = m_vecCast[0];
            m_vecCast.RemoveAt(0);
            label.PushScrollText(next.szInfo, next.fTime);
        }
        // The marquee takes at most one text per frame, either while hidden or when it reports
        // that another may follow the running one.
        if (m_pMarquee is not null && m_vecSclText.Count > 0 && (!m_pMarquee.GameObject.ActiveSelf || m_pMarquee.GetContinueScrText()))
        {
            var next = m_vecSclText[0];
            m_vecSclText.RemoveAt(0);
            m_pMarquee.GameObject.SetActive(true);
            m_pMarquee.PushScrollText(next.szInfo, next.fTime);
        }
    }
}
