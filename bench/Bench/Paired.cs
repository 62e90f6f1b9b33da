using System.Diagnostics;

namespace Bench;

/// <summary>
/// Times a candidate against its yardstick as pairs run back to back in one process (yardstick first in
/// even pairs, candidate first in odd ones) and reports the median of the per-pair ratios. On a machine
/// whose speed drifts from one second to the next this is steadier than timing each in a run of its own.
/// Each sample runs the operation in a batch long enough to time; the cost of the empty call through the
/// same delegate is measured alongside and taken off both, as the harness of the other benchmarks does.
/// </summary>
public static class Paired
{
    /// <summary>Calls per sample, so that one sample takes about <paramref name="sampleMs"/>.</summary>
    public static int BatchFor(Func<int> op, double sampleMs = 0.5)
    {
        int n = 1;
        while (true)
        {
            double ms = Time(op, n);
            if (ms >= sampleMs / 4 || n >= 1 << 24) return Math.Max(1, (int)(n * sampleMs / Math.Max(ms, 1e-6)));
            n *= 4;
        }
    }

    public readonly record struct Result(string Name, double Ratio, double Low, double High, double CandidateNs, double BaselineNs, double CandidateBytes)
    {
        public override string ToString() =>
            $"{Name,-34} ratio {Ratio:0.00} (quartiles {Low:0.00}..{High:0.00}); "
            + $"{CandidateNs,9:0.0} ns against {BaselineNs,9:0.0} ns; {CandidateBytes:0} B a call";
    }

    /// <summary>Median ratio candidate / baseline over <paramref name="pairs"/> pairs, in ns per call.</summary>
    public static Result Run(string name, Func<int> baseline, Func<int> candidate, int pairs = 201)
    {
        Func<int> empty = Empty;
        // Long enough for the tiered compiler to replace the first code of all three with optimized code.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500) { Time(baseline, 1000); Time(candidate, 1000); Time(empty, 1000); }
        int nb = BatchFor(baseline), nc = BatchFor(candidate);
        var overhead = new double[pairs];
        var ratios = new double[pairs];
        var baseNs = new double[pairs];
        var candNs = new double[pairs];
        for (int i = 0; i < pairs; i++)
        {
            double tb, tc;
            if ((i & 1) == 0) { tb = Time(baseline, nb) / nb; tc = Time(candidate, nc) / nc; }
            else { tc = Time(candidate, nc) / nc; tb = Time(baseline, nb) / nb; }
            overhead[i] = Time(empty, nb) / nb;
            baseNs[i] = tb * 1e6;
            candNs[i] = tc * 1e6;
        }
        double call = Median(overhead) * 1e6;
        for (int i = 0; i < pairs; i++)
        {
            baseNs[i] = Math.Max(baseNs[i] - call, 1e-3);
            candNs[i] = Math.Max(candNs[i] - call, 1e-3);
            ratios[i] = candNs[i] / baseNs[i];
        }
        var sorted = (double[])ratios.Clone();
        Array.Sort(sorted);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        Time(candidate, 10_000);
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - a0) / 10_000.0;
        return new Result(name, sorted[pairs / 2], sorted[pairs / 4], sorted[pairs * 3 / 4], Median(candNs), Median(baseNs), bytes);
    }

    private static int Empty() => 0;

    private static double Median(double[] values)
    {
        var s = (double[])values.Clone();
        Array.Sort(s);
        return s[s.Length / 2];
    }

    private static double Time(Func<int> op, int n)
    {
        int sink = 0;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) sink += op();
        long t1 = Stopwatch.GetTimestamp();
        GC.KeepAlive(sink);
        return (t1 - t0) * 1000.0 / Stopwatch.Frequency;
    }

    public static int PairsArg(string[] args, int fallback = 201) =>
        args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : fallback;
}
