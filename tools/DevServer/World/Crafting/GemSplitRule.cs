namespace DevServer.World.Crafting;

/// <summary>
/// Gem split (window 47): one gem of the bag place in the key back into the material its recipe is
/// made of (the recipe's number of it), for the recipe's money. No answer of its own: the item
/// messages show the result and a prompt says what came; a refusal is logged.
/// </summary>
public sealed class GemSplitRule : ICraftRule
{
    public const int GemKind = 39;

    public WindowClass Window => WindowClass.WINDOW_GEMSPLIT;

    public void Run(CraftJob job, tagNC_DBLClick cmd)
    {
        if (!CraftingArea.AtNpc(job.Player, cmd.ClickedId)) { job.Log("gem split", $"NPC {cmd.ClickedId} is no crafter beside it"); return; }
        if (job.BagItem(cmd.Key) is not { } gem
            || job.Fact(gem) is not { Kind: GemKind }) { job.Log("gem split", $"bag place {cmd.Key} holds no gem"); return; }
        if (job.Tables.Gem(gem.TypeId) is not { } row) { job.Log("gem split", $"gem type {gem.TypeId} is made by no recipe"); return; }
        job.Take(gem.TypeId, 1).Pay(row.Money).Grant(row.MaterialType, row.Number);
        if (job.Commit("gem split") is { } refused) { job.Log("gem split", refused.Why); return; }
        // The window shows no answer of its own: what came is said as a purchase's goods are.
        job.Send(new tagNS_PromptMessage { ID = Mall.MallArea.ReceivedPrompt, Param1 = -1, Param2 = row.MaterialType, Param3 = row.Number }
            .With(ServerMessage.SM_PROMPTMESSAGE));
    }
}
