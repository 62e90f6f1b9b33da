/*
 * Puts item and position links into the chat input and follows the links clicked in the history. A
 * click reads the url under the pointer and hands it to FollowLink, which offers it to three
 * parsers; each takes only its own prefix (te, ks or mp), so at most one acts. An item not known
 * yet is asked of the server, and m_NeedShowItem keeps the clicked widget until OnRoleShowEquip
 * gets the reply. InitLinks needs m_pShowChat to be set before it runs.
 */
using System.Globalization;
using Client.Data;
using Client.Item;
using Client.Message;
using Client.Net;
using Client.Roles;
using Client.Tooltip;
using Engine.Scene;
using Engine.UI;

namespace Client.Chat;

public sealed partial class ChatFrame
{
    private GameObject? m_pRoleMenuLayout;
    /// <summary>The widget whose item link was clicked while the item was not known yet.</summary>
    public GameObject? m_NeedShowItem;

    private void InitLinks()
    {
        if (m_pShowChat is not null)
        {
            var l = UIEventListener.Get(m_pShowChat.GameObject);
            l.Click += _ => OnHistoryClick();
            l.Press += (_, down) => OnHistoryPress(down);
            l.Hover += (go, over) => { if (!over) TooltipFrame.HideTip(go); };
        }
        TNetMessage.AddListener<tagNS_RoleShowEquip>(ServerMessage.SM_SHOWCHATITEM, OnRoleShowEquip);
        TGameMessage.AddListener<tagClickPositionEvent>(GameEventType.ChatEvent_Position, e => AppendToInput(ChatText.PositionLink(e.mapID, e.x, e.z)));
    }

    private void AppendToInput(string link)
    {
        if (m_pInput is null) return;
        ShowWnd(true);
        m_pInput.Value = (m_pInput.Value ?? "") + link;
        m_pInput.CaretPosition = m_pInput.Value.Length;
    }

    /// <summary>Puts an item link into the input.</summary>
    public void PutItem(UserItem? item)
    {
        if (item is null) return;
        // The name as the bag shows it, a quenched item's prefix included.
        AppendToInput(ChatText.ItemLink(item.SerialId, item.GetName()));
    }

    private void OnHistoryClick()
    {
        if (m_pShowChat?.TextLabel is not { } label) return;
        var url = label.GetUrlAtPosition(UICamera.LastHitPosition);
        if (!string.IsNullOrEmpty(url)) FollowLink(url, m_pShowChat.GameObject);
    }

    /// <summary>Follows a link value of the history: an item, a player or a position.</summary>
    public void FollowLink(string url, GameObject sender)
    {
        // ParsePlayerName compares with this name; left empty, a click on the player's own link
        // would start a private chat with themselves.
        if (m_strLocalName.Length == 0) m_strLocalName = RoleMgr.Instance.LocalPlayer?.RoleName ?? "";
        ParseItemName(sender, url);
        ParsePlayerName(url);
        ParseMapPosition(url);
    }

    public void ParseItemName(GameObject sender, string url)
    {
        if (!url.StartsWith("te", StringComparison.Ordinal)) return;
        // A value that is no number names no item: nothing to ask.
        if (!int.TryParse(url.AsSpan(2), NumberStyles.None, CultureInfo.InvariantCulture, out int key)) return;
        if (ChatShowItemEquip.Instance.FindEquipData(key) is { } item)
        {
            // Ends an earlier wait, so a reply still on its way does not replace this tip with
            // another item's.
            m_NeedShowItem = null;
            ShowItemTip(sender, item);
            return;
        }
        SocketInstance.Instance.SendSerialize(new tagNC_Click { Window = WindowClass.WINDOW_CHAT, Key = key, ClickedId = 0 });
        m_NeedShowItem = sender;
    }

    public void ParsePlayerName(string url)
    {
        if (!url.StartsWith("ks", StringComparison.Ordinal)) return;
        var name = url[2..];
        if (name.Length == 0 || name == m_strLocalName) return;
        m_strLastName = name;
        StartPrivate(name);
    }

    public void ParseMapPosition(string url)
    {
        // Example: "mp3_120_-45" gives map 3, x 120 and z -45. A value without exactly three parts
        // is ignored, while a part that is no number counts as 0.
        if (!url.StartsWith("mp", StringComparison.Ordinal)) return;
        var parts = url[2..].Split('_');
        if (parts.Length != 3) return;
        static int Num(string s) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;
        int map = Num(parts[0]), x = Num(parts[1]), z = Num(parts[2]);
        // Only a position on the current map starts a walk; for another map the player just gets a
        // message.
        if (map == Map.MapMgr.Instance.GetCurMapID())
            (Frames.GameFrameMgr.Instance.GetFrame(Frames.GameFrameType.ZoneMapFrame) as Map.ZoneMapFrame)?.AutoMoveTo(new System.Numerics.Vector3(x, 0, z));
        else CombatSys.CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance["PositionUnreachable"]);
    }

    internal static void ShowItemTip(GameObject widget, UserItemData data)
    {
        TooltipCreator.Instance.SetItemTips(new UserItem(data), false);
        TooltipFrame.ShowTipItem(widget, null);
    }

    private void OnRoleShowEquip(tagNS_RoleShowEquip m)
    {
        if (m.ErrorCode != 0) return;
        if (ItemProtoData.Instance.FindItemProto(m.Item.TypeID) is null) return;
        // Stored under the chat index, where ParseItemName looks first, so a later click on the
        // link needs no new request.
        ChatShowItemEquip.Instance.AddEquipData(m.ChatItemIndex, m.Item);
        // The clicked widget may be destroyed while the reply is on its way; the expanded window
        // then gets the item, as it does when nothing waits here.
        if (m_NeedShowItem is { } waiting && EngineObject.IsAlive(waiting)) ShowItemTip(waiting, m.Item);
        else ExpandFrame?.OnRoleShowEquip(m.Item);
    }
}
