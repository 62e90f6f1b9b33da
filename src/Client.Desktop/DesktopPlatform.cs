using Client.Platform;

namespace Client.Desktop;

/// <summary>
/// The desktop platform layer with the application package beside the executable: the defaults of
/// the local files that the first start copies into the data folder come from its "package" folder.
/// </summary>
public sealed class DesktopPlatform(string? dataFolder, string? writeFolder, string packageFolder)
    : WindowsInterface(dataFolder, writeFolder)
{
    /// <summary>The package folder of this executable.</summary>
    public static string DefaultPackageFolder => Path.Combine(AppContext.BaseDirectory, "package");

    private readonly string m_Package = packageFolder.Replace('\\', '/').TrimEnd('/');

    protected override string StreamingFolder => m_Package;
}
