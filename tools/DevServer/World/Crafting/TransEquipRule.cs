namespace DevServer.World.Crafting;

/// <summary>
/// Equipment transfer (window 53): the bag item at the key becomes the type its transfer row names
/// (the row's "to"), keeping its work and durability, for the row's materials and money. Answer: 11 on
/// success, else the refusal's code. The row's kind limits which NPC's window offers the item; the
/// dialogue sets it, so the server, which does not run the dialogue, checks only the crafter.
/// </summary>
public sealed class TransEquipRule : ICraftRule
{
    public WindowClass Window => WindowClass.WINDOW_TRANSEQUIP;

    public void Run(CraftJob job, tagNC_DBLClick cmd)
    {
        if (!CraftingArea.AtNpc(job.Player,
            cmd.ClickedId)) { Answer(job, EComposeState.E_Compose_NPC_Not_Exist, $"NPC {cmd.ClickedId} is no crafter beside it"); return; }
        if (job.BagItem(cmd.Key) is not { } item) { Answer(job, EComposeState.E_Compose_Stuff_Formula_Not_Match, $"bag place {cmd.Key} is empty"); return; }
        if (!job.Tables.Trans.TryGetValue(item.TypeId, out var row) || job.ItemTypes.Find(row.To) is not { } to)
        { Answer(job, EComposeState.E_Compose_Formula_Not_Exist, $"item type {item.TypeId} has no transfer row with a known result"); return; }
        int type = to.TypeId;
        job.Take(row.Materials).Pay(row.Money).Change(item, i => i.TypeId = type);
        if (job.Commit("equipment transfer") is { } refused) { Answer(job, refused.Code, refused.Why); return; }
        Answer(job, EComposeState.E_Compose_Consolidate_Success, null);
    }

    private static void Answer(CraftJob job, EComposeState code, string? why)
    {
        if (why != null) job.Log("equipment transfer", why);
        job.Send(new tagNS_TransEquip { dwErrorCode = (int)code }.With(ServerMessage.SM_TRANSEQUIP));
    }
}
