using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Message;

namespace Client.ItemCompose;

/// <summary>
/// Quenches equipment at an NPC: the item to quench and a second of its type to consume, the
/// materials and money of the first's next quench level. Success, failure and a perfect result each
/// show their mark and text and put the first item back with the next level's materials.
/// </summary>
public sealed class QuenchFrame : PairWorkFrame
{
    public const string Layout = "Equip_quenchWnd_Container";
    public const int MarkSuccess = 0, MarkPerfect = 1, MarkFailed = 2;

    protected override string LayoutName => Layout;
    protected override WindowClass WindowClass => WindowClass.WINDOW_QUENCH;
    protected override EItemStrategy ItemStrategy => EItemStrategy.QuenchItem;
    protected override GameEventType MoveEvent => GameEventType.ItemEvent_Move2Quench;
    protected override GameMsgFrameType BoxKind => GameMsgFrameType.Quench;
    protected override string Keys => "Quench";
    protected override string NotKey => "Quench_NotQuench";
    protected override (string, string, string, string, string, string[]) Names =>
        ("EquipIcon1", "EquipIcon2", "Title1_Label", "Title2_Label", "MatIcon{0}", ["suceed_Sprite", "perfect_Sprite", "failed_Sprite"]);

    /// <summary>The level the item's next quench is at: one above its quench affix's group, 2 for an item never quenched.</summary>
    public static int NextLevel(UserItem item)
    {
        int group = 1;
        for (int i = 0; i < item.AffixCount; i++)
            if (item.GetAffix(i) is { dwID: UserItem.QuenchAffix } a) group = a.Group;
        return group + 1;
    }

    protected override string? Refusal(UserItem item) =>
        item.WearPos is < EEquipPos.Wrist or > EEquipPos.Neck ? "Quench_NotQuench"
        : item.Quality < EItemQuality.Rare ? "Quench_NeedQuality" : null;

    protected override string? SecondRefusal(UserItem item) => item.BoQuench() ? "Quench_HaveQuench" : null;

    protected override (long, IReadOnlyList<tagMaterials>)? MaterialsOf(UserItem item) =>
        ItemProtoData.Instance.FindQuench(NextLevel(item)) is { } row ? (row.money, row.vecMat) : null;

    protected override void ListenAnswer() => TNetMessage.AddListener<tagNS_Quench>(ServerMessage.SM_QUENCHEQUIP, OnAnswer);

    private void OnAnswer(tagNS_Quench? cmd)
    {
        if (cmd is null) { Close(); return; }
        int mark = cmd.dwErrorCode switch
        {
            EComposeState.E_Compose_Consolidate_Success => MarkSuccess,
            EComposeState.E_Compose_Consolidate_Perfect => MarkPerfect,
            EComposeState.E_Compose_Consolidate_Lose => MarkFailed,
            _ => -1,
        };
        Say(cmd.dwErrorCode switch
        {
            EComposeState.E_Compose_Consolidate_Success => "Quench_Success",
            EComposeState.E_Compose_Consolidate_Lose => "Quench_Failed",
            EComposeState.E_Compose_Consolidate_Perfect => "Quench_Perfect",
            EComposeState.E_Compose_Stuff_Not_Enough => "Quench_IsMats",
            EComposeState.E_Compose_ItemLocked => "Quench_ItemLocked",
            EComposeState.E_Compose_NotEnough_Money => "Quench_LackOfMoney",
            _ => "Quench_NotMatch",
        });
        Play(mark is MarkSuccess or MarkPerfect ? SuccessSound : FailureSound);
        if (mark < 0) return;
        ShowMark(mark);
        Finish(offerAgain: true);
    }
}
