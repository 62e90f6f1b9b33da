using DevServer.World.Items;

namespace DevServer.World.Crafting;

/// <summary>
/// Quench (window 51): two bag items of one type (key and first parameter), worn at positions 1 to 13,
/// of quality 5 or better; the second, never quenched, is consumed with the materials and money of the
/// quench row of the first's next level (one above its quench affix's group, 2 for an item never
/// quenched, as the window shows). The dice decide: a success sets the quench affix's group to that
/// level, a perfect result one above it, a failure leaves the first item as it was (the second and the
/// materials are spent in every case). Answer: the outcome's code, or the refusal's.
/// </summary>
public sealed class QuenchRule : ICraftRule
{
    public const int QuenchAffix = 121;
    /// <summary>Chances in percent of a perfect result and of a success; the rest fails.</summary>
    public const int PerfectChance = 10, SuccessChance = 60;

    public WindowClass Window => WindowClass.WINDOW_QUENCH;

    /// <summary>The quench level an item's next quench is at.</summary>
    public static int NextLevel(ItemWork work) => 1 + (work.Affixes.LastOrDefault(a => a.dwID == QuenchAffix)?.Group ?? 1);

    public void Run(CraftJob job, tagNC_DBLClick cmd)
    {
        if (!CraftingArea.AtNpc(job.Player,
            cmd.ClickedId)) { Answer(job, EComposeState.E_Compose_NPC_Not_Exist, $"NPC {cmd.ClickedId} is no crafter beside it"); return; }
        if (PairWork.Find(job, cmd, f => f.Wear is >= 1 and <= 13,
            out string why) is not var (first, second, _)) { Answer(job, EComposeState.E_Compose_Stuff_Formula_Not_Match, why); return; }
        if (PairWork.Quenched(ItemWork.Parse(second.Work)))
        {
            Answer(job,
            EComposeState.E_Compose_Stuff_Formula_Not_Match, $"item {second.Serial} to be consumed is quenched"); return;
        }
        var work = ItemWork.Parse(first.Work);
        int level = NextLevel(work);
        if (!job.Tables.Quench.TryGetValue(level,
            out var row)) { Answer(job, EComposeState.E_Compose_Formula_Not_Exist, $"no quench row for level {level}"); return; }
        int roll = job.Dice.Next(100);
        var outcome = roll < PerfectChance ? EComposeState.E_Compose_Consolidate_Perfect
            : roll < PerfectChance + SuccessChance ? EComposeState.E_Compose_Consolidate_Success : EComposeState.E_Compose_Consolidate_Lose;
        job.Remove(second).Take(row.Materials).Pay(row.Money);
        if (outcome != EComposeState.E_Compose_Consolidate_Lose)
        {
            byte group = (byte)Math.Min(byte.MaxValue, outcome == EComposeState.E_Compose_Consolidate_Perfect ? level + 1 : level);
            if (work.Affixes.LastOrDefault(a => a.dwID == QuenchAffix) is { } affix) affix.Group = group;
            else work.Affixes.Add(new TItemAffix { dwID = QuenchAffix, Group = group });
            string after = work.ToString();
            job.Change(first, i => i.Work = after);
        }
        if (job.Commit("quench") is { } refused) { Answer(job, refused.Code, refused.Why); return; }
        Answer(job, outcome, null);
    }

    private static void Answer(CraftJob job, EComposeState code, string? why)
    {
        if (why != null) job.Log("quench", why);
        job.Send(new tagNS_Quench { dwErrorCode = code }.With(ServerMessage.SM_QUENCHEQUIP));
    }
}
