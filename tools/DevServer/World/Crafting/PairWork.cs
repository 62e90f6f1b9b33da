using DevServer.World.Items;

namespace DevServer.World.Crafting;

/// <summary>
/// The two bag items the quench and the recast take: the first (the key) is worked, the second (the
/// first parameter), of the same type, is consumed. Both must be worn equipment of quality 5 or better.
/// </summary>
internal static class PairWork
{
    public const int MinQuality = 5;

    /// <summary>The two items and the first one's type, or why the pair is refused.</summary>
    public static (OwnedItem First, OwnedItem Second, ItemFact Fact)? Find(CraftJob job, tagNC_DBLClick cmd, Func<ItemFact, bool> wears, out string why)
    {
        why = "";
        if (job.BagItem(cmd.Key) is not { } first
            || job.BagItem(cmd.Param1) is not { } second) { why = $"bag places {cmd.Key} and {cmd.Param1} do not both hold an item"; return null; }
        if (first == second) { why = $"bag place {cmd.Key} is named twice"; return null; }
        if (first.TypeId != second.TypeId) { why = $"item types {first.TypeId} and {second.TypeId} differ"; return null; }
        if (job.Fact(first) is not { Kind: ItemFact.WornKind } fact
            || !wears(fact)) { why = $"item type {first.TypeId} is no equipment this work takes"; return null; }
        if (fact.Quality < MinQuality) { why = $"item type {first.TypeId} is of quality {fact.Quality}, below {MinQuality}"; return null; }
        return (first, second, fact);
    }

    public static bool Quenched(ItemWork work) => work.Affixes.Any(a => a.dwID == QuenchRule.QuenchAffix);
}
