using System.Globalization;
using System.Xml.Linq;
using TestSupport;

namespace Client.Tests.Desktop;

/// <summary>Reading and driving a settings window (the login's or the world's) in the real window.</summary>
internal static class SettingsWindowSteps
{
    /// <summary>A real click at a share of the control's width (a slider's track), at its middle height.</summary>
    public static void ClickAlong(DesktopSession s, UiReportFile report, string window, string control, float part)
    {
        var (x0, y0, x1, y1) = report.RectOf(window, control) ?? throw new InvalidOperationException($"no {control}:\n{report.Text}");
        XScreen.Click(s.Display, (int)MathF.Round(x0 + (x1 - x0) * part), (y0 + y1) / 2);
    }

    /// <summary>The number the control shows.</summary>
    public static float Shown(UiReportFile report, string window, string control) =>
        float.Parse(report.TextOf(window, control) ?? throw new InvalidOperationException($"no {control}:\n{report.Text}"), CultureInfo.InvariantCulture);

    /// <summary>Whether the control shows the value, to a slider's step.</summary>
    public static bool Near(UiReportFile report, string window, string control, float value) =>
        report.TextOf(window, control) is { Length: > 0 } t && MathF.Abs(float.Parse(t, CultureInfo.InvariantCulture) - value) <= 0.02f;

    /// <summary>A value in the settings file, or null where the file or the entry is missing.</summary>
    public static int? Stored(string file, string name) =>
        File.Exists(file) && XDocument.Load(file).Root!.Elements("item").FirstOrDefault(e => (string?)e.Attribute("name") == name) is { } item
            ? int.Parse(item.Attribute("value")!.Value, CultureInfo.InvariantCulture) : null;
}
