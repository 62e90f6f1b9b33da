using DevServer.World.Items;

namespace DevServer.World.Crafting;

/// <summary>
/// A lottery box used from the bag: its lottery type is the box's colour number; the cells are the
/// item types the table marks for that type (in id order, repeated to fill the grid); one cell is
/// drawn with the crafting dice. The box goes and the prize comes in one save, and only then does the
/// client hear the window and its list, so a full bag or an empty pool costs nothing.
/// </summary>
public static class Lottery
{
    /// <summary>The client's package kind: it asks before it uses one.</summary>
    public const int BoxKind = 14;
    public const int Cells = 36;

    /// <summary>Opens the box in the bag place; false for anything that is no lottery box (left to its own use).</summary>
    public static bool Open(CraftJob job, int slot)
    {
        if (job.BagItem(slot) is not { } box || job.Fact(box) is not { Kind: BoxKind } fact) return false;
        Draw(job, box, fact);
        return true;
    }

    private static void Draw(CraftJob job, OwnedItem box, ItemFact fact)
    {
        if (fact.Color <= 0) { job.Log("lottery", $"box {box.TypeId} names no lottery type"); return; }
        var pool = job.ItemTypes.All.Where(f => f.Lottery == fact.Color && f.Kind != BoxKind).Select(f => f.TypeId).ToList();
        if (pool.Count == 0) { job.Log("lottery", $"lottery type {fact.Color} has no prizes"); return; }
        var cells = Enumerable.Range(0, Cells).Select(k => pool[k % pool.Count]).ToList();
        int drawn = job.Dice.Next(Cells);
        job.Take(box.TypeId, 1).Grant(cells[drawn], 1);
        if (job.Commit("open lottery box") is { } refused) { job.Log("lottery", refused.Why); return; }
        job.Send(new tagNS_OpenLottery { Type = fact.Color }.With(ServerMessage.SM_LOTTERYWINDOW));
        job.Send(new tagNS_LotteryList { ItemList = cells, ResultList = [drawn] }.With(ServerMessage.SM_LOTTERYLIST));
    }
}
