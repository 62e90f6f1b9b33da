using DevServer.World.Items;

namespace DevServer.World.Crafting;

/// <summary>
/// The sockets of equipment (window 28). Option 2 quotes a removal (which gems come out of the bag
/// item at the key and what it costs), option 1 removes them all into the bag for that money, option 0
/// sets the gem at the key into the bag equipment at the clicked place (the bag's use of a gem).
/// </summary>
public sealed class GemRemovalRule : ICraftRule
{
    public const byte Inlay = 0, Remove = 1, Quote = 2;
    /// <summary>The quote's refusal: the item carries no gem.</summary>
    public const int NoGems = 1;

    public WindowClass Window => WindowClass.WINDOW_HOLEITEM;

    /// <summary>What taking one gem out costs: a tenth of what a shop pays for the gem, at least 1.</summary>
    public static long RemovalCost(ItemTable types, int gemType) => Math.Max(1, (types.Find(gemType)?.Price ?? 0) / 10);

    public void Run(CraftJob job, tagNC_DBLClick cmd)
    {
        switch (cmd.OptType)
        {
            case Inlay: Set(job, cmd.Key, cmd.ClickedId); break;
            case Quote: GiveQuote(job, cmd); break;
            case Remove: RemoveGems(job, cmd); break;
            default: job.Log("gem removal", $"option {cmd.OptType} is unknown"); break;
        }
    }

    private static void GiveQuote(CraftJob job, tagNC_DBLClick cmd)
    {
        var quote = new tagNS_GetGemRemovalInfo { dwErrCode = NoGems };
        if (!CraftingArea.AtNpc(job.Player, cmd.ClickedId)) job.Log("gem removal", $"NPC {cmd.ClickedId} is no crafter beside it");
        else if (job.BagItem(cmd.Key) is not { } item
            || !ItemWork.Parse(item.Work).Gems.Any()) job.Log("gem removal", $"bag place {cmd.Key} holds no equipment with a gem");
        else
        {
            var gems = ItemWork.Parse(item.Work).Gems.Select(ItemWork.GemType).ToList();
            quote = new tagNS_GetGemRemovalInfo { dwErrCode = 0, dwMoney = (int)gems.Sum(g => RemovalCost(job.ItemTypes, g)), GemIDs = gems };
        }
        job.Send(quote.With(ServerMessage.SM_REMOVEGEMINFO));
    }

    private static void RemoveGems(CraftJob job, tagNC_DBLClick cmd)
    {
        if (!CraftingArea.AtNpc(job.Player,
            cmd.ClickedId)) { Answer(job, EComposeState.E_Compose_NPC_Not_Exist, $"NPC {cmd.ClickedId} is no crafter beside it"); return; }
        if (job.BagItem(cmd.Key) is not { } item || ItemWork.Parse(item.Work) is not { } work || !work.Gems.Any())
        { Answer(job, EComposeState.E_Compose_Stuff_Formula_Not_Match, $"bag place {cmd.Key} holds no equipment with a gem"); return; }
        foreach (var g in work.Gems) job.Grant(ItemWork.GemType(g), 1).Pay(RemovalCost(job.ItemTypes, ItemWork.GemType(g)));
        work.Affixes.RemoveAll(ItemWork.IsGem);
        string after = work.ToString();
        job.Change(item, i => i.Work = after);
        if (job.Commit("remove gems") is { } refused) { Answer(job, refused.Code, refused.Why); return; }
        Answer(job, EComposeState.E_Compose_Consolidate_Success, null);
    }

    private static void Set(CraftJob job, int gemSlot, int targetSlot)
    {
        if (job.BagItem(gemSlot) is not { } gem
            || job.Fact(gem) is not { Kind: GemSplitRule.GemKind } fact) { job.Log("gem inlay", $"bag place {gemSlot} holds no gem"); return; }
        if (job.BagItem(targetSlot) is not { } target
            || job.Fact(target) is not { Wear: not 0 }) { job.Log("gem inlay", $"bag place {targetSlot} holds no equipment"); return; }
        var work = ItemWork.Parse(target.Work);
        var taken = work.Gems.Select(g => (int)g.Revise).ToHashSet();
        int socket = Enumerable.Range(1, ItemWork.Sockets).FirstOrDefault(s => !taken.Contains(s));
        if (socket == 0) { job.Log("gem inlay", $"item {target.Serial} has no free socket"); return; }
        work.Affixes.Add(new TItemAffix { dwID = ItemWork.GemAffix, Revise = (byte)socket, fValue = fact.Level, fValue2 = gem.TypeId });
        string after = work.ToString();
        job.Take(gem.TypeId, 1).Change(target, i => i.Work = after);
        if (job.Commit("set gem") is { } refused) job.Log("gem inlay", refused.Why);
    }

    private static void Answer(CraftJob job, EComposeState code, string? why)
    {
        if (why != null) job.Log("gem removal", why);
        job.Send(new tagNS_GemRemoval { dwErrorCode = code }.With(ServerMessage.SM_REMOVEGEM));
    }
}
