using System.Globalization;
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Login;
using Client.Message;
using Client.Net;
using Client.Roles;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.Chat;

/// <summary>
/// The chat box of the world's HUD: the one sink of chat lines (<see cref="PushInfo"/>), the input
/// that sends the player's text with its channel prefix, the private partners, the automatic shout,
/// the broadcast labels and the marquee, and the links in its history.
/// </summary>
public sealed partial class ChatFrame : GameFrame, IChatInput
{
    public const string LayoutName = "ChatArea_Container", MarqueeLayoutName = "RunHorse_Container", MenuLayoutName = "SystemExpand_Container";
    public const int History = 150, InputLimit = 198, NUM_CAST = 3;
    /// <summary>Partners kept of the server's list; the list comes from the server and must not grow without bound.</summary>
    public const int MaxPartners = 50;
    /// <summary>The shortest automatic-shout interval, in seconds: a stored 0 must not shout every frame.</summary>
    public const int MinAutoShoutSeconds = 10;
    public const int AutoShoutMinLevel = 60;
    private const int EnterGuardMs = 500;

    public ESendChatChannel m_curSendChannel = ESendChatChannel.Current;
    public readonly List<string> m_MailSender = new();
    public int m_dwLocalID = -1;
    public string m_strLocalName = "";
    public string m_strLastName = "";
    public int m_AutoShoutTick;
    public int m_AutoShoutIndex;
    public int m_LastGlobalKeyCode = int.MinValue / 2;
    public bool m_bChatContext;

    private GameObject? m_pLayout, m_pMarqueeLayout;
    private UIRichChatLabel? m_pShowChat;
    private UIRichChatInput? m_pInput;
    private UIButton? m_pChannelButton;
    private UIPopupList? m_pChannelMenu;
    private UIToggle? m_pHideToggle;
    private readonly List<GameObject?> m_expandOnly = new();
    private Action<string>? m_systemSink;

    /// <summary>The chat box, when the world has one.</summary>
    public static ChatFrame? Current => GameFrameMgr.Instance.GetFrame(GameFrameType.ChatFrame) as ChatFrame;

    /// <summary>The history's paragraphs as drawn (markup included); for the tests and tools.</summary>
    public IReadOnlyList<string> Lines => m_pShowChat is null ? [] : m_pShowChat.Paragraphs;
    public UIRichChatLabel? ShowChatLabel => m_pShowChat;
    public UIRichChatInput? Input => m_pInput;

    public override void Initialize()
    {
        m_pLayout = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pLayout is not null)
        {
            CollectComponents(m_pLayout.Transform, true);
            AddToWndList(m_pLayout);
        }
        m_pMarqueeLayout = FrameRoot.InstantiateLayout(MarqueeLayoutName);
        if (m_pMarqueeLayout is not null) CollectComponents(m_pMarqueeLayout.Transform, false);

        m_pShowChat = Require<UIRichChatLabel>("showChat_Label");
        m_pShowChat?.Initialize(History);
        // A flood of lines in one frame is laid out once, at the frame's update.
        if (m_pShowChat is not null) m_pShowChat.DeferRebuild = true;
        m_pInput = Require<UIRichChatInput>("chatInput_Input");
        if (m_pInput is not null)
        {
            m_pInput.CharacterLimit = InputLimit;
            m_pInput.Value = "";
            m_pInput.Submitted += _ => OnEnter();
            m_pInput.Changed += i => { FollowPrefix(); NoteFull(i, ref m_FullTold); };
            m_pInput.OnUpArrow = () => WalkPartners(up: true);
            m_pInput.OnDownArrow = () => WalkPartners(up: false);
        }
        m_pChannelButton = Require<UIButton>("chatChannel_Button");
        m_pChannelMenu = m_pChannelButton?.GameObject.GetComponentInChildren<UIPopupList>(true);
        if (m_pChannelMenu is not null)
        {
            m_pChannelMenu.Clear();
            string[] keys = ["Chat_Current", "Chat_World", "Chat_Msg", "Chat_Guild", "Chat_Troop", "Chat_Cast", "Chat_More"];
            for (int i = 0; i < keys.Length; i++) m_pChannelMenu.AddItem(StringTable.Instance[keys[i]], i);
            m_pChannelMenu.SelectionChanged += OnChannelMenu;
        }
        if (Require<UIButton>("chatSubmit_Button") is { } submit) submit.Clicked += _ => OnEnter();
        m_pHideToggle = Require<UIToggle>("hide_Button");
        if (m_pHideToggle is not null) m_pHideToggle.Changed += t => ShowWnd(t.Value);
        foreach (var name in (string[])["chatChannel_Button", "chatInputBg_Sprite", "chatInput_Input", "chatSearch_Button",
            "chatScrollBar_Scroll Bar", "chatMore_Button", "chatSubmit_Button"])
            m_expandOnly.Add(GetGameObject(name));
        if (Require<UIButton>("chatSearch_Button") is { } search) search.Clicked += _ => SetInputBoxValue("", "UserCommand3");
        InitLinks();
        InitBroadcasts();
        InitButtons();

