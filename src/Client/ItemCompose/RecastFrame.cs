/*
 * Supplies the recast's own rules to the work that PairWorkFrame runs: which items are turned
 * away, what a recast consumes, and how the server's result is told. The overrides keep no state
 * here and answer from the item they are given. ListenAnswer ties SM_RECASTITEM to OnAnswer, which
 * turns the result code into text, sound and mark and decides whether the work is finished.
 */
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Message;

namespace Client.ItemCompose;

/// <summary>
/// Recasts equipment at an NPC: the item to recast and a second of its type to consume, neither with
/// a gem nor quenched, and the materials of its position and quality (the recast costs no money). A
/// success shows its mark and empties the window.
/// </summary>
public sealed class RecastFrame : PairWorkFrame
{
    public const string Layout = "Equip_recastWnd_Container";

    protected override string LayoutName => Layout;
    protected override WindowClass WindowClass => WindowClass.WINDOW_RECASTITEM;
    protected override EItemStrategy ItemStrategy => EItemStrategy.RecastItem;
    protected override GameEventType MoveEvent => GameEventType.ItemEvent_Move2Recast;
    protected override GameMsgFrameType BoxKind => GameMsgFrameType.Recast;
    protected override string Keys => "Recast";
    protected override string NotKey => "Recast_NotRecast";
    protected override bool ColourFromMaterial => true;
    protected override (string, string, string, string, string, string[]) Names =>
        ("itemback1", "itemback2", "title1_Label", "title2_Label", "imback_button{0}", ["suceed_Sprite"]);

    /// <summary>
    /// Gives the text key of the first rule the item breaks, or null when it passes. Position and
    /// quality are tested before the affixes, so a low-quality item with a gem reports
    /// Recast_NeedQuality. Within one affix a non-zero Revise is tested before the quench id and
    /// reports the gem.
    /// </summary>
    protected override string? Refusal(UserItem item)
    {
        if (item.WearPos == EEquipPos.Null) return "Recast_NotRecast";
        if (item.Quality < EItemQuality.Rare) return "Recast_NeedQuality";
        for (int i = 0; i < item.AffixCount; i++)
        {
            // Relies on GetAffix giving an affix for every index below AffixCount; a null would
            // throw on the next line.
            var a = item.GetAffix(i)!;
            if (a.Revise != 0) return "Recast_HaveGem";
            if (a.dwID == UserItem.QuenchAffix) return "Recast_HaveQuench";
        }
        return null;
    }

    /// <summary>
    /// The lookup depends on position and quality alone, so two item types that share both need the
    /// same materials.
    /// </summary>
    protected override (long, IReadOnlyList<tagMaterials>)? MaterialsOf(UserItem item) => (0, ItemProtoData.Instance.FindRecast(item.WearPos, item.Quality));

    protected override void ListenAnswer() => TNetMessage.AddListener<tagNS_Recast>(ServerMessage.SM_RECASTITEM, OnAnswer);

    private void OnAnswer(tagNS_Recast? cmd)
    {
        if (cmd is null) { Close(); return; }
        bool ok = cmd.dwErrorCode == EComposeState.E_Compose_Consolidate_Success;
        Say(cmd.dwErrorCode switch
        {
            EComposeState.E_Compose_Consolidate_Success => "Recast_Success",
            EComposeState.E_Compose_Stuff_Formula_Not_Match => "Recast_NotMatch",
            EComposeState.E_Compose_ItemLocked => "Recast_ItemLocked",
            EComposeState.E_Compose_ItemHaveGem => "Recast_HaveGem",
            EComposeState.E_Compose_NotEnough_Money => "Recast_LackOfMoney",
            EComposeState.E_Compose_Bag_Full => "Recast_BagFull",
            _ => "Recast_Failed",
        });
        Play(ok ? SuccessSound : FailureSound);
        if (ok) ShowMark(0);
        // A formula mismatch finishes the work just as a success does, but without a mark. After
        // the other results, such as a locked item or a full bag, this handler gives the text and
        // the failure sound and does not call Finish.
        if (ok || cmd.dwErrorCode == EComposeState.E_Compose_Stuff_Formula_Not_Match) Finish(offerAgain: false);
    }
}
