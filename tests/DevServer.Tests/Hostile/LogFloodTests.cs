/*
 * Drives the limited log with an injected output and, in two of the tests, a clock the test moves
 * by hand. Lines that differ just in their varying parts count as one cause: the first is written
 * at once and the rest are counted until the interval ends and Sweep reports them. The output runs
 * apart from the writers, so the tests call Drain before they look at the collected lines, and
 * lock the list while they do. The last test blocks the output to show that writers go on and the
 * overflow is counted.
 */
using DevServer.Logging;

namespace DevServer.Tests.Hostile;

/// <summary>A flood of refused commands and logins against the server's log: a few lines with counts, and no caller waits on the output.</summary>
public sealed class LogFloodTests
{
    [Fact]
    public void A_flood_of_one_cause_writes_one_line_per_session_per_interval_with_the_count()
    {
        var lines = new List<string>();
        // The log's clock in milliseconds, read and written through Volatile because the log may
        // ask for the time from another thread.
        long now = 0;
        using var log = new LimitedLog(l => { lock (lines) lines.Add(l); }, intervalMs: 10_000, nowMs: () => Volatile.Read(ref now));
        // The trigger number, the guessed name and the count of tries change on each turn without
        // making a new cause. Each role gets 50,000 lines and the address 100,000.
        for (int i = 0; i < 100_000; i++)
        {
            log.Write($"DevServer world: role {1230 + i % 2} used trigger {i} from <1, 2, {i}>, away from it; ignored");
            log.Write($"DevServer: login for 'guess{i}' from 127.0.0.1 refused: {i} failed tries");
        }
        Assert.True(log.Drain(TimeSpan.FromSeconds(30)));
        lock (lines) Assert.Equal(3, lines.Count); // two roles, one address

        // Exactly one interval has passed, which is enough for Sweep to close it and report the
        // counts.
        Volatile.Write(ref now, 10_000);
        log.Sweep();
        Assert.True(log.Drain(TimeSpan.FromSeconds(30)));
        lock (lines)
        {
            // Three first lines plus three summaries. The first line is not counted again, hence
            // 49999 from 50,000 and 99999 from 100,000.
            Assert.Equal(6, lines.Count);
            Assert.Contains(lines, l => l.StartsWith("49999 more like this in 10 s: DevServer world: role 1230 ", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("99999 more like this in 10 s: DevServer: login for 'guess0'", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Lines_given_as_characters_are_written_and_counted_as_the_same_lines_given_as_strings()
    {
        var lines = new List<string>();
        long now = 0;
        using var log = new LimitedLog(l => { lock (lines) lines.Add(l); }, intervalMs: 10_000, nowMs: () => Volatile.Read(ref now));
        var buffer = new char[64];
        for (int i = 0; i < 1000; i++)
        {
            // The caller's characters are made again in its buffer for every line.
            var text = $"role {1230 + i % 2} was killed by {i}";
            text.CopyTo(buffer);
            log.Write("DevServer world: ", buffer.AsSpan(0, text.Length));
            // The same cause as a string is counted in the same interval.
            log.Write($"DevServer world: role 1230 was killed by {i + 5000}");
        }
        var counted = "role 1230 was killed by 7".ToCharArray();
        // Repeats that are merely counted must not allocate, so a flood costs no garbage. These
        // 100 lines join role 1230's count.
        TestSupport.Allocations.None(() => { for (int i = 0; i < 100; i++) log.Write("DevServer world: ", counted); }, "100 counted lines");
        Assert.True(log.Drain(TimeSpan.FromSeconds(30)));
        lock (lines) Assert.Equal(["DevServer world: role 1230 was killed by 0", "DevServer world: role 1231 was killed by 1"], lines);

        Volatile.Write(ref now, 10_000);
        log.Sweep();
        Assert.True(log.Drain(TimeSpan.FromSeconds(30)));
        lock (lines)
        {
            // Role 1230 has 500 lines from the buffer, 1000 strings and 100 from the allocation
            // check: 1600, less the one written. Role 1231 has 500, less one.
            Assert.Contains("1599 more like this in 10 s: DevServer world: role 1230 was killed by 0", lines);
            Assert.Contains("499 more like this in 10 s: DevServer world: role 1231 was killed by 1", lines);
        }
    }

    [Fact]
    public void A_stalled_output_never_holds_up_the_writer_and_what_it_could_not_take_is_counted()
    {
        using var stall = new ManualResetEventSlim();
        var lines = new List<string>();
        // The stall gives up after 60 seconds, longer than the 30 the writer is given below, so a
        // writer that waited on the output would be caught.
        using var log = new LimitedLog(l => { stall.Wait(TimeSpan.FromSeconds(60)); lock (lines) lines.Add(l); }, maxQueued: 16);
        using var wrote = new ManualResetEventSlim();
        var writer = new Thread(() =>
        {
            // Every line of its own cause, so none is held back as a repeat: all meet the stalled output.
            for (int i = 0; i < 1000; i++) log.Write("cause " + new string((char)('a' + i % 26), 1 + i / 26));
            wrote.Set();
        })
        { IsBackground = true };
        writer.Start();
        Assert.True(wrote.Wait(TimeSpan.FromSeconds(30)), "a write waited on the stalled output");
        // At most 16 lines sit in the queue and one is in the output's hands, so at least 983 of
        // the 1000 must have been dropped.
        Assert.True(log.Dropped >= 1000 - 16 - 1);
        stall.Set();
        Assert.True(log.Drain(TimeSpan.FromSeconds(30)));
        lock (lines) Assert.Contains(lines, l => l.EndsWith("log lines dropped: the output did not keep up", StringComparison.Ordinal));
    }
}
