/*
 * Checks the helper that gives window tests a display of their own: displays started together must
 * differ and stop on dispose, a run that opened no window must be repeated once, and a skip must
 * become a failure where windows are required. The tests that start displays wrap their bodies in
 * VirtualDisplay.Required, so their own skips follow the rule the last test checks. That test
 * changes a variable of the whole process and therefore puts the old value back.
 */
using Xunit.Abstractions;

namespace TestSupport;

// One test sets REQUIRE_WINDOW_TEST, which the window tests read: they must not run meanwhile.
[Collection(NativeWindowCollection.Name)]
public sealed class VirtualDisplayTests
{
    /// <summary>
    /// Keeps the written lines in memory, so a test can assert on what RunWithRetry reported.
    /// </summary>
    private sealed class Lines : ITestOutputHelper
    {
        public readonly List<string> All = [];
        public void WriteLine(string message) => All.Add(message);
        public void WriteLine(string format, params object[] args) => All.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
    }

    [SkippableFact]
    public void Displays_started_side_by_side_get_their_own_numbers_and_stop_on_dispose() => VirtualDisplay.Required(() =>
    {
        var a = VirtualDisplay.Start(320, 200);
        // Started while the first is still running, so it has to settle on another number.
        var b = VirtualDisplay.Start(320, 200);
        try
        {
            Assert.NotEqual(a.Name, b.Name);
            Assert.Matches("^:[0-9]+$", a.Name);
            Assert.True(a.IsRunning && b.IsRunning);
        }
        finally
        {
            a.Dispose();
            b.Dispose();
        }
        Assert.False(a.IsRunning);
        Assert.False(b.IsRunning);
    });

    // Each row: what the attempts report (exit code and output), then how many attempts run.
    [SkippableTheory]
    [InlineData(new[] { 0 }, new[] { "frames done" }, 1)]
    [InlineData(new[] { 1 }, new[] { "unhandled exception" }, 1)] // a real failure is not hidden by a retry
    [InlineData(new[] { 3, 0 }, new[] { "", "frames done" }, 2)]
    [InlineData(new[] { 0, 0 }, new[] { "GLFW: Failed to initialize GLFW", "frames done" }, 2)]
    [InlineData(new[] { 3, 3 }, new[] { "no window", "still no window" }, 2)] // one retry only
    public void A_program_that_opens_no_window_is_run_once_more_on_a_fresh_display(int[] codes, string[] logs, int attempts) =>
        VirtualDisplay.Required(() =>
        {
            var output = new Lines();
            var seen = new List<VirtualDisplay>();
            int retries = 0;
            var run = VirtualDisplay.RunWithRetry(output, 320, 200, d =>
            {
                Assert.True(d.IsRunning, "the attempt got a display that is not running");
                foreach (var earlier in seen) Assert.False(earlier.IsRunning, "the first display was not stopped");
                seen.Add(d);
                // The display was added just above, so Count - 1 is this attempt's index: the row
                // with codes 3, 0 answers 3 first, then 0. An attempt beyond the row's data would
                // throw.
                return new ProgramRun(codes[seen.Count - 1], logs[seen.Count - 1]);
            }, () => retries++);

            Assert.Equal(attempts, seen.Count);
            Assert.Equal(attempts - 1, retries);
            // The last attempt's result is what comes back, even when it failed too: codes 3, 3
            // give 3 with "still no window".
            Assert.Equal(new ProgramRun(codes[^1], logs[^1]), run);
            Assert.False(seen[^1].IsRunning, "the last display was left running");
            if (attempts == 2)
            {
                Assert.Contains(output.All, l => l.Contains("retrying once on a fresh display", StringComparison.Ordinal));
                Assert.Contains(logs[0], output.All); // the first try's output is kept for the reader
            }
            else Assert.Empty(output.All);
        });

    [Fact]
    public void A_skip_fails_only_where_the_window_test_is_required()
    {
        var old = Environment.GetEnvironmentVariable("REQUIRE_WINDOW_TEST");
        try
        {
            Environment.SetEnvironmentVariable("REQUIRE_WINDOW_TEST", "1");
            // With the variable set, the skip arrives as a failure that still carries its reason.
            var e = Assert.Throws<Xunit.Sdk.FailException>(() => VirtualDisplay.Required(() => throw new SkipException("no Xvfb")));
            Assert.Contains("no Xvfb", e.Message, StringComparison.Ordinal);
            VirtualDisplay.Required(() => { }); // a test that runs stays green

            // Null removes the variable, so the same skip now passes through unchanged.
            Environment.SetEnvironmentVariable("REQUIRE_WINDOW_TEST", null);
            Assert.Throws<SkipException>(() => VirtualDisplay.Required(() => throw new SkipException("no Xvfb")));
        }
        finally { Environment.SetEnvironmentVariable("REQUIRE_WINDOW_TEST", old); }
    }
}
