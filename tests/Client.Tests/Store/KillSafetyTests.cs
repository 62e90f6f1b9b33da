using System.Diagnostics;
using System.Reflection;
using Client.Tests.ContentLint;

namespace Client.Tests.Store;

/// <summary>The kill tool against the real DevServer process: ten SIGKILLs at random moments while bots log in, walk and change items.</summary>
public sealed class KillSafetyTests(BuiltDataFolder data, Xunit.Abstractions.ITestOutputHelper output) : ClientTest, IClassFixture<BuiltDataFolder>
{
    [Fact]
    public async Task The_realm_survives_ten_kills_with_every_account_role_and_item_whole()
    {
        string tool = typeof(KillSafetyTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "KillTestTool").Value!;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { tool, "--runs", "10", "--world-data", Path.Combine(data.Data.Root, "data") }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var text = await p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        await p.WaitForExitAsync(limit.Token);
        output.WriteLine(text + await err);
        Assert.True(p.ExitCode == 0, text + await err);
        Assert.Contains("10 kills in", text, StringComparison.Ordinal);
        Assert.Contains("0 failures", text, StringComparison.Ordinal);
    }
}
