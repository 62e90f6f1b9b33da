using System.Globalization;

namespace DevServer.World.Simulation;

/// <summary>
/// The calling thread's time so far on a core and ready to run but waiting for one (ns), from the
/// kernel's schedule statistics (Linux); null where there are none. On a machine loaded by other
/// programs a tick's wall time counts the waits as well: the time on a core is what the tick costs.
/// </summary>
public static class ThreadSchedule
{
    public static (long RunNs, long WaitNs)? Current()
    {
        try
        {
            var f = File.ReadAllText("/proc/thread-self/schedstat").Split(' ');
            return (long.Parse(f[0], CultureInfo.InvariantCulture), long.Parse(f[1], CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { return null; }
    }
}
