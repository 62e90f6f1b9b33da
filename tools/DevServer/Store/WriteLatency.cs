namespace DevServer.Store;

/// <summary>The time from queue to commit of the last operations written, for the percentiles the load tools report.</summary>
public sealed class WriteLatency
{
    private readonly double[] _ms = new double[1 << 16];
    private readonly object _gate = new();
    private long _count;

    public void Add(double ms)
    {
        lock (_gate) _ms[_count++ & (_ms.Length - 1)] = ms;
    }

    public void Reset() { lock (_gate) _count = 0; }

    /// <summary>The p50 and p99 of the kept samples in milliseconds (0 when there are none), and how many samples there were.</summary>
    public (double P50, double P99, long Count) Percentiles()
    {
        double[] copy;
        long count;
        lock (_gate)
        {
            count = _count;
            copy = _ms[..(int)Math.Min(count, _ms.Length)];
        }
        if (copy.Length == 0) return (0, 0, 0);
        Array.Sort(copy);
        return (copy[(int)(copy.Length * 0.50)], copy[Math.Min(copy.Length - 1, (int)(copy.Length * 0.99))], count);
    }
}
