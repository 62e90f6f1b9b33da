using System.Globalization;
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Message;
using Client.Roles;
using Engine.Scene;
using Engine.UI;

namespace Client.Quest;

/// <summary>
/// The NPCs of the current map that give a quest the player can take now, each with a rough
/// distance. A click on a row walks there, a double click also sets the maps' destination flag.
/// The list rebuilds every seven seconds, shown or not, and when the quest manager or the filter
/// window (its filter button opens it) asks.
/// </summary>
public sealed class QuestNPCFrame : GameFrame
{
    public const string LayoutName = "NpcListWnd_Container", RowLayout = "npclistrow_Sprite";
    /// <summary>A rebuild comes when more than this many milliseconds have passed since the last.</summary>
    public const int RefreshInterval = 7000;
    public const float FarDistance = 1000f, NearDistance = 100f;

    public GameObject? m_pWnd;
    public UIGrid? m_pListNPCs;
    public UIButton? m_pBtnCloseWnd, m_pBtnConfig;
    public int m_curRow;
    public readonly List<int> m_optflags = new();
    public int m_LastUpdateTick;

    public override void Initialize()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, false);
        AddToWndList(m_pWnd, Require<UIPanel>("Scroll View"));
        m_pListNPCs = Require<UIGrid>("Grid");
        m_pBtnCloseWnd = Require<UIButton>("Close_Button");
        m_pWnd.SetActive(false);
        UpdateNPCList();
        PrepareRows();
        if (m_pBtnCloseWnd is not null) m_pBtnCloseWnd.Clicked += _ => QuestMgr.Instance.CloseNPCFrame(false);
        m_pBtnConfig = Optional<UIButton>("config_Button");
        if (m_pBtnConfig is not null) m_pBtnConfig.Clicked += _ => OpenFilter();
        TGameMessage.AddListener<tagGameEvent>(GameEventType.MBCB_QuestFilterConfig, _ => UpdateNPCList());
    }

    public override void Update()
    {
        base.Update();
        if (unchecked(Tools.RunTicks - m_LastUpdateTick) > RefreshInterval) UpdateNPCList();
    }

    /// <summary>The text of a row: the NPC's name and, when it has a place here, how far it is.</summary>
    public static string RowText(string name, System.Numerics.Vector3 npc, System.Numerics.Vector3 player)
    {
        if (npc == System.Numerics.Vector3.Zero) return name;
        Span<char> number = stackalloc char[32];
        return string.Concat(name, "(", How(Tools.DistanceXZ(player, npc), number), ")");
    }

    // How far, in words or whole units (formatted into number).
    private static ReadOnlySpan<char> How(float d, Span<char> number)
    {
        if (d > FarDistance) return StringTable.Instance["Quest_FarDist"];
        if (d <= NearDistance) return StringTable.Instance["Quest_NearDist"];
        double whole = Math.Round(d, MidpointRounding.ToEven);
        return whole.TryFormat(number, out int n, default, CultureInfo.InvariantCulture) ? number[..n] : whole.ToString(CultureInfo.InvariantCulture);
    }

    // The longest row text written into the row's label; a longer one (a very long name) is set as a string.
    private const int RowTextLength = 128;

    // The name label of each row, in the order of m_optflags; whether the grid holds only rows made here.
    private readonly List<UILabel?> m_rowLabels = new();
    private bool m_rowsMade;

    // The rows stand for the same NPCs in the same order: rows made again every few seconds would be
    // garbage for nothing, so only the distances that changed are written into the rows' labels.
    private bool SameNPCs(HashSet<int> ids)
    {
        int n = 0;
        foreach (int id in ids)
        {
            if (CreatureData.Instance.FindNpcData(id) is null) continue;
            if (n >= m_optflags.Count || m_optflags[n] != id || m_rowLabels[n] is not { } label || !EngineObject.IsAlive(label)) return false;
            n++;
        }
        return n == m_optflags.Count;
    }

    /// <summary>Writes each row's text as <see cref="RowText"/> would make it, into the label's own characters.</summary>
    private void WriteRowTexts(System.Numerics.Vector3 player)
    {
        Span<char> number = stackalloc char[32];
        Span<char> text = stackalloc char[RowTextLength];
        for (int i = 0; i < m_optflags.Count; i++)
        {
            if (m_rowLabels[i] is not { } label || CreatureData.Instance.FindNpcData(m_optflags[i]) is not { } proto) continue;
            var npc = QuestQuery.Instance.GetNPCPosition(m_optflags[i], false);
            if (npc == System.Numerics.Vector3.Zero) { label.Text = proto.Name; continue; }
            var how = How(Tools.DistanceXZ(player, npc), number);
            int length = proto.Name.Length + how.Length + 2;
            if (length > text.Length) { label.Text = RowText(proto.Name, npc, player); continue; }
            proto.Name.CopyTo(text);
            text[proto.Name.Length] = '(';
            how.CopyTo(text[(proto.Name.Length + 1)..]);
            text[length - 1] = ')';
            label.SetText(text[..length]);
        }
    }

    /// <summary>Lists the accept-mark NPCs of the map with their distances.</summary>
    public void UpdateNPCList()
    {
        m_LastUpdateTick = Tools.RunTicks;
        if (m_pListNPCs is null) return;
        var ids = QuestQuery.Instance.GetAcceptQuestNPCs();
        var player = RoleMgr.Instance.LocalPlayer?.Position ?? System.Numerics.Vector3.Zero;
        if (m_rowsMade && m_optflags.Count == m_rowLabels.Count && m_curRow == m_optflags.Count && SameNPCs(ids))
        {
            WriteRowTexts(player);
            return;
        }
        TakeGrid();
        m_optflags.Clear();
        m_rowLabels.Clear();
        m_curRow = 0;
        m_pListNPCs.RepositionNow = true;
        foreach (int id in ids)
        {
            // An NPC type the creature table lacks has no name to show: left out.
            if (CreatureData.Instance.FindNpcData(id) is null) continue;
            if (Row(m_curRow) is not { } made) break;
            made.Row.SetActive(true);
            m_curRow++;
            m_optflags.Add(id);
            m_rowLabels.Add(made.Label);
        }
        for (int i = m_curRow; i < m_rows.Count; i++)
            if (EngineObject.IsAlive(m_rows[i].Row)) m_rows[i].Row.SetActive(false);
        WriteRowTexts(player);
    }

    // The rows made so far, shown or hidden, in order; row i is named i. A change of the NPCs shows and
    // hides rows rather than making new ones, and the map's load makes as many as its quest givers
    // could fill (PrepareRows), so the list's first rows are not made in play.
    private readonly List<(GameObject Row, UILabel? Label)> m_rows = new();

    /// <summary>Makes hidden rows up to the number of the map's NPC types that give quests, the most the list can show.</summary>
    public void PrepareRows()
    {
        if (m_pListNPCs is null) return;
        int givers = 0;
        foreach (int id in QuestQuery.Instance.m_mapNPCMap.Keys)
            if (QuestData.Instance.GetNPCAcceptQuests(id) is { Count: > 0 } && CreatureData.Instance.FindNpcData(id) is not null) givers++;
        m_optflags.EnsureCapacity(givers);
        m_rowLabels.EnsureCapacity(givers);
        for (int i = m_rows.Count; i < givers; i++)
        {
            if (Row(i) is not { } made) return;
            made.Row.SetActive(false);
        }
    }

    // The first rows made here replace whatever the layout put in the grid.
    private void TakeGrid()
    {
        if (m_rowsMade || m_pListNPCs is null) return;
        m_rowsMade = true;
        m_pListNPCs.Clear();
    }

    // Row i, made (shown) the first time it is asked for; null without the row template.
    private (GameObject Row, UILabel? Label)? Row(int i)
    {
        if (i < m_rows.Count && EngineObject.IsAlive(m_rows[i].Row)) return m_rows[i];
        if (m_pListNPCs is null || ResMgr.GetUIObjectAsset(RowLayout) is not { } template) return null;
        TakeGrid();
        var row = template.Instantiate(m_pListNPCs.Transform);
        row.Name = i.ToString(CultureInfo.InvariantCulture);
        var ev = UIEventListener.Get(row);
        ev.Click = go => OnRowClick(go, false);
        ev.DoubleClick = go => OnRowClick(go, true);
        var label = row.Transform.FindDeep("name_Label")?.GameObject.GetComponent<UILabel>();
        label?.ReserveText(RowTextLength);
        var made = (row, label);
        while (m_rows.Count <= i) m_rows.Add(default);
        m_rows[i] = made;
        return made;
    }

    /// <summary>The row texts in order.</summary>
    public IEnumerable<string> RowTexts =>
        m_pListNPCs?.GetChildList().Select(t => t.FindDeep("name_Label")?.GameObject.GetComponent<UILabel>()?.Text ?? "") ?? [];

    /// <summary>Walks to the row's NPC, the spawn nearest to where the player stands now; a double click also sets the flag.</summary>
    public void OnRowClick(GameObject? row, bool doubleClick)
    {
        if (row is null || !int.TryParse(row.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int index)
            || index >= m_curRow || index >= m_optflags.Count) return;
        var pos = QuestQuery.Instance.GetNPCPosition(m_optflags[index], false);
        if (pos == System.Numerics.Vector3.Zero) return;
        if (doubleClick) TGameMessage.Broadcast(GameEventType.SetFlagEvent, new tagSetFlagEvent { x = pos.X, z = pos.Z });
        else QuestLinks.WalkTo(pos);
    }

    /// <summary>The filter button opens the quest filter, whose changes rebuild this list.</summary>
    public static void OpenFilter()
    {
        var f = GameFrameMgr.Instance.GetFrame(GameFrameType.QuestFilterFrame) ?? GameFrameMgr.Instance.CreateFrame(GameFrameType.QuestFilterFrame);
        f?.ShowWnd(true);
    }

    public override void ShowWnd(bool visible)
    {
        if (!EngineObject.IsAlive(m_pWnd)) return;
        base.ShowWnd(visible);
        m_pWnd.SetActive(visible);
        if (visible) KeepOnScreen();
    }

    private float m_designX = float.NaN;

    // Beside the log where the screen has room; pushed inside the screen's edge where it has not
    // (the log is wide: on a 16:9 or 4:3 screen the list's place beside it lies off the left edge).
    private void KeepOnScreen()
    {
        var t = m_pWnd!.Transform;
        if (float.IsNaN(m_designX)) m_designX = t.LocalPosition.X;
        if (Engine.UI.UIRoot.Find(t) is not { } root) return;
        float half = root.ActiveSize.X / 2;
        float w = (t.FindDeep("Frame_Sprite")?.GameObject.GetComponent<UIWidget>()?.Width ?? 0) / 2f;
        float x = Math.Clamp(m_designX, -half + w, Math.Max(-half + w, half - w));
        t.LocalPosition = new System.Numerics.Vector3(x, t.LocalPosition.Y, t.LocalPosition.Z);
    }

    /// <summary>The list's left edge in UI units from the screen's centre.</summary>
    public float LeftEdge => m_pWnd is null ? 0
        : m_pWnd.Transform.LocalPosition.X - (m_pWnd.Transform.FindDeep("Frame_Sprite")?.GameObject.GetComponent<UIWidget>()?.Width ?? 0) / 2f;

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        QuestMgr.Instance.CloseNPCFrame(false);
        return true;
    }

    public override void Destroy()
    {
        base.Destroy();
        TGameMessage.RemoveThisAllListener(this);
        var data = QuestData.Instance;
        if (data.CurFilter != EQuestFilter.EF_NoFilter) data.LastFilter = data.CurFilter;
        Destroy(m_pWnd);
        m_pWnd = null;
    }
}
