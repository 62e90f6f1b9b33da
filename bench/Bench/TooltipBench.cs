using Client;
using Client.Data;
using Client.Item;
using Client.Script;
using Client.Tooltip;
using Engine.Core;

namespace Bench;

/// <summary>
/// Filling the item card of an owned sword through item_tip (the script's SetObjString with its
/// dozen API calls and ten card setters) on the built content, and the instruction budget's share
/// of a hook call (the same text hook with the count hook on and off).
/// Goal: under 100 µs and 2 KB a tip; the budget check under 10% of a hook call.
/// Run: dotnet run -c Release --project bench/Bench -- tooltip (build the content into data/ first).
/// </summary>
public static class TooltipBench
{
    public static void Run(string[] args)
    {
        string repo = BuiltContent.Repo();
        ClientContext.Reset();
        EngineState.Reset();
        BuiltContent.LoadUiAndTables(repo);
        GameScriptMgr.Instance.Initialize();

        var sword = new UserItem(new UserItemData
        {
            TypeID = 1101, Count = 1, Level = 5, Quality = EItemQuality.Normal, DamageLow = 10, DamageHigh = 20, Durability = 80,
        });
        var creator = TooltipCreator.Instance;
        creator.SetItemTips(sword, false);
        if (ToolTipImpl.GetItemTipFrame()?.Item.Title?.Text != "Iron Sword")
            throw new InvalidOperationException("the item card was not filled: build the content into data/ first");

        int n = args.Length > 0 && int.TryParse(args[0], out var v) ? v : 20000;
        var (us, bytes) = BuiltContent.Measure(n, () => creator.SetItemTips(sword, false));
        Console.WriteLine($"item card through item_tip: {us:F2} µs, {bytes:F0} B per tip (goal < 100 µs, < 2048 B)");

        var sb = GameScriptMgr.Instance.Sandbox;
        var cost = new tagItemCost { n64CostSilver = 10203 };
        // The smallest of many interleaved rounds: the machine's other load only ever adds time.
        double on = double.MaxValue, off = double.MaxValue;
        for (int round = 0; round < 15; round++)
        {
            sb.BudgetChecked = true;
            on = Math.Min(on, BuiltContent.Measure(n / 2, () => creator.SetItemTips(sword, false)).Us);
            sb.BudgetChecked = false;
            off = Math.Min(off, BuiltContent.Measure(n / 2, () => creator.SetItemTips(sword, false)).Us);
        }
        sb.BudgetChecked = true;
        long before = sb.BudgetChecks;
        for (int i = 0; i < 1000; i++) creator.SetItemTips(sword, false);
        Console.WriteLine($"budget check: {on:F2} µs with, {off:F2} µs without: {(on - off) / off * 100:F1}% of a hook call (goal < 10%); "
            + $"{(sb.BudgetChecks - before) / 1000.0:F2} checks per tip");
        var (pus, pbytes) = BuiltContent.Measure(n, () => creator.GetPriceTips(cost, true));
        Console.WriteLine($"price text through price_tip: {pus:F2} µs, {pbytes:F0} B per tip");
    }
}