        SetCurChannel(ESendChatChannel.Current);
        m_pChannelMenu?.Select(0, true);
        // The emotion picker and the expanded window are this window's children: they go with it.
        GameFrameMgr.Instance.CreateFrame(GameFrameType.EmotionFrame, this);
        m_ChatExpand = GameFrameMgr.Instance.CreateFrame(GameFrameType.ChatExpandFrame, this) as ChatExpandFrame;
        if (m_ChatExpand is not null) m_ChatExpand.m_ChatFrame = this;
        ScreenSizeChanged();
        ShowWnd(false);
        // Hidden until the map is on screen.
        m_pLayout?.SetActive(false);
        m_pMarqueeLayout?.SetActive(false);

        TGameMessage.AddListener<tagGameEvent>(GameEventType.LoadFrameClose, _ => Reveal());
        TGameMessage.AddListener<tagGameEvent>(GameEventType.OpenMap, _ => { if (!GameFrameMgr.HasFrameClass(GameFrameType.LoadingFrame)) Reveal(); });
        TGameMessage.AddListener<tagGameEvent>(GameEventType.GlobalKeyboardEvent, _ => OnGlobalEnter());
        TGameMessage.AddListener<tagPrivateChatEvent>(GameEventType.ChatEvent_Private, e => StartPrivate(e.RoleName));
        TGameMessage.AddListener<tagGameEventForChat>(GameEventType.ChatEvent_Emotion, e => InsertEmotion(e.Emotion));
        TGameMessage.AddListener<tagShortHelpEvent>(GameEventType.VisibleShortHelp, e => ShowShortHelp(e.visible));
        RegisterHotKeys();
        TNetMessage.AddListener<tagNS_ChatObjectList>(ServerMessage.SM_CHATOBJECTLIST, OnChatObjectList);
        RegisterServerMessages();

