/*
 * Runs the built client as a child process through the dotnet host and judges it by exit code and
 * printed text alone. The test calls Run twice, and the two runs share no state.
 */
using System.Diagnostics;
using System.Reflection;

namespace Client.Tests.Desktop;

/// <summary>The desktop executable's command line: --help lists every option and starts nothing; an unknown option is refused.</summary>
public sealed class DesktopOptionsTests : ClientTest
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        // The build stores the executable's path in this assembly's metadata; First throws if the
        // key is missing.
        string exe = typeof(DesktopOptionsTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "DesktopExecutable").Value!;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // No display: a start that went past the options would fail to open its window.
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Standard error is drained while standard output is read: read one after the other, a
        // full error pipe could block the client and leave both processes waiting.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the client did not end");
        return (p.ExitCode, output, err.Result);
    }

    [Fact]
    public void Help_lists_every_option_and_an_unknown_option_is_refused_with_exit_code_2()
    {
        var help = Run("--help");
        Assert.Equal(0, help.Code);
        // Kept by hand: an option added to the client goes unchecked until it is named here.
        string[] options = ["--data", "--size", "--frames", "--screenshot", "--quit-at-login", "--ui-report", "--alloc-report", "--test-card", "--help"];
        foreach (var option in options)
            Assert.Contains(option, help.Out, StringComparison.Ordinal);
        Assert.Contains("[default:", help.Out, StringComparison.Ordinal);

        var bogus = Run("--bogus-option", "1");
        Assert.Equal(2, bogus.Code);
        Assert.Contains("unknown option '--bogus-option'", bogus.Err, StringComparison.Ordinal);
    }
}
