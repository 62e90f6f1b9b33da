/*
 * Turns a repair request into one planned and committed job: the checks run in order and the first
 * that fails ends the request before anything is planned. Each outcome passes through Answer once,
 * so a refusal is both logged and sent.
 */
namespace DevServer.World.Crafting;

/// <summary>
/// Custom repair (window 48, option 1): the bag item at the key back to its type's durability, for the
/// materials and money of its type's repair row. Answer: SM_CUSTOMREPAIR with the result code.
/// </summary>
public sealed class CustomRepairRule : ICraftRule
{
    public const byte Repair = 1;

    public WindowClass Window => WindowClass.WINDOW_CUSTOMREPAIR;

    public void Run(CraftJob job, tagNC_DBLClick cmd)
    {
        if (!CraftingArea.AtNpc(job.Player,
            cmd.ClickedId)) { Answer(job, EComposeState.E_Compose_NPC_Not_Exist, $"NPC {cmd.ClickedId} is no crafter beside it"); return; }
        if (cmd.OptType != Repair) { Answer(job, EComposeState.E_Compose_Stuff_Formula_Not_Match, $"option {cmd.OptType} is unknown"); return; }
        if (job.BagItem(cmd.Key) is not { } item
            || job.Fact(item) is not { } fact) { Answer(job, EComposeState.E_Compose_Stuff_Formula_Not_Match, $"bag place {cmd.Key} is empty"); return; }
        if (!job.Tables.Repair.TryGetValue(item.TypeId,
            out var row)) { Answer(job, EComposeState.E_Compose_Formula_Not_Exist, $"item type {item.TypeId} has no repair row"); return; }
        // An item at 100 of 100 stops here and costs nothing.
        if (item.Durability >= fact.Durability) { Answer(job, EComposeState.E_Compose_Consolidate_Lose, $"item {item.Serial} needs no repair"); return; }
        // The price is flat: 99 of 100 costs the same row as 1 of 100, since durability is set to
        // the type's value, not added to.
        job.Take(row.Materials).Pay(row.Money).Change(item, i => i.Durability = fact.Durability);
        if (job.Commit("custom repair") is { } refused) { Answer(job, refused.Code, refused.Why); return; }
        Answer(job, EComposeState.E_Compose_Consolidate_Success, null);
    }

    private static void Answer(CraftJob job, EComposeState code, string? why)
    {
        if (why != null) job.Log("custom repair", why);
        // The body type is the one gem removal also sends; the message id tells the two answers
        // apart.
        job.Send(new tagNS_GemRemoval { dwErrorCode = code }.With(ServerMessage.SM_CUSTOMREPAIR));
    }
}
