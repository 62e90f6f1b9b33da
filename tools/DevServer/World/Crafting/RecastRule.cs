using DevServer.World.Items;

namespace DevServer.World.Crafting;

/// <summary>
/// Recast (window 49): two bag items of one type (key and first parameter), worn equipment of quality
/// 5 to 7, neither with a gem nor quenched; the second is consumed with the materials of the recast
/// row of the position and quality (the row's job grade needed), and the first's plain affixes are
/// rolled anew by the dice (its fixed ones, from <see cref="SagecraftRule.FirstFixedAffix"/> on, kept;
/// a sagecraft mark is cleared, its affix being gone). Answer: 11 on success, else the refusal's code.
/// </summary>
public sealed class RecastRule : ICraftRule
{
    /// <summary>How many plain affixes a recast item gets, and the ids they are drawn from.</summary>
    public const int MinAffixes = 1, MaxAffixes = 3, LowAffix = 1, HighAffix = 20;

    public WindowClass Window => WindowClass.WINDOW_RECASTITEM;

    public void Run(CraftJob job, tagNC_DBLClick cmd)
    {
        if (!CraftingArea.AtNpc(job.Player,
            cmd.ClickedId)) { Answer(job, EComposeState.E_Compose_NPC_Not_Exist, $"NPC {cmd.ClickedId} is no crafter beside it"); return; }
        if (PairWork.Find(job, cmd, f => f.Wear != 0,
            out string why) is not var (first, second, fact)) { Answer(job, EComposeState.E_Compose_Stuff_Formula_Not_Match, why); return; }
        var work = ItemWork.Parse(first.Work);
        foreach (var w in new[] { work, ItemWork.Parse(second.Work) })
        {
            if (w.Affixes.Any(a => a.Revise != 0)) { Answer(job, EComposeState.E_Compose_ItemHaveGem, "an item carries a gem"); return; }
            if (PairWork.Quenched(w)) { Answer(job, EComposeState.E_Compose_Stuff_Formula_Not_Match, "an item is quenched"); return; }
        }
        if (job.Tables.FindRecast(fact.Wear,
            fact.Quality) is not var (row, materials))
        {
            Answer(job,
            EComposeState.E_Compose_Formula_Not_Exist, $"no recast row for position {fact.Wear}"); return;
        }
        if (job.JobGrade < row.Tech)
        {
            Answer(job,
            EComposeState.E_Compose_Formula_Not_Exist, $"it needs job grade {row.Tech}, the role has {job.JobGrade}"); return;
        }
        var kept = work.Affixes.Where(a => a.dwID >= SagecraftRule.FirstFixedAffix).ToList();
        var ids = Enumerable.Range(LowAffix, HighAffix - LowAffix + 1).OrderBy(_ => job.Dice.Next()).Take(job.Dice.Next(MinAffixes, MaxAffixes + 1));
        work.Affixes = [.. ids.Select(id => new TItemAffix { dwID = id, fValue = job.Dice.Next(SagecraftRule.LowValue, SagecraftRule.HighValue + 1) }),
            .. kept];
        work.Upgrade = 0;
        string after = work.ToString();
        job.Remove(second).Take(materials).Change(first, i => i.Work = after);
        if (job.Commit("recast") is { } refused) { Answer(job, refused.Code, refused.Why); return; }
        Answer(job, EComposeState.E_Compose_Consolidate_Success, null);
    }

    private static void Answer(CraftJob job, EComposeState code, string? why)
    {
        if (why != null) job.Log("recast", why);
        job.Send(new tagNS_Recast { dwErrorCode = code }.With(ServerMessage.SM_RECASTITEM));
    }
}
