using System.Diagnostics;
using System.Text;
using Client.Script;
using KeraLua;

namespace Bench;

/// <summary>
/// How long the worst scripts hold the main thread under the default budget: a bare loop, and the
/// pattern bombs that backtrack for minutes in the library's own matcher. Each run must end inside
/// 50 ms. `dotnet run --project bench/Bench -c Release -- script-budget [runs]`.
/// </summary>
public static class ScriptBudgetBench
{
    public const double LimitMs = 50;

    private static readonly string[] Scripts =
    [
        "while true do end",
        "while true do pcall(string.find, string.rep('a', 1200), '.-.-b') end",
        "return string.find(string.rep('a', 1200), '.-.-b')",
        "return string.rep('a', 120):find(string.rep('a*', 5) .. 'b')",
        "return string.rep('a', 200):find(string.rep('a*', 6) .. 'b')",
        "return string.rep('a', 3000):match('(.-)(.-)b')",
        "return (string.rep('a', 3000):gsub('.-.-b', ''))",
        "for x in string.rep('a', 3000):gmatch('.-.-b') do end",
        "return string.rep('a', 4e6):find(string.rep('a', 2e6) .. 'ba', 1, true)",
        "local s = string.rep('a', 2e6) return (s:gsub('a', s))",
    ];

    public static void Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 5;
        using var sb = new LuaSandbox();
        double worst = 0;
        foreach (var script in Scripts)
        {
            double most = 0, least = double.MaxValue;
            string outcome = "";
            for (int i = 0; i < runs; i++)
            {
                if (!sb.LoadChunk(Encoding.UTF8.GetBytes(script), "=bench", out var err)) throw new InvalidOperationException(err);
                int fn = sb.Main.Ref(LuaRegistry.Index);
                var clock = Stopwatch.StartNew();
                var t = sb.BeginCall(fn);
                bool ok = sb.Run(t, 0, out _, out err);
                double ms = clock.Elapsed.TotalMilliseconds;
                if (ok) sb.EndCall(t);
                sb.Unref(fn);
                most = Math.Max(most, ms);
                least = Math.Min(least, ms);
                outcome = ok ? "ended" : err;
            }
            worst = Math.Max(worst, most);
            Console.WriteLine($"{most,8:0.0} ms (least {least,5:0.0})  {outcome,-45} {script}");
        }
        Console.WriteLine($"worst {worst:0.0} ms of {LimitMs} ms allowed: {(worst <= LimitMs ? "within" : "OVER")}");
    }
}
