
namespace Engine.UI;

internal static class ScrollBarExtensions
{
    /// <summary>Sets a bar's value without it reporting back (the list moved it).</summary>
    public static void Set(this UIScrollBar bar, float value)
    {
        bar.SilentValue(value);
    }
}
