using DevServer.World.Items;

namespace DevServer.World.Crafting;

/// <summary>
/// Sagecraft (window 29): re-rolls one affix (the option) of the bag equipment at the key, of quality 5
/// or better, for the materials of its sagecraft row and a sixth of the item's price; the role's job
/// grade must reach the row's. An item sagecrafted before re-rolls only that affix again. The new value
/// comes from the area's dice; the item message shows it.
/// </summary>
public sealed class SagecraftRule : ICraftRule
{
    /// <summary>Affixes from this id on (quench, set marks) are never re-rolled.</summary>
    public const int FirstFixedAffix = 120;
    /// <summary>The range of a re-rolled value.</summary>
    public const int LowValue = 1, HighValue = 20;

    public WindowClass Window => WindowClass.WINDOW_SAGECRAFT;

    public void Run(CraftJob job, tagNC_DBLClick cmd)
    {
        const string W = "sagecraft";
        if (!CraftingArea.AtNpc(job.Player, cmd.ClickedId)) { job.Log(W, $"NPC {cmd.ClickedId} is no crafter beside it"); return; }
        if (job.BagItem(cmd.Key) is not { } item
            || job.Fact(item) is not { Wear: >= 1 and <= 13 } fact) { job.Log(W, $"bag place {cmd.Key} holds no equipment"); return; }
        if (fact.Quality < 5) { job.Log(W, $"item type {item.TypeId} is of quality {fact.Quality}, below 5"); return; }
        var row = job.Tables.FindSagecraft(fact.Wear, fact.Level, fact.Quality);
        int grade = job.JobGrade;
        if (row != null && grade < row.Tech) { job.Log(W, $"it needs job grade {row.Tech}, the role has {grade}"); return; }
        var work = ItemWork.Parse(item.Work);
        int index = cmd.OptType;
        if (index >= work.Affixes.Count) { job.Log(W, $"item {item.Serial} has no affix {index}"); return; }
        var affix = work.Affixes[index];
        if (work.Upgrade != 0 ? index != work.Upgrade - 1 : affix.dwID >= FirstFixedAffix || affix.Revise != 0)
        { job.Log(W, $"affix {index} of item {item.Serial} may not be re-rolled"); return; }
        if (affix.dwID == ItemWork.GemAffix && work.Gems.Any()) { job.Log(W, $"item {item.Serial} carries a gem"); return; }
        if (row != null) job.Take(row.ByGrade[fact.Quality - 5]);
        job.Pay((long)fact.Price * item.Count / 6);
        affix.fValue = job.Dice.Next(LowValue, HighValue + 1);
        work.Upgrade = (byte)(index + 1);
        string after = work.ToString();
        job.Change(item, i => i.Work = after);
        if (job.Commit("sagecraft") is { } refused) job.Log(W, refused.Why);
    }
}
