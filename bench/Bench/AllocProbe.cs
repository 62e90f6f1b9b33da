using System.Diagnostics.Tracing;

namespace Bench;

/// <summary>
/// With ALLOC_PROBE=1 in the environment, counts the runtime's allocation samples (one about every
/// 100 KB) by type and prints the commonest at exit: where a benchmark's bytes a tick come from.
/// </summary>
public sealed class AllocProbe : EventListener
{
    private readonly Dictionary<string, int> _types = [];
    private static AllocProbe? s_probe;

    public static void StartIfAsked()
    {
        if (Environment.GetEnvironmentVariable("ALLOC_PROBE") != "1") return;
        s_probe = new AllocProbe();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => s_probe.Print();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!e.EventName!.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
        lock (_types) _types[name] = _types.GetValueOrDefault(name) + 1;
    }

    /// <summary>Forgets the samples so far (the set-up's), so the figures are of what follows.</summary>
    public static void Reset()
    {
        if (s_probe is { } p) lock (p._types) p._types.Clear();
    }

    private void Print()
    {
        lock (_types)
            foreach (var (name, n) in _types.OrderByDescending(kv => kv.Value).Take(15)) Console.WriteLine($"  alloc samples {n,5}  {name}");
    }
}
