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
    /// <summary>Where to add what the frames cost (bytes allocated, frame time) every 30 frames.</summary>
    public string? AllocReportPath { get; private set; }

    public const string Usage = "options: [--frames N] [--screenshot PATH] [--size WIDTHxHEIGHT] [--data DIR] [--quit-at-login] "
        + "[--ui-report PATH] [--alloc-report PATH] [--test-card] [--help]";

    /// <summary>What --help prints: every option with its default.</summary>
    public const string Help = """
        Usage: Client.Desktop [options]
        The game's desktop client: it patches its data folder from the update server, then logs in.
          --data DIR            the data folder (bundles, settings, logs) [default: the working directory]
          --size WIDTHxHEIGHT   the window's size, over the one the settings keep [default: the settings', else 1280x720]
          --frames N            quit by itself after N frames [default: run until the window is closed]
          --screenshot PATH     write the last frame to a PNG file (needs --frames) [default: none]
          --quit-at-login       quit as soon as the login window is open [default: off]
          --ui-report PATH      keep a file of the shown controls, for a program that drives the window [default: none]
          --alloc-report PATH   add what the frames cost (bytes allocated, ms) to a file every 30 frames [default: none]
          --test-card           draw a test card until the first window [default: off]
          -h, --help            show this and quit
        """;

    /// <summary>--help or -h was given: print <see cref="Help"/> and start nothing.</summary>
    public bool HelpAsked { get; private set; }

    /// <summary>Reads the options; null with a message in <paramref name="error"/> when they are wrong (an unknown option too).</summary>
    public static DesktopOptions? Parse(string[] args, out string? error)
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
                case "--alloc-report":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = "--alloc-report needs a file path";
                        return null;
                    }
                    o.AllocReportPath = value;
                    i++;
                    break;
                case "--test-card":
                    o.TestCard = true;
                    break;
                case "--quit-at-login":
                    o.QuitAtLogin = true;
                    break;
                case "--help" or "-h" or "-?":
                    o.HelpAsked = true;
                    return o;
                default:
                    error = $"unknown option '{a}' (see --help)";
                    return null;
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
