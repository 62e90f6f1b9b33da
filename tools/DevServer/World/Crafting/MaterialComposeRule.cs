namespace DevServer.World.Crafting;

/// <summary>
/// Material compose (window 45): the key names the recipe of the material table, the option how
/// many (1 to <see cref="MaxCount"/>); each make takes the recipe's number of its material and its
/// money and gives one of its item. The window hears no answer: the bag's item messages show the
/// result, a refusal is logged.
/// </summary>
public sealed class MaterialComposeRule : ICraftRule
{
    public const int MaxCount = 100;

    public WindowClass Window => WindowClass.WINDOW_MATERIALCOMPOSE;

    public void Run(CraftJob job, tagNC_DBLClick cmd)
    {
        const string W = "material compose";
        if (!CraftingArea.AtNpc(job.Player, cmd.ClickedId)) { job.Log(W, $"NPC {cmd.ClickedId} is no crafter beside it"); return; }
        if (!job.Tables.MaterialRecipes.TryGetValue(cmd.Key, out var row)) { job.Log(W, $"recipe {cmd.Key} is not in the material table"); return; }
        int count = cmd.OptType;
        if (count is < 1 or > MaxCount) { job.Log(W, $"a count of {count} is outside 1 to {MaxCount}"); return; }
        job.Take(row.MaterialType, row.Number * count).Pay((long)row.Money * count).Grant(row.Item, count);
        if (job.Commit(W) is { } refused) job.Log(W, refused.Why);
    }
}
