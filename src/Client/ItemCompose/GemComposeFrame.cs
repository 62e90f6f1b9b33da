/*
 * Initialize finds the widgets and fills the recipe tree once, and after that everything runs on
 * events. Checking a leaf calls Select, which stores the recipe in m_SrcItem and moves the slider;
 * a slider change recomputes the cost. The ok button runs SubmitCheck, which sends nothing itself
 * but puts m_CurState to SendMsg. Update then steps the progress bar and, once it is full, sends
 * the request and returns to Operate.
 */
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.UI;
using Engine.UI;

namespace Client.ItemCompose;

/// <summary>
/// Makes gems at an NPC: a recipe chosen from the gem table's groups, a count on the slider (1 up
/// to what the bag's materials allow, at most 100), then the progress bar and one request. The bag's
/// item messages show the result; the window waits for nothing.
/// </summary>
public sealed class GemComposeFrame : CraftFrame
{
    public const string Layout = "GemComposeWnd_Container";
    public const int MaxCount = 100, Groups = 5;
    public const string GroupTemplate = "GemItemGroup", LeafTemplate = "GemSubItem";

    private UIButton? m_pBtnOk;
    private UIProgressBar? m_pProgress;
    private UITree? m_pTree;
    private UISlider? m_pEditNumber;

    /// <summary>
    /// The chosen recipe's id, also sent in the request; -1 until a leaf is checked.
    /// </summary>
    public int m_SrcItem = -1;
    public GemComposeState m_CurState;

    protected override string LayoutName => Layout;
    protected override WindowClass WindowClass => WindowClass.WINDOW_GEMCOMPOSE;

    public UIButton? OkButton => m_pBtnOk;
    public UISlider? CountSlider => m_pEditNumber;
    public UITree? Tree => m_pTree;
    public UIProgressBar? Progress => m_pProgress;

    /// <summary>The count the slider stands at, never below 1.</summary>
    public int Count => Math.Max(1, m_pEditNumber?.IntValue ?? 1);

    public override void Initialize()
    {
        if (!LoadLayout("ItemList_SubbPanel")) return;
        OnClick(Require<UIButton>("Close_Button"), Close);
        OnClick(Require<UIButton>("cancel_Button"), Close);
        m_pBtnOk = Require<UIButton>("ok_Button");
        OnClick(m_pBtnOk, SubmitCheck);
        m_pProgress = Require<UIProgressBar>("enctime_Slider");
        m_pEditNumber = Require<UISlider>("num_Slider");
        if (m_pEditNumber is not null)
        {
            m_pEditNumber.IntMaxValue = MaxCount;
            m_pEditNumber.IntValue = 1;
            m_pEditNumber.Changed += _ => ShowCost();
        }
        m_pTree = Require<UITree>("ItemList_Table");
        m_pTree?.Initialize(GroupTemplate, LeafTemplate);
        FillTree();
        // The leaf id is the row.id that FillTree gave it, so Select can look the recipe up
        // directly.
        if (m_pTree is not null) m_pTree.ItemChecked += i => Select(i.id);
        m_pWnd!.SetActive(false);
    }

    private void FillTree()
    {
        if (m_pTree is null) return;
        var gems = ItemProtoData.Instance.GetGemComposeMap();
        for (int g = 1; g <= Groups; g++)
        {
            var group = m_pTree.InsterItemGroup(g, StringTable.Instance["GemCompose_Group" + g.ToString(System.Globalization.CultureInfo.InvariantCulture)],
                0xCDB784);
            if (group is null) continue;
            // All rows are scanned once per group, so leaves keep the table's order inside their
            // group. The row's id is also the id of the item made, hence the name lookup; an item
            // without a proto shows its number.
            foreach (var row in gems.Values)
                if (row.group == g)
                    group.InsterSubItem(
                        ItemProtoData.Instance.FindItemProto(row.id)?.Name ?? row.id.ToString(System.Globalization.CultureInfo.InvariantCulture),
                        row.id, 0xFFFFFF, 0xCAFF00);
        }
    }

    /// <summary>A recipe chosen: the slider goes to the most the bag's materials make, the cost follows.</summary>
    public void Select(int recipe)
    {
        m_SrcItem = recipe;
        // An unknown recipe stays stored as chosen, but the slider and the cost keep what they
        // showed.
        if (ItemProtoData.Instance.FindGemCompose(recipe) is not { } row || m_pEditNumber is null) return;
        int have = ItemMgr.Instance.Pocket.GetCount(row.material);
        // Whole batches only: 37 pieces at 5 each give 7, and 1200 at 5 give 240, cut to 100. A
        // row number of zero or less gives 0 and avoids the division.
        int max = row.number <= 0 ? 0 : Math.Min(MaxCount, have / row.number);
        m_pEditNumber.IntMaxValue = max;
        // At a maximum of 0 the slider stands at 0 but Count still answers 1, so the cost shown is
        // that of one gem.
        m_pEditNumber.IntValue = max;
        ShowCost();
    }

    private void ShowCost()
    {
        // Widened to long before multiplying, as 100 times a price of 30,000,000 passes the int
        // range.
        if (ItemProtoData.Instance.FindGemCompose(m_SrcItem) is { } row) SetCost((long)Count * row.money);
    }

    private void SubmitCheck()
    {
        if (m_CurState != GemComposeState.Operate) return;
        const GameMsgFrameType box = GameMsgFrameType.GemCompose;
        if (m_SrcItem == -1) { Notice(box, "GemCompose_NeedSelect"); return; }
        if (m_NPCId == -1) { Notice(box, "Alert_Info29"); return; }
        if (!MoneyEnough()) { Notice(box, "GemCompose_NeedMoney"); return; }
        // Catches the slider at 0: with 3 pieces and 5 needed, Count is 1 and 3 < 5 stops the
        // request.
        if (ItemProtoData.Instance.FindGemCompose(m_SrcItem) is { } row && ItemMgr.Instance.Pocket.GetCount(row.material) < (long)Count * row.number)
        {
            Notice(box, "GemCompose_NeedGem", ItemProtoData.Instance.FindItemProto(row.material)?.Name ?? "");
            return;
        }
        if (m_pProgress is not null) m_pProgress.Value = 0;
        // Update reads Count only when it sends, so the slider is locked while the bar runs.
        SetEnabled(false);
        m_CurState = GemComposeState.SendMsg;
    }

    private void SetEnabled(bool on)
    {
        if (m_pBtnOk is not null) m_pBtnOk.IsEnabled = on;
        if (m_pEditNumber is not null) m_pEditNumber.Enabled = on;
    }

    public override void Update()
    {
        base.Update();
        if (m_CurState != GemComposeState.SendMsg || !StepProgress(m_pProgress)) return;
        m_CurState = GemComposeState.Operate;
        // Count lies between 1 and MaxCount, so the cast to byte loses nothing.
        Send((byte)Count, m_SrcItem);
        SetEnabled(true);
        Play(WorkSound);
    }
}

