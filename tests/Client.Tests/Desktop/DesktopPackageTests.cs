using System.Reflection;
using Client.Tests.Startup;

namespace Client.Tests.Desktop;

public sealed class DesktopPackageTests : ClientTest
{
    [Fact]
    public void The_desktop_build_packages_the_patcher_bundle_the_update_server_serves()
    {
        string exe = typeof(DesktopPackageTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "DesktopExecutable").Value!;
        string packaged = Path.Combine(Path.GetDirectoryName(exe)!, "package", "data", "update_mobile.bundle");
        Assert.True(File.Exists(packaged), $"the desktop build left no patcher bundle in its package: {packaged}");
        // The same bytes as the full content build: a patch after a first start without a server
        // finds the copy current and does not fetch it again.
        Assert.Equal(File.ReadAllBytes(Path.Combine(StartupHarness.BuiltContent.Value, "data", "update_mobile.bundle")), File.ReadAllBytes(packaged));
    }
}
