using DevServer.World.Items;

namespace DevServer.World.Crafting;

/// <summary>
/// Decompose (window 41): one bag item (option 0, the place in the key) or every bag item of a
/// quality class (options 1 to 4) broken into the materials of its decompose row, for the row's money.
/// Equipment that is locked, carries a gem or is quenched is never taken. Answer: code 0 on success.
/// </summary>
public sealed class DecomposeRule : ICraftRule
{
    public const int Quenched = 121;

    public WindowClass Window => WindowClass.WINDOW_DECOMPOSE;

    /// <summary>The qualities each batch class takes.</summary>
    public static bool InClass(int cls, int quality) => cls switch
    {
        1 => quality is >= 1 and <= 4,
        2 => quality == 4,
        3 => quality == 5,
        4 => quality == 7,
        _ => false,
    };

    public void Run(CraftJob job, tagNC_DBLClick cmd)
    {
        var p = job.Player;
        if (!CraftingArea.AtNpc(p, cmd.ClickedId))
        {
            Answer(job,
            EComposeState.E_Compose_NPC_Not_Exist, $"NPC {cmd.ClickedId} is no crafter beside it"); return;
        }
        var list = new List<(OwnedItem Item, DecomposeRow Row)>();
        if (cmd.OptType == 0)
        {
            if (job.BagItem(cmd.Key) is not { } item
                || job.Fact(item) is not { Wear: not 0 } fact)
            {
                Answer(job,
                EComposeState.E_Compose_Stuff_Formula_Not_Match, $"bag place {cmd.Key} holds no equipment"); return;
            }
            if (Refusal(item) is { } code) { Answer(job, code, $"item {item.Serial} carries a gem or is quenched"); return; }
            if (job.Tables.FindDecompose(fact.Quality, fact.Level,
                fact.Wear) is not { } row) { Answer(job, EComposeState.E_Compose_Formula_Not_Exist, $"no decompose row for item type {item.TypeId}"); return; }
            list.Add((item, row));
        }
        else if (cmd.OptType is >= 1 and <= 4)
        {
            foreach (var item in job.Items.In(EItemConType.Bag))
                if (job.Fact(item) is { Wear: not 0 } fact && InClass(cmd.OptType, fact.Quality) && Refusal(item) == null
                    && job.Tables.FindDecompose(fact.Quality, fact.Level, fact.Wear) is { } row)
                    list.Add((item, row));
            if (list.Count == 0) { Answer(job, EComposeState.E_Compose_Formula_Not_Exist, $"batch class {cmd.OptType} finds nothing to decompose"); return; }
        }
        else { Answer(job, EComposeState.E_Compose_Stuff_Formula_Not_Match, $"decompose option {cmd.OptType} is unknown"); return; }
        foreach (var (item, row) in list) job.Remove(item).Grant(row.Materials).Pay(row.Money);
        if (job.Commit("decompose") is { } refused) { Answer(job, refused.Code, refused.Why); return; }
        Answer(job, 0, null);
    }

    /// <summary>Why an item may not be decomposed (a set gem, a quench), or null.</summary>
    private static EComposeState? Refusal(OwnedItem item)
    {
        var work = ItemWork.Parse(item.Work);
        if (work.Gems.Any()) return EComposeState.E_Compose_ItemHaveGem;
        if (work.Affixes.Any(a => a.dwID == Quenched)) return EComposeState.E_Compose_Stuff_Formula_Not_Match;
        return null;
    }

    private static void Answer(CraftJob job, EComposeState code, string? why)
    {
        if (why != null) job.Log("decompose", why);
        job.Send(new tagNS_Decomposition { dwErrorCode = (int)code }.With(ServerMessage.SM_DECOMPOSITION));
    }
}
