namespace Client.Common;

/// <summary>
/// Samples how often and how long a named piece of work ran; <see cref="SecondUpdate"/> publishes
/// the last period's figures. Main thread only.
/// </summary>
public class StatusListener
{
    /// <summary>This type's mutable state, one per ClientContext: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly Dictionary<int, string> hash_name_map = [];
    }

    private static Statics S => ClientContext.Current.StatusNames;

    public int m_calltimes;
    public float m_totalcputime;
    public float m_beginsampletime;
    public float m_cpumaxtime;

    public int calltimes;
    public float totalcputime;
    public float cputime;
    public float cpumaxtime;

    public string name;
    public int evtid;

    /// <summary>Names by their hash, kept for the run.</summary>
    public static Dictionary<int, string> hash_name_map => S.hash_name_map;

    public StatusListener(string name, int evtid)
    {
        this.name = name;
        this.evtid = evtid;
    }

    public void Reset()
    {
        m_calltimes = 0;
        m_totalcputime = 0f;
        m_beginsampletime = 0f;
        m_cpumaxtime = 0f;
    }

    public void BeginSample() => m_beginsampletime = Tools.RunTime;

    public void EndSample()
    {
        if (m_beginsampletime <= 0f) return;
        float elapsed = Tools.RunTime - m_beginsampletime;
        m_calltimes++;
        m_totalcputime += elapsed;
        if (elapsed > m_cpumaxtime) m_cpumaxtime = elapsed;
        m_beginsampletime = 0f;
    }

    /// <summary>Publishes the period's figures and starts a new period; meant for once a second.</summary>
    public void SecondUpdate()
    {
        calltimes = m_calltimes;
        totalcputime = m_totalcputime;
        cpumaxtime = m_cpumaxtime;
        if (m_calltimes != 0) cputime = m_totalcputime / m_calltimes;
        m_calltimes = 0;
        m_totalcputime = 0f;
        m_beginsampletime = 0f;
        m_cpumaxtime = 0f;
    }

    public static bool CanSample => hash_name_map != null;

    /// <summary>Remembers a name under its hash (a later name of the same hash replaces it).</summary>
    public static void StringToHash(string? name)
    {
        if (name != null && CanSample) hash_name_map[StableHash(name)] = name;
    }

    /// <summary>FNV-1a over the UTF-16 code units: stable across runs, unlike string.GetHashCode.</summary>
    public static int StableHash(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return unchecked((int)h);
    }

    public static void Profiler_BeginSample(int hashcode) { }
    public static void Profiler_EndSample() { }
}
