/*
 * Handles what the player types and clicks in the large chat window. OnEnter hands the typed text
 * to ChatSend, together with this window as the IChatInput to work through. A click on a row's
 * title leads to the role menu, one on its content to the link parsers, which tell an item from a
 * player by the url's first two letters. An item link or a menu entry may have to wait for the
 * server, so the widget or the entry is remembered in fields until the answer comes.
 */
using System.Globalization;
using Client.Data;
using Client.Message;
using Client.Net;
using Client.Tooltip;
using Engine.Scene;
using Engine.UI;

namespace Client.Chat;

public sealed partial class ChatExpandFrame : IChatInput
{
    // ---- input and sending ----

    private void SetInput(string text)
    {
        if (m_pInput is null) return;
        m_pInput.Value = text;
        m_pInput.CaretPosition = text.Length;
        m_pInput.Select();
    }

    /// <summary>
    /// Both forms end in a space, and OnEnter relies on it: it compares the input with the team
    /// command plus one space to find a bare prefix.
    /// </summary>
    public void SetInputBoxValue(string name, string cmd) =>
        SetInput(string.IsNullOrEmpty(name) ? StringTable.Instance[cmd] + " "
            : string.Format(CultureInfo.InvariantCulture, "{0} {1} ", StringTable.Instance[cmd], name));

    // This window cleans only the line ends; the word filter is the chat box's.
    private static string Clean(string text) => text.Trim('\r', '\n');

    /// <summary>Return or keypad Enter: sends by the shown tab; an empty input (or the bare team command) hides the window.</summary>
    public void OnEnter()
    {
        if (m_pInput is null) return;
        var input = m_pInput.Value ?? "";
        var team = StringTable.Instance["UserCommand2"] + " ";
        if (input.Length == 0 || input == team)
        {
            ShowWnd(false);
            if (m_pInput.IsSelected) UICamera.SelectedObject = null;
            return;
        }
        // Sends by the tab on show, m_curShowChannel; the channel menu's m_curSendChannel only
        // decides the caption and the prefix.
        ChatSend.ByChannel(this, m_curShowChannel, input, otherAsSay: true);
    }

    void IChatInput.Send(string text) => Send(text);
    void IChatInput.SendSay(string text) => SendSay(text);
    void IChatInput.SetInput(string text) => SetInput(text);
    string IChatInput.Clean(string text) => Clean(text);
    void IChatInput.Refuse(string key, ESendChatChannel channel) => m_ChatFrame?.PushInfo(StringTable.Instance[key], channel, ChatColors.ChannelColor, -1);

    private static void Send(string text)
    {
        if (text.Length > 0) SocketInstance.Instance.SendSerialize(new tagNC_Say { Message = text });
    }

    private void SendSay(string text)
    {
        // Sent first, then the text is read for a private partner: with one, the input is refilled
        // with the private command and that name for the next line, otherwise it is emptied.
        Send(text);
        var name = m_ChatFrame?.HandleStringForPvt(text) ?? "";
        if (name.Length > 0)
        {
            m_strLastName = name;
            SetInputBoxValue(name, "UserCommand1");
        }
        else SetInput("");
    }

    private void WalkPartners(bool up)
    {
        var partners = m_ChatFrame?.m_MailSender;
        if (partners is null || partners.Count == 0) { SetInputBoxValue("", "UserCommand1"); return; }
        // The name now in the input is the place to step from; the partners are the chat box's
        // m_MailSender, not this window's m_pvtList.
        var name = m_ChatFrame!.HandleStringForPvt(m_pInput?.Value);
        SetInputBoxValue(ChatRoleMenu.PickPartner(partners, name, up), "UserCommand1");
    }

    private void OnChannelMenu(UIPopupList list)
    {
        var st = StringTable.Instance;
        var chosen = list.Value;
        // The keys run against the channel numbers, so 6 minus the index gives the channel:
        // Chat_Current at 6 gives 0, Chat_World at 5 gives 1, and Chat_More gives 6, which is
        // turned away. Captions are compared as text, so the menu must be filled from these keys.
        string[] keys = ["Chat_More", "Chat_Cast", "Chat_Troop", "Chat_Guild", "Chat_Msg", "Chat_World", "Chat_Current"];
        int n = Array.FindIndex(keys, k => st[k] == chosen);
        if (n < 0) return;
        n = 6 - n;
        if (n > 5) return;
        m_curSendChannel = (ESendChatChannel)n;
        SetCurChannel(m_curSendChannel);
    }