        m_dwLocalID = RoleMgr.Instance.LocalPlayerID is var id and not 0 ? id : -1;
        m_strLocalName = RoleMgr.Instance.LocalPlayer?.RoleName ?? "";
        // The game's system messages come here while the chat box is open.
        m_systemSink = text => PushInfo(text, ESendChatChannel.System, ChatColors.ChannelColor, -1);
        CombatSys.CombatSysUtil.Instance.SystemSink = m_systemSink;
    }

    public override void Destroy()
    {
        // The picker and the expanded window go with the chat box, not a frame later: their
        // listeners must not outlive the world.
        var mgr = GameFrameMgr.Instance;
        if (ExpandFrame is not null) mgr.DestroyNow(GameFrameType.ChatExpandFrame);
        if (SubFrames.Contains(GameFrameType.EmotionFrame)) mgr.DestroyNow(GameFrameType.EmotionFrame);
        base.Destroy();
        UnregisterHotKeys();
        TGameMessage.RemoveThisAllListener(this);
        TNetMessage.RemoveThisAllListener(this);
        m_vecSclText.Clear(); m_vecCast.Clear(); m_vecCastNoName.Clear();
        var util = CombatSys.CombatSysUtil.Instance;
        if (ReferenceEquals(util.SystemSink, m_systemSink)) util.SystemSink = CombatSys.CombatSysUtil.DefaultSystemSink;
        Destroy(m_pLayout);
        Destroy(m_pMarqueeLayout);
        Destroy(m_pRoleMenuLayout);
        Destroy(m_pPartnerMenuLayout);
        m_pLayout = m_pMarqueeLayout = m_pRoleMenuLayout = m_pPartnerMenuLayout = null;
        m_ChatExpand = null;
    }

    public override bool EscCancel() => false;
    public override bool IsVisible() => true;

    private void Reveal()
    {
        m_pLayout?.SetActive(true);
        m_pMarqueeLayout?.SetActive(true);
        ShowWnd(false);
    }

    // ---- the one sink ----

    /// <summary>
    /// Puts one line into the history. Colour 255 takes the channel's colour and label; any other
    /// colour byte decides the channel itself. A muted channel drops the line. The text is markup as
    /// it stands: a caller with another player's text escapes it first (<see cref="ChatText"/>).
    /// </summary>
    public void PushInfo(string? strText, ESendChatChannel escc, byte color, int SrcID)
    {
        if (string.IsNullOrEmpty(strText)) return;
        string tag;
        ESendChatChannel channel;
        if (color == ChatColors.ChannelColor) { tag = ChatColors.Tag(escc); channel = escc; }
        else
        {
            tag = ChatColors.Tag(color);
            channel = ChatColors.ChannelOf(color);
            if (color == ChatColors.SendMail)
            {
                SrcID = RoleMgr.Instance.LocalPlayerID;
                strText = SentTo(strText);
            }
        }
        if (ChatColors.Mute(channel) is { } mute && RoleConfig.Instance.Check(mute)) return;
        var labelKey = ChatColors.LabelKey(channel);
        var label = labelKey is null ? "" : StringTable.Instance[labelKey];
        m_pShowChat?.Add(string.Concat(tag, label, strText, "[-]"));
        ExpandFrame?.PushChat(string.Concat(tag, strText, "[-]"), channel, SrcID);
    }

    /// <summary>
    /// The player's own private line names its partner first, as the server writes it: read as sent
    /// to that partner ("To Bob: hi"), not as a line that came in from it.
    /// </summary>
    public static string SentTo(string text) =>
        text.StartsWith("[url=ks", StringComparison.Ordinal) ? StringTable.Instance["ChatShow_PvtTo"] + text : text;

    private ChatExpandFrame? m_ChatExpand;

    /// <summary>The expanded chat window this chat box made, while it lives.</summary>
    public ChatExpandFrame? ExpandFrame =>
        m_ChatExpand is { } f && ReferenceEquals(GameFrameMgr.Instance.GetFrame(GameFrameType.ChatExpandFrame), f) ? f : null;

    // ---- sending ----

    public void SetCurChannel(ESendChatChannel eChannel)
    {
        SetCaption(eChannel);
        switch (eChannel)
        {
            case ESendChatChannel.World: SetInput("!"); break;
            case ESendChatChannel.Guild: SetInput("!!"); break;
            case ESendChatChannel.Pvt: SetInputBoxValue("", "UserCommand1"); break;
            case ESendChatChannel.Team: SetInputBoxValue("", "UserCommand2"); break;
        }
    }

    private void SetCaption(ESendChatChannel eChannel)
    {
        if (m_pChannelButton?.GameObject.GetComponentInChildren<UILabel>(true) is { } caption) caption.Text = StringTable.Instance[CaptionKey(eChannel)];
    }

    /// <summary>The channel a typed prefix names ("!!", "!", the private or the team command and a blank); null for none.</summary>
    public static ESendChatChannel? ChannelOfPrefix(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        if (text.StartsWith("!!", StringComparison.Ordinal)) return ESendChatChannel.Guild;
        if (text.StartsWith('!')) return ESendChatChannel.World;
        var st = StringTable.Instance;
        if (text.StartsWith(st["UserCommand1"] + " ", StringComparison.Ordinal)) return ESendChatChannel.Pvt;
        if (text.StartsWith(st["UserCommand2"] + " ", StringComparison.Ordinal)) return ESendChatChannel.Team;
        return null;
    }

    // The send channel and its caption follow the prefix as the player types or deletes it: a line
    // whose prefix is gone goes out as nearby talk, and the button says so.
    private void FollowPrefix()
    {
        if (m_pInput is not { IsSelected: true }) return;
        var channel = ChannelOfPrefix(m_pInput?.Value);
        if (channel is null)
        {
            if (m_curSendChannel is not (ESendChatChannel.World or ESendChatChannel.Guild or ESendChatChannel.Pvt or ESendChatChannel.Team)) return;
            channel = ESendChatChannel.Current;
        }
        if (channel == m_curSendChannel) return;
        m_curSendChannel = channel.Value;
        SetCaption(m_curSendChannel);
    }

    private bool m_FullTold;

    /// <summary>
    /// A line that reaches the input's limit is said so once, in the chat, rather than losing its
    /// rest without a word (a paste is cut at the limit); the note comes again after the line shrank.
    /// </summary>
    internal void NoteFull(UIInput input, ref bool told)
    {
        if ((input.Value ?? "").Length < InputLimit) { told = false; return; }
        if (told) return;
        told = true;
        PushInfo(string.Format(CultureInfo.InvariantCulture, StringTable.Instance["ChatInput_Full"], InputLimit),
            ESendChatChannel.System, ChatColors.ChannelColor, -1);
    }

    /// <summary>The channel button's caption (the shown text).</summary>
    public string ChannelCaption => m_pChannelButton?.GameObject.GetComponentInChildren<UILabel>(true)?.Text ?? "";

    /// <summary>The channel button's caption key of a send channel.</summary>
    public static string CaptionKey(ESendChatChannel eChannel) => eChannel switch
    {
        ESendChatChannel.Current => "Chat_Current",
        ESendChatChannel.World => "Chat_World",
        ESendChatChannel.Pvt => "Chat_Msg",
        ESendChatChannel.Guild => "Chat_Guild",
        ESendChatChannel.Team => "Chat_Troop",
        ESendChatChannel.Cast => "Chat_Cast",
        ESendChatChannel.System => "Chat_System",
        _ => "Chat_All",
    };

    private void SetInput(string text)
    {
        if (m_pInput is null) return;
        m_pInput.Value = text;
        m_pInput.CaretPosition = text.Length;
        m_pInput.Select();
    }

    public void SetInputBoxValue(string name, string cmd) =>
        SetInput(string.IsNullOrEmpty(name) ? StringTable.Instance[cmd] + " "
            : string.Format(CultureInfo.InvariantCulture, "{0} {1} ", StringTable.Instance[cmd], name));

    public string HandleStringForPvt(string? strText)
    {
        if (string.IsNullOrEmpty(strText)) return "";
        var parts = strText.Split(' ');
        return parts.Length > 2 && parts[0] == StringTable.Instance["UserCommand1"] ? parts[1] : "";
    }

    public static string FilterText(string? strText) =>
        FilterData.Instance.WordsFilteror((strText ?? "").Trim('\r', '\n'));

    public void OnSendChatMsg(string? strMsg)
    {
        if (string.IsNullOrEmpty(strMsg)) return;
        SocketInstance.Instance.SendSerialize(new tagNC_Say { Message = strMsg });
        m_SentLines++;
    }

    private int m_SentLines;

    /// <summary>Return, keypad Enter or the submit button: sends the input by the current channel.</summary>
    public void OnEnter()
    {
        if (m_pInput is null) return;
        if (Tools.RunTicks - m_LastGlobalKeyCode < EnterGuardMs) return;
        var input = m_pInput.Value ?? "";
        var team = StringTable.Instance["UserCommand2"] + " ";
        if (input.Length == 0 || input == "!" || input == "!!" || input == team) return;
        int sent = m_SentLines;
        ChatSend.ByChannel(this, m_curSendChannel, input, otherAsSay: false);
        // A line sent gives the keys back to the game (Escape, the hotkeys); the next Enter takes
        // them again with the prefix kept. A refused line keeps the focus for its mending.
        if (m_SentLines != sent && m_pInput.IsSelected) UICamera.SelectedObject = null;
    }

    void IChatInput.Send(string text) => OnSendChatMsg(text);
    void IChatInput.SendSay(string text) => SendSay(text);
    void IChatInput.SetInput(string text) => SetInput(text);
    string IChatInput.Clean(string text) => FilterText(text);
    void IChatInput.Refuse(string key, ESendChatChannel channel) => PushInfo(StringTable.Instance[key], channel, ChatColors.ChannelColor, -1);

    // Nearby and private: the input empties, or keeps the private command with its partner.
    private void SendSay(string text)
    {
        OnSendChatMsg(text);
        var name = HandleStringForPvt(text);
        if (name.Length > 0)
        {
            m_strLastName = name;
            SetInputBoxValue(name, "UserCommand1");
        }
        else SetInput("");
    }

    private void OnChannelMenu(UIPopupList list)
    {
        if (list.Data is not int n) return;
        if (n is >= 0 and <= 5) { m_curSendChannel = (ESendChatChannel)n; SetCurChannel(m_curSendChannel); }
        else if (n == 6) ToggleExpand();
    }

    /// <summary>Opens the expanded chat window, or closes it when open.</summary>
    public void ToggleExpand() => ExpandFrame?.Toggle();

    private void OnGlobalEnter()
    {
        m_LastGlobalKeyCode = Tools.RunTicks;
        if (UIInput.Selected is not null) return;
        ShowWnd(true);
        m_LastGlobalKeyCode = Tools.RunTicks;
    }

    public override void ShowWnd(bool visible)
    {
        if (m_pHideToggle is not null && m_pHideToggle.Value != visible) m_pHideToggle.Value = visible;
        foreach (var go in m_expandOnly) go?.SetActive(visible);
        m_bChatContext = visible;
        if (m_pShowChat is not null) m_pShowChat.EventEnable = true;
        if (visible)
        {
            m_pInput?.Select();
            if (m_pFadeToggle is { Value: false }) m_pFadeToggle.Value = true;
        }
        else
        {
            if (m_pInput is not null && m_pInput.IsSelected) UICamera.SelectedObject = null;
            if (GameFrameMgr.Instance.GetFrame(GameFrameType.EmotionFrame) is { } emo && emo.IsVisible()) emo.ShowWnd(false);
        }
    }

    // ---- private partners ----

    private void OnChatObjectList(tagNS_ChatObjectList msg)
    {
        m_MailSender.Clear();
        foreach (var part in (msg.Content ?? "").Split(','))
        {
            if (part.Length == 0) continue;
            if (m_MailSender.Count >= MaxPartners) break;
            m_MailSender.Add(part);
        }
        if (m_pPartnerMenu is not null)
        {
            m_pPartnerMenu.Clear();
            foreach (var name in m_MailSender) m_pPartnerMenu.AddItem(ChatMarkup.EscapePlayerText(name), name);
        }
    }

    private void WalkPartners(bool up)
    {
        if (m_MailSender.Count == 0) { SetInputBoxValue("", "UserCommand1"); return; }
        SetInputBoxValue(ChatRoleMenu.PickPartner(m_MailSender, HandleStringForPvt(m_pInput?.Value), up), "UserCommand1");
    }

    /// <summary>Starts a private message to the name: the private channel, its command in the input.</summary>
    public void StartPrivate(string? roleName)
    {
        if (string.IsNullOrEmpty(roleName)) return;
        m_curSendChannel = ESendChatChannel.Pvt;
        SetCurChannel(ESendChatChannel.Pvt);
        SetInputBoxValue(roleName, "UserCommand1");
        m_strLastName = roleName;
        if (!m_bChatContext) ShowWnd(true);
    }

    // ---- per frame ----

    public override void Update()
    {
        if (RoleMgr.Instance.LocalPlayer is not { } lp) return;
        if (m_strLocalName.Length == 0) m_strLocalName = lp.RoleName;
        AutoShout(lp.GetRoleLevel());
        UpdateBroadcasts();
    }

    /// <summary>The automatic shout: above level 60, one stored shout each interval (never shorter than the floor).</summary>
    internal void AutoShout(int level)
    {
        var cfg = RoleConfig.Instance;
        int seconds = Math.Max(MinAutoShoutSeconds, cfg.Get(EAutoHandSettings.AutoShoutInterval));
        int now = Tools.RunTicks;
        if (now - m_AutoShoutTick <= seconds * 1000 || level <= AutoShoutMinLevel) return;
        m_AutoShoutTick = now;
        if (!cfg.Check(EAutoHandSettings.AutoShout)) return;
        int count = cfg.GetShoutCount();
        if (count == 0) return;
        if (m_AutoShoutIndex >= count) m_AutoShoutIndex = 0;
        var shout = cfg.GetShout(m_AutoShoutIndex++);
        if (shout.Length > 0) OnSendChatMsg(FilterText(shout));
    }
}
