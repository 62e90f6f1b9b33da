using System.Globalization;
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.UI;
using Engine.UI;

namespace Client.ItemCompose;

/// <summary>
/// Makes items from materials at an NPC: a recipe from the material table's eleven groups, a count on
/// the slider (up to what the bag's materials allow, at most 100), then the progress bar and one
/// request. The money check compares the stored cost, not the label's text. The bag's item messages
/// show the result; the window waits for nothing.
/// </summary>
public sealed class MatComposeFrame : CraftFrame
{
    public const string Layout = "MatComposeWnd_Container";
    public const int MaxCount = 100, Groups = 11;
    public const string GroupTemplate = "MatItemGroup", LeafTemplate = "MatSubItem";

    private UIButton? m_pBtnOk;
    private UIProgressBar? m_pProgress;
    private UITree? m_pTree;
    private UISlider? m_pEditNumber;
    private UIIconSprite? m_pIconMat;

    public int m_SrcIndex = -1, m_ItemID = -1;
    public GemComposeState m_CurState;

    protected override string LayoutName => Layout;
    protected override WindowClass WindowClass => WindowClass.WINDOW_MATERIALCOMPOSE;

    public UIButton? OkButton => m_pBtnOk;
    public UISlider? CountSlider => m_pEditNumber;
    public UITree? Tree => m_pTree;
    public UIIconSprite? MaterialCell => m_pIconMat;

    /// <summary>The count the slider stands at.</summary>
    public int Count => m_pEditNumber?.IntValue ?? 0;

    /// <summary>The colour of a group's title.</summary>
    public static int GroupColour(int group) => group <= 5 ? 0xF8D87B : group <= 8 ? 0x99BBFF : 0xE894FB;

    public override void Initialize()
    {
        if (!LoadLayout("ItemList_SubbPanel")) return;
        OnClick(Require<UIButton>("Close_Button"), Close);
        OnClick(Require<UIButton>("cancel_Button"), Close);
        m_pBtnOk = Require<UIButton>("ok_Button");
        OnClick(m_pBtnOk, SubmitCheck);
        m_pProgress = Require<UIProgressBar>("enctime_Progress Bar");
        m_pIconMat = Require<UIIconSprite>("itemback");
        m_pIconMat?.Initialize();
        if (m_pIconMat is not null) m_pIconMat.Icon = StringTable.Instance["ItemDefaultImage"];
        GoodsTipOn(m_pIconMat, () => m_ItemID);
        m_pEditNumber = Require<UISlider>("num_Slider");
        if (m_pEditNumber is not null)
        {
            m_pEditNumber.IntMaxValue = MaxCount;
            m_pEditNumber.IntValue = 0;
            m_pEditNumber.Changed += _ => ShowCount();
        }
        m_pTree = Require<UITree>("ItemList_Table");
        m_pTree?.Initialize(GroupTemplate, LeafTemplate);
        FillTree();
        if (m_pTree is not null) m_pTree.ItemChecked += i => Select(i.id);
        m_pWnd!.SetActive(false);
    }

    private void FillTree()
    {
        if (m_pTree is null) return;
        var recipes = ItemProtoData.Instance.GetMaterialComposeMap();
        for (int g = 1; g <= Groups; g++)
        {
            var group = m_pTree.InsterItemGroup(g, StringTable.Instance["MatCompose_Group" + g.ToString(CultureInfo.InvariantCulture)], GroupColour(g));
            if (group is null) continue;
            foreach (var row in recipes.Values)
                if (row.group == g)
                    group.InsterSubItem(
                        ItemProtoData.Instance.FindItemProto(row.item)?.Name ?? row.item.ToString(CultureInfo.InvariantCulture),
                        row.id, 0xFFFFFF, 0xCAFF00);
        }
    }

    /// <summary>A recipe chosen: the slider goes to the most the bag's materials make, the cost follows.</summary>
    public void Select(int recipe)
    {
        m_SrcIndex = recipe;
        if (recipe <= 0 || ItemProtoData.Instance.FindMaterialCompose(recipe) is not { } row) return;
        m_ItemID = row.material;
        ShowCount();
        if (m_pEditNumber is null) return;
        int have = ItemMgr.Instance.Pocket.GetCount(row.material);
        int max = row.number <= 0 ? 0 : Math.Min(MaxCount, have / row.number);
        m_pEditNumber.IntMaxValue = max;
        m_pEditNumber.IntValue = max;
        ShowCount();
    }

    /// <summary>The cost, the material's icon and number for the slider's count.</summary>
    private void ShowCount()
    {
        if (ItemProtoData.Instance.FindMaterialCompose(m_SrcIndex) is not { } row) return;
        SetCost((long)Count * row.money);
        if (m_pIconMat is null) return;
        m_pIconMat.Icon = ItemMgr.Instance.GetItemIconPath(row.material, ERoleSex.ERS_Unkown);
        m_pIconMat.Number = row.number;
    }

    private void SubmitCheck()
    {
        if (m_CurState != GemComposeState.Operate) return;
        const GameMsgFrameType box = GameMsgFrameType.MatCompose;
        if (m_SrcIndex <= 0) { Notice(box, "MatCompose_NeedSelect"); return; }
        if (m_NPCId <= 0) { Notice(box, "Alert_Info29"); return; }
        if (!MoneyEnough()) { Notice(box, "MatCompose_NeedMoney"); return; }
        int count = Count;
        if (count <= 0)
        {
            count = 1;
            if (m_pEditNumber is not null) m_pEditNumber.Value = 0.01f;
        }
        if (ItemProtoData.Instance.FindMaterialCompose(m_SrcIndex) is { } row && ItemMgr.Instance.Pocket.GetCount(row.material) < (long)count * row.number)
        {
            Notice(box, "MatCompose_NeedMat", ItemProtoData.Instance.FindItemProto(row.material)?.Name ?? "");
            return;
        }
        if (m_pProgress is not null) m_pProgress.Value = 0;
        if (m_pBtnOk is not null) m_pBtnOk.IsEnabled = false;
        m_CurState = GemComposeState.SendMsg;
    }

    public override void Update()
    {
        base.Update();
        if (m_CurState != GemComposeState.SendMsg || !StepProgress(m_pProgress)) return;
        m_CurState = GemComposeState.Operate;
        // The slider never goes past 100, so the count fits the option byte.
        Send((byte)Math.Clamp(Count, 1, MaxCount), m_SrcIndex);
        if (m_pBtnOk is not null) m_pBtnOk.IsEnabled = true;
        Play(WorkSound);
    }
}
