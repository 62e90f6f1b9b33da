using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A history of paragraphs shown in one label (a chat box): Add appends, the oldest paragraphs go
/// once the history is full, and the view shows the newest lines that fit unless scrolled back.
/// </summary>
public class UITextList : UIWidgetContainer, IUIEventHandler
{
    private readonly List<string> _paragraphs = new();
    private int _scrollLines;
    private bool _dirty = true;
    private double _lastCheck = -1;
    private int _lastW, _lastH;
    private readonly System.Text.StringBuilder _sb = new();

    public UILabel? TextLabel { get; set; }
    public string TextLabelName { get; set; } = "";
    public UIScrollBar? ScrollBar { get; set; }
    /// <summary>Paragraphs kept; the oldest go first.</summary>
    public int ParagraphHistory { get; set; } = 100;
    /// <summary>How often, in milliseconds, the list looks for a change of its label's size.</summary>
    public int UpdateInterval { get; set; }
    /// <summary>
    /// When set, Add only marks the list and the next Update lays it out once, however many paragraphs
    /// came in that frame (a busy chat box); otherwise each Add lays the label out at once.
    /// </summary>
    public bool DeferRebuild { get; set; }

    public int ParagraphCount => _paragraphs.Count;
    public IReadOnlyList<string> Paragraphs => _paragraphs;

    /// <summary>Lines scrolled back from the newest (0 = newest at the bottom).</summary>
    public int ScrollLines { get => _scrollLines; set { _scrollLines = Math.Max(0, value); _dirty = true; } }

    protected override void Start()
    {
        if (TextLabel == null && TextLabelName.Length > 0) TextLabel = Transform.FindDeep(TextLabelName)?.GameObject.GetComponent<UILabel>();
        TextLabel ??= GameObject.GetComponentInChildren<UILabel>(true);
        if (ScrollBar != null) ScrollBar.Changed += _ => OnScrollBar();
        _dirty = true;
        Rebuild();
    }

    /// <summary>Appends a paragraph.</summary>
    public virtual void Add(string text)
    {
        _paragraphs.Add(text ?? "");
        while (ParagraphHistory > 0 && _paragraphs.Count > ParagraphHistory) _paragraphs.RemoveAt(0);
        _dirty = true;
        if (!DeferRebuild) Rebuild();
    }

    public void Clear()
    {
        _paragraphs.Clear();
        _scrollLines = 0;
        _dirty = true;
        Rebuild();
    }

    protected override void Update()
    {
        double now = Time.RealtimeSinceStartup;
        if (UpdateInterval > 0 && _lastCheck >= 0 && (now - _lastCheck) * 1000 < UpdateInterval) { if (_dirty) Rebuild(); return; }
        _lastCheck = now;
        if (TextLabel != null && (TextLabel.Width != _lastW || TextLabel.Height != _lastH)) _dirty = true;
        if (_dirty) Rebuild();
    }

    public void OnScroll(float delta) => ScrollLines += (int)MathF.Round(delta * 3);

    private void OnScrollBar()
    {
        if (ScrollBar == null || TextLabel == null) return;
        int total = TotalLines();
        int visible = VisibleLines();
        _scrollLines = (int)MathF.Round((1 - ScrollBar.Value) * Math.Max(0, total - visible));
        _dirty = true;
        Rebuild();
    }

    private int VisibleLines()
    {
        var l = TextLabel!;
        float step = l.FontSize + l.SpacingY;
        return Math.Max(1, (int)((l.Height + l.SpacingY) / step));
    }

    private int TotalLines()
    {
        var l = TextLabel!;
        if (l.EffectiveFont == null) return _paragraphs.Count;
        // Lay the whole history out once to count its wrapped lines.
        var saved = l.Overflow;
        var text = l.Text;
        l.Overflow = Text.TextOverflow.ResizeHeight;
        int savedH = l.Height;
        l.Text = Join(0);
        int lines = l.Layout.LineCount;
        l.Overflow = saved; l.Height = savedH; l.Text = text;
        return lines;
    }

    private string Join(int from)
    {
        _sb.Clear();
        for (int i = from; i < _paragraphs.Count; i++)
        {
            if (i > from) _sb.Append('\n');
            _sb.Append(_paragraphs[i]);
        }
        return _sb.ToString();
    }

    private void Rebuild()
    {
        var l = TextLabel;
        if (l == null) return;
        _dirty = false;
        _lastW = l.Width; _lastH = l.Height;
        if (_paragraphs.Count == 0) { l.Text = ""; return; }
        int total = TotalLines(), visible = VisibleLines();
        _scrollLines = Math.Min(_scrollLines, Math.Max(0, total - visible));
        // Show the lines [total - visible - scroll, total - scroll) by laying out everything and
        // keeping the window of lines; the label clamps what does not fit.
        l.Overflow = Text.TextOverflow.ClampContent;
        l.Text = Join(0);
        int skip = Math.Max(0, total - visible - _scrollLines);
        if (skip > 0) l.Text = SkipLines(l, skip);
        if (ScrollBar != null)
        {
            ScrollBar.BarSize = total <= 0 ? 1 : Math.Clamp(visible / (float)total, 0, 1);
            ScrollBar.Set(total <= visible ? 1 : 1 - _scrollLines / (float)(total - visible));
        }
    }

    // Cuts the first n laid-out lines off the text, keeping markup state simple (colour tags restart per paragraph).
    private string SkipLines(UILabel l, int n)
    {
        var saved = l.Overflow;
        l.Overflow = Text.TextOverflow.ResizeHeight;
        int savedH = l.Height;
        var full = l.Text;
        l.Text = full;
        var layout = l.Layout;
        int cut = -1;
        // Find the first paragraph boundary or character at line n in the source text.
        int line = 0;
        for (int p = 0, offset = 0; p < _paragraphs.Count; p++)
        {
            var probe = _paragraphs[p];
            l.Text = probe;
            int pl = l.Layout.LineCount;
            if (line + pl > n) { cut = p; break; }
            line += pl;
            offset += probe.Length + 1;
        }
        _ = layout;
        l.Overflow = saved; l.Height = savedH;
        if (cut < 0) return "";
        return Join(cut);
    }
}

internal static class ScrollBarExtensions
{
    /// <summary>Sets a bar's value without it reporting back (the list moved it).</summary>
    public static void Set(this UIScrollBar bar, float value)
    {
        bar.SilentValue(value);
    }
}
