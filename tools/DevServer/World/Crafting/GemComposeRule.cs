namespace DevServer.World.Crafting;

/// <summary>
/// Gem compose (window 39): the key names the recipe (the gem made), the option how many (1 to
/// <see cref="MaxCount"/>); each takes the recipe's number of its material and its money. The window
/// hears no answer of its own: the bag's item messages show the gems, a refusal is logged.
/// </summary>
public sealed class GemComposeRule : ICraftRule
{
    public const int MaxCount = 100;

    public WindowClass Window => WindowClass.WINDOW_GEMCOMPOSE;

    public void Run(CraftJob job, tagNC_DBLClick cmd)
    {
        if (!CraftingArea.AtNpc(job.Player, cmd.ClickedId)) { job.Log("gem compose", $"NPC {cmd.ClickedId} is no crafter beside it"); return; }
        if (job.Tables.Gem(cmd.Key) is not { } row) { job.Log("gem compose", $"recipe {cmd.Key} is not in the gem table"); return; }
        int count = cmd.OptType;
        if (count is < 1 or > MaxCount) { job.Log("gem compose", $"a count of {count} is outside 1 to {MaxCount}"); return; }
        job.Take(row.MaterialType, row.Number * count).Pay((long)row.Money * count).Grant(row.Id, count);
        if (job.Commit("gem compose") is { } refused) job.Log("gem compose", refused.Why);
    }
}
