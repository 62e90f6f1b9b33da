using System.Numerics;
using Client.Frames;
using Client.Message;
using Client.Tooltip;
using Engine.Scene;
using Engine.UI;

namespace Client.Quest;

/// <summary>
/// The list of tracked quests always on screen: per quest a numbered heading in its type's colour
/// with its state, its conditions and a line per target with progress, as links that walk the player
/// to an NPC, a monster's haunt or a trigger, or show an item's tooltip. Rebuilds are asked for and
/// made once at the next frame, so a burst of progress costs one. Escape passes it by.
/// </summary>
public sealed class QuestTrackFrame : GameFrame
{
    public const string LayoutName = "QuestTrack_Container";
    /// <summary>Tracking switched on by the player stops at this many listed quests.</summary>
    public const int TrackLimit = 50;
    /// <summary>The list's box; shown only while the list has an entry, so an empty list covers nothing of the world.</summary>
    public const string BackName = "tt_Back";

    /// <summary>One tracked quest of a rebuild.</summary>
    public struct tagTrack
    {
        public int questID;
        public float lastUpdateTime;
    }

    public GameObject? m_pWnd;
    public UITextList? m_pQuest;
    public UIButton? m_pBtnCloseWnd;
    public GameObject? m_pBack;
    public bool m_UpdateUI;
    public bool m_StartShow = true;
    public int m_trackCount;
    /// <summary>Rebuilds made, for the tests of merged requests.</summary>
    public int RebuildCount { get; private set; }

    public override void Initialize()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, false);
        m_pBtnCloseWnd = Require<UIButton>("tasktrackcloseBtn");
        m_pQuest = Require<UITextList>("tt_list");
        m_pBack = m_pWnd.Transform.FindDeep(BackName)?.GameObject;
        // The list's label is known before the list first wakes, so a list filled while hidden shows at once.
        if (m_pQuest is not null) m_pQuest.TextLabel ??= m_pQuest.GameObject.GetComponentInChildren<UILabel>(true);
        m_pQuest?.Clear();
        m_pBack?.SetActive(false);
        FitCollider();
        if (m_pBtnCloseWnd is not null) m_pBtnCloseWnd.Clicked += _ => OnCloseClick();
        if (m_pQuest is not null)
        {
            var ev = UIEventListener.Get(m_pQuest.GameObject);
            ev.Click = _ => OnContentClick();
            ev.Hover = (go, over) => { if (!over) TooltipFrame.HideTip(go); };
        }
        TGameMessage.AddListener<tagGameEvent>(GameEventType.LoadFrameClose, _ => OnMapLoaded());
        TGameMessage.AddListener<tagGameEvent>(GameEventType.QuestEvent_CloseUI, _ => OnLogClosed());
    }

    private void OnMapLoaded()
    {
        m_UpdateUI = true;
        if (!m_StartShow) return;
        m_StartShow = false;
        ShowWnd(true);
    }

    // The close button's toggle follows the quest log: it goes off when the log closes.
    private void OnLogClosed()
    {
        if (m_pBtnCloseWnd?.GameObject.GetComponent<UIToggle>() is { Value: true } t) t.Value = false;
    }

    private void OnCloseClick()
    {
        TGameMessage.Broadcast(GameEventType.QuestEvent_CloseTrack, new tagGameEvent());
        QuestMgr.Instance.CloseTrackFrame();
    }

    /// <summary>Asks for a rebuild at the next frame.</summary>
    public void UpdateQuestTrack() => m_UpdateUI = true;

    public bool CanTrackQuest(int questID) => m_trackCount < TrackLimit;

    public override void Update()
    {
        if (!m_UpdateUI) return;
        m_UpdateUI = false;
        RefreshUI();
    }

    /// <summary>Lists the tracked current quests, the latest changed first.</summary>
    public void RefreshUI()
    {
        RebuildCount++;
        m_trackCount = 0;
        m_pQuest?.Clear();
        var tracks = new List<tagTrack>();
        foreach (var (id, t) in QuestQuery.Instance.GetCurrentQuests())
            if (t.isTracked) tracks.Add(new tagTrack { questID = id, lastUpdateTime = t.lastUpdateTime });
        tracks.Sort(static (a, b) => b.lastUpdateTime.CompareTo(a.lastUpdateTime));
        foreach (var t in tracks) AddQuestTrack(t.questID);
        m_pBack?.SetActive(m_trackCount > 0);
        FitCollider();
    }

    // The list catches the pointer over its text only: the rest of its box, and an empty list, leave
    // the world under it to the pointer.
    private void FitCollider()
    {
        if (m_pQuest is null || m_pQuest.GameObject.GetComponent<UICollider>() is not { } collider
            || m_pQuest.GameObject.GetComponent<UIWidget>() is not { } box) return;
        float h = m_pQuest.TextLabel is { } label && m_pQuest.ParagraphCount > 0 ? MathF.Min(box.Height, label.PrintedSize.Y) : 0;
        collider.Enabled = h > 0;
        collider.Size = new System.Numerics.Vector2(box.Width, MathF.Max(h, 1));
        collider.Center = new System.Numerics.Vector2(box.Width / 2f, -h / 2f);
    }

    /// <summary>One entry for the quest; sub-quests get none and are not counted.</summary>
    public void AddQuestTrack(int questID)
    {
        if (QuestData.Instance.BoSubQuest(questID)) return;
        m_trackCount++;
        m_pQuest?.Add(QuestText.TrackEntry(questID, m_trackCount));
    }

    /// <summary>The entries on display, newest first.</summary>
    public IReadOnlyList<string> Entries => m_pQuest?.Paragraphs ?? [];

    private void OnContentClick()
    {
        if (m_pQuest?.TextLabel is not { } label) return;
        FollowLink(label.GetUrlAtPosition(UICamera.LastHitPosition), m_pQuest.GameObject);
    }

    /// <summary>An item link shows the item's tooltip; an npc, monster, map or tgr link walks there.</summary>
    public static bool FollowLink(string? link, GameObject? at)
    {
        if (string.IsNullOrEmpty(link)) return false;
        if (QuestLinks.Argument(link, QuestLinks.Item) is { } item)
        {
            if (!int.TryParse(item, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int id)) return false;
            TooltipCreator.Instance.SetGoodsItemTips(id, 0, 0);
            TooltipFrame.ShowTipItem(at, null);
            return false;
        }
        Vector3 target;
        if (QuestLinks.Argument(link, QuestLinks.Npc) is { } npc) target = QuestLinks.NpcPosition(npc);
        else if (QuestLinks.Argument(link, QuestLinks.Monster) is { } mon) target = QuestLinks.MonsterPosition(mon);
        else if (QuestLinks.Argument(link, QuestLinks.Map) is { } map) target = QuestLinks.MapPosition(map);
        else if (QuestLinks.Argument(link, QuestLinks.Trigger) is { } tgr) target = QuestLinks.TriggerPosition(tgr);
        else return false;
        return QuestLinks.WalkTo(target);
    }

    public override void ShowWnd(bool visible)
    {
        if (EngineObject.IsAlive(m_pWnd)) m_pWnd.SetActive(visible);
    }

    /// <summary>Always true: the list belongs to the screen.</summary>
    public override bool IsVisible() => true;

    /// <summary>Escape passes this window by.</summary>
    public override bool EscCancel() => false;

    /// <summary>Whether the list is shown on screen (its box only while it has an entry).</summary>
    public bool IsShown => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public override void Destroy()
    {
        Destroy(m_pWnd);
        m_pWnd = null;
        TGameMessage.RemoveThisAllListener(this);
        base.Destroy();
    }
}
