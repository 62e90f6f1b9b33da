using System.Diagnostics;
using System.Reflection;
using Client.Tests.ContentLint;

namespace Client.Tests.Store;

/// <summary>The kill tool against the real DevServer process: ten SIGKILLs at random moments while bots log in, walk and change items.</summary>
public sealed class KillSafetyTests(BuiltDataFolder data, Xunit.Abstractions.ITestOutputHelper output) : ClientTest, IClassFixture<BuiltDataFolder>
{
    [Fact]
    public Task The_realm_survives_ten_kills_with_every_account_role_and_item_whole() => Run(10);

    /// <summary>SIGTERM while the bots work: the server stops by itself (exit 0, its closing line, the log folded) and keeps every answered change.</summary>
    [Fact]
    public Task A_sigterm_under_load_stops_the_server_cleanly_with_every_answered_change_stored() => Run(3, "--signal", "term");

    private async Task Run(int runs, params string[] extra)
    {
        string tool = typeof(KillSafetyTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "KillTestTool").Value!;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] args =
            [tool, "--runs", runs.ToString(System.Globalization.CultureInfo.InvariantCulture), "--world-data", Path.Combine(data.Data.Root, "data"), .. extra];
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var text = await p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        await p.WaitForExitAsync(limit.Token);
        output.WriteLine(text + await err);
        Assert.True(p.ExitCode == 0, text + await err);
        Assert.Contains($"{runs} kills in", text, StringComparison.Ordinal);
        Assert.Contains("0 failures", text, StringComparison.Ordinal);
    }
}
