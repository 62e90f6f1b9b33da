namespace Client.Tests.Desktop;

/// <summary>
/// The head titles of a report: one window per role, NPC, monster or gate, named after its scene
/// object (which ends in the entity's id). Play-throughs find what they click by them.
/// </summary>
internal static class HeadTitles
{
    public static IEnumerable<string> All(UiReportFile r) =>
        r.Text.Split('\n')
            .Where(l => l.StartsWith("window ", StringComparison.Ordinal) && l.EndsWith("_HeadInfo", StringComparison.Ordinal))
            .Select(l => l[7..]);

    /// <summary>The title of the entity with this id, or null.</summary>
    public static string? Of(UiReportFile r, int id) => All(r).FirstOrDefault(h => h.EndsWith($"_{id}_HeadInfo", StringComparison.Ordinal));

    /// <summary>The first title whose window starts with the prefix and shows this name (any name when null).</summary>
    public static string? Named(UiReportFile r, string? name, string prefix = "") =>
        All(r).FirstOrDefault(h => h.StartsWith(prefix, StringComparison.Ordinal) && (name is null || r.TextOf(h, "Name_Label") == name));

    public static bool OnScreen(UiReportFile r, string? head, string part = "Name_Label") =>
        head != null && r.RectOf(head, part) is { } n && n.Item1 >= 0 && n.Item2 >= 0 && n.Item3 <= r.Width && n.Item4 <= r.Height;

    /// <summary>
    /// A point on the body under the title: a little below its bottom edge, scaled with the window; null
    /// while the title is not drawn or the point is off the screen.
    /// </summary>
    public static (int X, int Y)? Body(UiReportFile r, string? head)
    {
        if (head is null || r.RectOf(head, "Name_Label") is not { } n) return null;
        float scale = Math.Min(r.Width / 1280f, r.Height / 720f);
        int x = (n.Item1 + n.Item3) / 2, y = n.Item4 + (int)(45 * scale);
        return x >= 0 && x < r.Width && y >= 0 && y < r.Height ? (x, y) : null;
    }
}