    /// <summary>The channel's caption on the channel button and its prefix in the input, as the chat box does.</summary>
    public void SetCurChannel(ESendChatChannel eChannel)
    {
        if (m_pChannelButton?.GameObject.GetComponentInChildren<UILabel>(true) is { } caption)
            caption.Text = StringTable.Instance[ChatFrame.CaptionKey(eChannel)];
        // Channels without a case, such as Current, leave the input as it is.
        switch (eChannel)
        {
            case ESendChatChannel.World: SetInput("!"); break;
            case ESendChatChannel.Guild: SetInput("!!"); break;
            case ESendChatChannel.Pvt: SetInputBoxValue("", "UserCommand1"); break;
            case ESendChatChannel.Team: SetInputBoxValue("", "UserCommand2"); break;
        }
    }

    // ---- rows, links and the role menu ----

    private void OnTitleClick(string name)
    {
        m_pRoleMenu?.Close();
        if (name.Length == 0 || name == LocalName || m_pRoleMenu is null) return;
        // Kept before the menu opens, as OnRoleMenu reads it when an entry is chosen.
        m_strMenuName = name;
        m_pRoleMenu.OpenAt(UICamera.LastHitPosition);
        TooltipFrame.HideTip();
    }

    private void OnContentPress(GameObject go, bool down)
    {
        if (down)
        {
            if (UICamera.CurrentTouchId == -2) TooltipFrame.HideTip();
            return;
        }
        if (UICamera.CurrentTouchId != -1) return;
        m_pRoleMenu?.Close();
        if (go.GetComponent<UILabel>() is not { } label) return;
        var url = label.GetUrlAtPosition(UICamera.LastHitPosition);
        if (string.IsNullOrEmpty(url)) return;
        if (!ParseItemName(go, url)) ParsePlayerName(url);
    }

    /// <summary>An item link: its card when the item is cached, else the server is asked and the widget waits.</summary>
    public bool ParseItemName(GameObject sender, string url)
    {
        if (!url.StartsWith("te", StringComparison.Ordinal)) return false;
        // "te57" gives key 57. A key that is not plain digits still returns true, so the link
        // counts as handled and is not tried as a player name.
        if (!int.TryParse(url.AsSpan(2), NumberStyles.None, CultureInfo.InvariantCulture, out int key)) return true;
        if (ChatShowItemEquip.Instance.FindEquipData(key) is { } item)
        {
            m_NeedShowItem = null;
            ChatFrame.ShowItemTip(sender, item);
            return true;
        }
        SocketInstance.Instance.SendSerialize(new tagNC_Click { Window = WindowClass.WINDOW_CHAT, Key = key, ClickedId = 0 });
        m_NeedShowItem = sender;
        return true;
    }

    /// <summary>A player link: this window's input becomes the private command with the name.</summary>
    public bool ParsePlayerName(string url)
    {
        if (!url.StartsWith("ks", StringComparison.Ordinal)) return false;
        var name = url[2..];
        // The player's own name counts as handled but changes nothing, so no private command to
        // oneself is set up.
        if (name.Length == 0 || name == LocalName) return true;
        m_strLastName = name;
        SetInputBoxValue(name, "UserCommand1");
        return true;
    }

    /// <summary>The server described a linked item: its card opens at this window's waiting widget while the pointer is on it.</summary>
    public bool OnRoleShowEquip(UserItemData item)
    {
        // The row may have been destroyed since the click, by a tab change or the row cap, hence
        // the alive check.
        if (m_NeedShowItem is not { } waiting || !EngineObject.IsAlive(waiting) || !ReferenceEquals(UICamera.HoveredObject, waiting)) return false;
        ChatFrame.ShowItemTip(waiting, item);
        return true;
    }

    private void OnRoleMenu(UIPopupList menu)
    {
        menu.Close();
        if (menu.Data is not int n) return;
        // The two ref fields carry an entry whose id is still unknown over to OnRoleGetID.
        ChatRoleMenu.Run(n, m_strMenuName, ref m_DispRoleNameCRC, ref m_PendingMenuEntry);
    }

    private void OnRoleGetID(tagRoleGetIDEvent e) => ChatRoleMenu.IdArrived(e, ref m_DispRoleNameCRC, ref m_PendingMenuEntry);
}
