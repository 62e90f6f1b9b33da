/*
 * Picks one benchmark from the first command-line word and runs it in this process. Main starts
 * the allocation probe hook, then tries the known words in turn; the first match hands the
 * remaining arguments to that benchmark and returns. When no word matches, the whole argument list
 * goes to the BenchmarkDotNet switcher.
 */
using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        AllocProbe.StartIfAsked();
        // Window benchmarks measure frames of the real window and run outside the harness.
        if (args.Length > 0 && args[0] == "tooltip") { TooltipBench.Run(args[1..]); return; }
        // The comparison is exact and case-sensitive, and args[1..] drops the word itself, so
        // "items 50" reaches ItemBench as just "50".
        if (args.Length > 0 && args[0] == "items") { ItemBench.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "bar") { ShortcutBarBench.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "map-textures") { MapChangeTexturesBench.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "npc-talk") { NpcTalkBench.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "ui-report") { UiReportBench.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "bag-swap") { BagSwapBench.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "place-saves") { PlaceSaveBench.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "desktop-frames") { DesktopFramesBench.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "world-windows") { WorldWindowsBench.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "world-draw") { WorldDrawBench.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "world-tick") { WorldTickBench.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "realm-store") { RealmStoreBench.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "world-fight") { WorldFightBench.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "world-fight-frame") { WorldFightFrameBench.Run(args[1..]); return; }
        // This class also carries harness benchmarks; the word selects its paired run instead.
        if (args.Length > 0 && args[0] == "serializer") { SerializerBench.RunPaired(args[1..]); return; }
        if (args.Length > 0 && args[0] == "framing") { FramingBench.RunPaired(args[1..]); return; }
        if (args.Length > 0 && args[0] == "script-budget") { ScriptBudgetBench.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "xml-table") { XmlTableBench.RunPaired(args[1..]); return; }
        // Reached with no arguments or an unknown first word. The arguments are passed unsliced,
        // so harness options such as --filter still work.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
