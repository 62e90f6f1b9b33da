using System.Globalization;

namespace Client.Desktop;

/// <summary>Command-line options of the desktop executable.</summary>
public sealed class DesktopOptions
{
    /// <summary>Quit by itself after this many frames; 0 runs until the window is closed.</summary>
    public int Frames { get; private set; }
    /// <summary>Where to write a screenshot of the last frame (only with <see cref="Frames"/>).</summary>
    public string? ScreenshotPath { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>The size came from --size: it wins over the size the settings stored.</summary>
    public bool SizeGiven { get; private set; }
    /// <summary>The client's data folder (bundles, settings, logs); null for the working directory.</summary>
    public string? DataFolder { get; private set; }
    /// <summary>Quit as soon as the login window is open (start-up timing).</summary>
    public bool QuitAtLogin { get; private set; }
    /// <summary>Draw the test card until the client's first window (the smoke test's picture check).</summary>
    public bool TestCard { get; private set; }
    /// <summary>Where to keep a report of the shown controls (for a program that drives the window).</summary>
    public string? UiReportPath { get; private set; }

    public const string Usage = "options: [--frames N] [--screenshot PATH] [--size WIDTHxHEIGHT] [--data DIR] [--quit-at-login] [--ui-report PATH] [--test-card]";

    /// <summary>Reads the options; null with a message in <paramref name="error"/> when they are wrong.</summary>
    public static DesktopOptions? Parse(string[] args, out string? error, List<string> ignored)
    {
        var o = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                    {
                        error = "--frames needs a positive number";
                        return null;
                    }
                    o.Frames = n;
                    i++;
                    break;
                case "--screenshot":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = "--screenshot needs a file path";
                        return null;
                    }
                    o.ScreenshotPath = value;
                    i++;
                    break;
                case "--size":
                    var parts = value?.Split('x') ?? [];
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w is < 64 or > 16384 || h is < 64 or > 16384)
                    {
                        error = "--size needs WIDTHxHEIGHT, e.g. 1280x720";
                        return null;
                    }
                    o.Width = w;
                    o.Height = h;
                    o.SizeGiven = true;
                    i++;
                    break;
                case "--data":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = "--data needs a folder";
                        return null;
                    }
                    o.DataFolder = value;
                    i++;
                    break;
                case "--ui-report":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = "--ui-report needs a file path";
                        return null;
                    }
                    o.UiReportPath = value;
                    i++;
                    break;
                case "--test-card":
                    o.TestCard = true;
                    break;
                case "--quit-at-login":
                    o.QuitAtLogin = true;
                    break;
                default:
                    ignored.Add(a);
                    break;
            }
        }
        if (o.ScreenshotPath != null && o.Frames == 0)
        {
            error = "--screenshot needs --frames: the shot is taken at the last frame";
            return null;
        }
        return o;
    }
}
