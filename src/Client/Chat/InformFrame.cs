using System.Globalization;
using Client.CombatSys;
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Message;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.Chat;

/// <summary>
/// The top notice line: the server's notices of players' feats, one at a time for ten seconds each
/// (the rest wait their turn), and the kinds that go into the chat as system lines. A notice about
/// a player whose name is not cached waits for the name.
/// </summary>
public sealed class InformFrame : GameFrame
{
    public const string LayoutName = "Notice2_Container";
    public const int MAX_NOTICE_SUSPENDTIME = 10000;
    /// <summary>Texts and name-waiting notices kept; the server feeds them and must not grow them without bound.</summary>
    public const int MaxWaiting = 32;

    public GameObject? m_pWnd;
    public UILabel? m_pStcExContent;
    public int m_dwCurTime;
    public readonly List<string> m_vecContent = new();
    public readonly List<tagNeedNameCache> m_vecNeedName = new();

    /// <summary>The text on the line; "" while idle.</summary>
    public string Shown => m_dwCurTime != -1 && m_pWnd is { ActiveSelf: true } ? m_pStcExContent?.Text ?? "" : "";

    public override void Initialize()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is not null)
        {
            CollectComponents(m_pWnd.Transform, true);
            m_pWnd.SetActive(false);
        }
        m_pStcExContent = Require<UILabel>("notice2_Label");
        TNetMessage.AddListener<tagNS_TopNotice>(ServerMessage.SM_TOPWORLDSAY, OnTopNotice);
        TGameMessage.AddListener<tagRoleGetNameEvent>(GameEventType.RoleName_Get, OnRoleName);
    }

    public override void Destroy()
    {
        Destroy(m_pWnd);
        m_pWnd = null;
        TGameMessage.RemoveThisAllListener(this);
        TNetMessage.RemoveThisAllListener(this);
        base.Destroy();
    }

    public override bool EscCancel() => false;
    public override bool IsVisible() => true;

    public void OnTopNotice(tagNS_TopNotice m)
    {
        if (m.ID == 7) { ShowLine(StringTable.Instance["Notice_Info7"]); return; }
        if (m.ID is not (5 or 6 or (>= 8 and <= 12))) return;
        var name = PlayerNameTab.Instance.FindNameByID(m.Parma1);
        if (name.Length > 0) { Produce(m.ID, name, m.Parma2, m.Parma3, m.Parma4); return; }
        m_vecNeedName.Add(new tagNeedNameCache { ID = m.ID, Param1 = m.Parma1, Param2 = m.Parma2, Param3 = m.Parma3, Param4 = m.Parma4 });
        if (m_vecNeedName.Count > MaxWaiting) m_vecNeedName.RemoveAt(0);
    }

    private void OnRoleName(tagRoleGetNameEvent e)
    {
        if (!e.bResult) return;
        for (int i = m_vecNeedName.Count - 1; i >= 0; i--)
        {
            var w = m_vecNeedName[i];
            if (w.Param1 != e.RoleID) continue;
            m_vecNeedName.RemoveAt(i);
            Produce(w.ID, e.RoleName, w.Param2, w.Param3, w.Param4);
        }
    }

    private static string Format(int id, params object?[] args) =>
        CombatSysUtil.Format(StringTable.Instance["Notice_Info" + id.ToString(CultureInfo.InvariantCulture)], args);

    // One notice with its player's name: a top line (5, 6) or a chat line (8 to 12); a kind naming what the tables lack is dropped.
    private void Produce(int id, string playerName, int p2, int p3, int p4)
    {
        var name = ChatMarkup.EscapePlayerText(playerName);
        var item = ItemProtoData.Instance.FindItemProto(p2);
        var color = item is null ? "" : ItemMgr.GetItemColor(item.Quality);
        switch (id)
        {
            case 5:
                var skill = SkillProtoData.Instance.FindSkillProto(p2)?.Name ?? StringTable.Instance["GuildText_Magic"];
                ShowLine(Format(5, name, skill));
                break;
            case 6:
                var map = MapLogicData.Instance.FindMapLogicData(p3);
                var monster = CreatureData.Instance.FindMonsterData(p4);
                if (item is null || map is null || monster is null) return;
                ShowLine(Format(6, name, map.ViewName, monster.Name, item.Name));
                break;
            case 8:
                var at = MapLogicData.Instance.FindMapLogicData(p3);
                if (item is null || at is null) return;
                ToChat(Format(8, name, at.ViewName, color, p4, item.Name));
                break;
            case 9:
                if (item is null) return;
                ToChat(Format(9, name, p3, color, p4, item.Name));
                break;
            case 10:
                if (item is null) return;
                ToChat(Format(10, name, color, p3, item.Name));
                break;
            case 11:
                if (item is null) return;
                ToChat(Format(11, name, color, p4, item.Name));
                break;
            case 12:
                if (item is null) return;
                ToChat(Format(12, name, color, p3, item.Name));
                break;
        }
    }

    private static void ToChat(string text) => TGameMessage.Broadcast(GameEventType.ChatEvent_TopWorldSay, new tagPostChatEvent { Info = text });

    /// <summary>Shows the text on the line when it is idle, else queues it behind the others.</summary>
    public void ShowLine(string text)
    {
        if (m_dwCurTime != -1)
        {
            m_vecContent.Add(text);
            if (m_vecContent.Count > MaxWaiting) m_vecContent.RemoveAt(0);
            return;
        }
        Put(text);
    }

    private void Put(string text)
    {
        if (m_pStcExContent is not null) m_pStcExContent.Text = text.Replace('\n', ' ');
        m_pWnd?.SetActive(true);
        m_dwCurTime = Tools.RunTicks;
    }

    public override void Update()
    {
        if (m_dwCurTime == -1 || Tools.RunTicks - m_dwCurTime < MAX_NOTICE_SUSPENDTIME) return;
        if (m_vecContent.Count > 0)
        {
            var next = m_vecContent[0];
            m_vecContent.RemoveAt(0);
            Put(next);
            return;
        }
        m_pWnd?.SetActive(false);
        m_dwCurTime = -1;
    }
}
