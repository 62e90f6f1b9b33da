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
    // Wrapped lines of each paragraph (as many as counted so far) and their sum.
    private readonly List<int> _lineCounts = new();
    private int _counted, _totalLines;
    private LayoutKey _countKey;
    private readonly Text.TextLayout _probe = new();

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
        _lineCounts.Add(0);
        int excess = ParagraphHistory > 0 ? _paragraphs.Count - ParagraphHistory : 0;
        if (excess > 0)
        {
            int counted = Math.Min(excess, _counted);
            for (int i = 0; i < counted; i++) _totalLines -= _lineCounts[i];
            _counted -= counted;
            _paragraphs.RemoveRange(0, excess);
            _lineCounts.RemoveRange(0, excess);
        }
        _dirty = true;
        if (!DeferRebuild) Rebuild();
    }

    public void Clear()
    {
        _paragraphs.Clear();
        _lineCounts.Clear();
        _counted = 0; _totalLines = 0;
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
        CountLines(TextLabel!);
        return _totalLines;
    }

    // What a paragraph's wrapped line count depends on; when any of it changes every count is redone.
    private readonly record struct LayoutKey(int Width, int FontSize, int SpacingX, int SpacingY, Text.UIFont? Font,
        bool Markup, bool Emoji, IEmojiProvider? Provider, char Mask);

    private static LayoutKey KeyOf(UILabel l) => new(l.Width, l.FontSize, l.SpacingX, l.SpacingY, l.EffectiveFont,
        l.SupportEncoding, l.UseEmoji, l.EmojiProvider, l.PasswordChar);

    // Each paragraph is laid out once, when it comes (or when the label's width or font changes), to
    // count its lines; a frame then lays out only the paragraphs that show.
    private void CountLines(UILabel l)
    {
        var key = KeyOf(l);
        if (key != _countKey)
        {
            _countKey = key;
            _counted = 0;
            _totalLines = 0;
        }
        for (; _counted < _paragraphs.Count; _counted++)
        {
            int n = l.MeasureLines(_paragraphs[_counted], _probe);
            _lineCounts[_counted] = n;
            _totalLines += n;
        }
    }

    private string Join(int from, int to)
    {
        if (to - from == 1) return _paragraphs[from];
        _sb.Clear();
        for (int i = from; i < to; i++)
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
        // Show the lines [total - visible - scroll, total - scroll) from the start of the paragraph that
        // holds the first of them; the label clamps what does not fit.
        int skip = Math.Max(0, total - visible - _scrollLines);
        int cut = _paragraphs.Count, start = total;
        while (cut > 0 && start > skip) start -= _lineCounts[--cut];
        int end = cut, shown = start;
        while (end < _paragraphs.Count && shown <= start + visible) shown += _lineCounts[end++];
        if (l.Overflow != Text.TextOverflow.ClampContent) l.Overflow = Text.TextOverflow.ClampContent;
        l.Text = Join(cut, end);
        if (ScrollBar != null)
        {
            ScrollBar.BarSize = total <= 0 ? 1 : Math.Clamp(visible / (float)total, 0, 1);
            ScrollBar.Set(total <= visible ? 1 : 1 - _scrollLines / (float)(total - visible));
        }
    }
}
