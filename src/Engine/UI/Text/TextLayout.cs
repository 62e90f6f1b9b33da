namespace Engine.UI.Text;

/// <summary>
/// Lays out a text with optional markup into placed glyphs, emoji and link regions. One instance is
/// kept per label and reused, so laying out the same text again allocates nothing.
/// Markup: [rrggbb] or [rrggbbaa] pushes a colour and [-] pops it; [b] [i] [u] [s] with their closing
/// tags; [url=target]...[/url] marks a link; emoji codes come from the emoji provider.
/// </summary>
public sealed class TextLayout
{
    // Sized by the first text laid out (a label holds a few words mostly), grown as texts get longer.
    private LaidGlyph[] _glyphs = [];
    private LaidEmoji[] _emoji = [];
    private float[] _lineWidths = [];
    private readonly List<string> _links = new();
    private Color[]? _colorStack;
    private const int ColorDepth = 16;

    public int GlyphCount { get; private set; }
    public int EmojiCount { get; private set; }
    public int LineCount { get; private set; }
    /// <summary>Size of the laid-out text in units.</summary>
    public float Width { get; private set; }
    public float Height { get; private set; }
    /// <summary>The font size finally used (smaller than asked when the text was shrunk to fit).</summary>
    public float FinalSize { get; private set; }
    public float LineHeight { get; private set; }
    /// <summary>False when lines were cut off (clamp) or the text still does not fit after shrinking.</summary>
    public bool Fits { get; private set; }
    public IReadOnlyList<string> Links => _links;
    public ReadOnlySpan<LaidGlyph> Glyphs => _glyphs.AsSpan(0, GlyphCount);
    public ReadOnlySpan<LaidEmoji> Emoji => _emoji.AsSpan(0, EmojiCount);

    /// <summary>Options of one layout; a label fills this from its properties.</summary>
    public struct Settings
    {
        public UIFont Font;
        public float Size;
        public Color Color;
        public TextAlignment Alignment;
        public TextOverflow Overflow;
        /// <summary>Width and height to fit into; 0 means unlimited.</summary>
        public float MaxWidth, MaxHeight;
        public float SpacingX, SpacingY;
        public bool Markup;
        public IEmojiProvider? Emoji;
        public EmojiAlignment EmojiAlignment;
        /// <summary>When set, every character is drawn as this one (password inputs).</summary>
        public char Mask;
        /// <summary>Lines allowed; 0 = unlimited.</summary>
        public int MaxLines;
        /// <summary>One line however long (a text box): no wrapping, no shrinking, nothing cut; the box scrolls it.</summary>
        public bool SingleLine;
    }

    public void Layout(string? text, in Settings s) => Layout(text, text ?? "", s);

    /// <summary>Lays out characters the caller keeps (no string of their own); emoji codes are read only in a text given as a string.</summary>
    public void Layout(ReadOnlySpan<char> text, in Settings s) => Layout(text, null, s);

    private void Layout(ReadOnlySpan<char> text, string? whole, in Settings s)
    {
        float size = s.Size <= 0 ? 1 : s.Size;
        bool wrap = !s.SingleLine && s.Overflow != TextOverflow.ResizeFreely && s.MaxWidth > 0;
        for (int attempt = 0; ; attempt++)
        {
            Run(text, whole, s, size, wrap);
            bool tooBig = (s.MaxHeight > 0 && Height > s.MaxHeight + 0.01f) || (!wrap && s.MaxWidth > 0 && Width > s.MaxWidth + 0.01f);
            if (s.SingleLine || s.Overflow != TextOverflow.ShrinkContent || !tooBig || size <= 1 || attempt > 64) break;
            size = MathF.Max(1, MathF.Floor(size) - 1);
        }
        if (!s.SingleLine && s.Overflow == TextOverflow.ClampContent && s.MaxHeight > 0) Clamp(s.MaxHeight, s.SpacingY);
    }

    /// <summary>The link target under a point given in units from the text box's top-left (y down), or null.</summary>
    public string? GetLinkAt(float x, float y)
    {
        if (_links.Count == 0) return null;
        float step = LineHeight + _spacingY;
        int line = y < 0 ? -1 : (int)(y / step);
        if (line < 0 || line >= LineCount) return null;
        for (int i = 0; i < GlyphCount; i++)
        {
            ref var g = ref _glyphs[i];
            if (g.Link < 0 || g.Line != line) continue;
            if (x >= g.X && x < g.X + g.Advance) return _links[g.Link];
        }
        for (int i = 0; i < EmojiCount; i++)
        {
            ref var e = ref _emoji[i];
            if (e.Link >= 0 && e.Line == line && x >= e.X && x < e.X + e.Width) return _links[e.Link];
        }
        return null;
    }

    /// <summary>
    /// The middle of the first laid character of a link with that target, in units from the text
    /// box's top-left (y down); false when no shown character carries it (for a driver that clicks links).
    /// </summary>
    public bool TryGetLinkPoint(string link, out float x, out float y)
    {
        x = y = 0;
        int index = _links.IndexOf(link);
        if (index < 0) return false;
        float step = LineHeight + _spacingY;
        for (int i = 0; i < GlyphCount; i++)
        {
            ref var g = ref _glyphs[i];
            if (g.Link != index || g.Advance <= 0) continue;
            x = g.X + g.Advance / 2;
            y = g.Line * step + LineHeight / 2;
            return true;
        }
        return false;
    }

    /// <summary>Index of the character boundary nearest to x on a line (for placing an input's caret).</summary>
    public int GetCharIndexAt(float x, int line)
    {
        int best = 0;
        for (int i = 0; i < GlyphCount; i++)
        {
            ref var g = ref _glyphs[i];
            if (g.Line < line) { best = i + 1; continue; }
            if (g.Line > line) break;
            if (x < g.X + g.Advance / 2) return i;
            best = i + 1;
        }
        return best;
    }

    /// <summary>Pen position before glyph index (its x and line), or after the last glyph.</summary>
    public (float X, int Line) GetCaretPosition(int glyphIndex)
    {
        if (GlyphCount == 0) return (AlignOffset(0), 0);
        if (glyphIndex < GlyphCount) return (_glyphs[glyphIndex].X, _glyphs[glyphIndex].Line);
        ref var last = ref _glyphs[GlyphCount - 1];
        return (last.X + last.Advance, last.Line);
    }

    private float _spacingY, _alignWidth;
    private TextAlignment _align;

    private float AlignOffset(float lineWidth) => _align switch
    {
        TextAlignment.Center => (_alignWidth - lineWidth) / 2,
        TextAlignment.Right => _alignWidth - lineWidth,
        _ => 0,
    };

    private void Run(ReadOnlySpan<char> text, string? whole, in Settings s, float size, bool wrap)
    {
        var font = s.Font;
        GlyphCount = 0; EmojiCount = 0;
        int linkCount = 0;
        FinalSize = size;
        _spacingY = s.SpacingY;
        _align = s.Alignment;
        float ascent = font.Ascent(size);
        LineHeight = size;
        float step = size + s.SpacingY;
        int colorDepth = 0;
        Color color = s.Color;
        GlyphStyle style = GlyphStyle.None;
        int link = -1;
        float x = 0;
        int line = 0;
        int lineStart = 0;       // first glyph of the current line
        int emojiLineStart = 0;
        int breakGlyph = -1;     // glyph index after which the line may break
        int breakEmoji = 0;
        float maxW = wrap ? s.MaxWidth : float.MaxValue;
        int prev = 0;
        UIFont? prevFace = null;
        EnsureLines(1);
        _lineWidths[0] = 0;
        // A character makes at most one glyph.
        if (_glyphs.Length < text.Length) Array.Resize(ref _glyphs, Math.Max(text.Length, Math.Min(_glyphs.Length * 2, text.Length + 256)));

        for (int i = 0; i < text.Length;)
        {
            char c = text[i];
            if (c == '\n')
            {
                FinishLine(line, lineStart, emojiLineStart, x);
                line++; x = 0; lineStart = GlyphCount; emojiLineStart = EmojiCount; breakGlyph = -1; prev = 0;
                i++;
                continue;
            }
            if (c == '\r') { i++; continue; }
            if (s.Markup && c == '[' && s.Mask == 0)
            {
                int used = ParseTag(text, i, ref color, ref colorDepth, s.Color, ref style, ref link, ref linkCount);
                if (used > 0) { i += used; continue; }
            }
            if (s.Emoji != null && whole != null && s.Mask == 0 && c == '[')
            {
                var sym = s.Emoji.MatchEmoji(whole, i);
                if (sym != null && sym.Sequence.Length > 0)
                {
                    float h = size;
                    float w = sym.Height > 0 ? h * sym.Width / sym.Height : h;
                    if (wrap && x + w > maxW && GlyphCount + EmojiCount > lineStart + emojiLineStart)
                    {
                        FinishLine(line, lineStart, emojiLineStart, x);
                        line++; x = 0; lineStart = GlyphCount; emojiLineStart = EmojiCount; breakGlyph = -1;
                    }
                    if (EmojiCount == _emoji.Length) Array.Resize(ref _emoji, Math.Max(4, _emoji.Length * 2));
                    float top = line * step + (s.EmojiAlignment switch
                    {
                        EmojiAlignment.Top => 0,
                        EmojiAlignment.Bottom => size - h,
                        _ => (size - h) / 2,
                    });
                    _emoji[EmojiCount++] = new LaidEmoji { Symbol = sym, X = x, Y = top, Width = w, Height = h, Line = line, Link = link };
                    x += w + s.SpacingX;
                    breakGlyph = GlyphCount - 1; breakEmoji = EmojiCount;
                    i += sym.Sequence.Length;
                    prev = 0;
                    continue;
                }
            }
            int cp = c;
            int len = 1;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]); len = 2;
            }
            if (s.Mask != 0) cp = s.Mask;
            // Each character from the first font of the chain that has it; kerning only within one font.
            var face = IsInvisible(cp) ? null : font.FontFor(cp);
            UISymbol? picture = null;
            float adv;
            if (face != null) adv = face.Advance(cp, size);
            else if (IsInvisible(cp)) adv = 0;
            else if ((picture = font.Pictures?.Invoke(cp)) != null) adv = picture.Height > 0 ? size * picture.Width / picture.Height : size;
            else { face = font; adv = font.Advance(cp, size); }
            if (prev != 0 && face != null && ReferenceEquals(face, prevFace)) x += face.Kerning(prev, cp, size);
            bool space = cp == ' ' || cp == '\t' || cp == 0x3000;
            if (cp == '\t') adv = font.Advance(' ', size) * 4;
            if (wrap && !space && x + adv > maxW && GlyphCount > lineStart)
            {
                // Break at the last opportunity on this line, or before this character.
                int moveFrom = breakGlyph >= lineStart ? breakGlyph + 1 : GlyphCount;
                int moveEmojiFrom = breakGlyph >= lineStart ? breakEmoji : EmojiCount;
                float shift = moveFrom < GlyphCount ? _glyphs[moveFrom].X : x;
                if (moveEmojiFrom < EmojiCount && _emoji[moveEmojiFrom].X < shift) shift = _emoji[moveEmojiFrom].X;
                float endX = TrimmedEnd(lineStart, moveFrom);
                FinishLine(line, lineStart, emojiLineStart, endX);
                line++;
                for (int k = moveFrom; k < GlyphCount; k++) { _glyphs[k].X -= shift; _glyphs[k].Line = line; _glyphs[k].Baseline = line * step + ascent; }
                for (int k = moveEmojiFrom; k < EmojiCount; k++) { _emoji[k].X -= shift; _emoji[k].Y += step; _emoji[k].Line = line; }
                x -= shift;
                lineStart = moveFrom; emojiLineStart = moveEmojiFrom; breakGlyph = -1;
            }
            if (GlyphCount == _glyphs.Length) Array.Resize(ref _glyphs, Math.Max(16, _glyphs.Length * 2));
            _glyphs[GlyphCount++] = new LaidGlyph
            {
                Codepoint = cp, X = x, Baseline = line * step + ascent, Advance = adv, Line = line,
                Color = color, Style = style, Link = link, Font = face, Picture = picture,
            };
            prevFace = face;
            x += adv + s.SpacingX;
            if (space || IsBreakAfter(cp)) { breakGlyph = GlyphCount - 1; breakEmoji = EmojiCount; }
            else if (IsBreakBefore(cp) && GlyphCount - 2 >= lineStart) { breakGlyph = GlyphCount - 2; breakEmoji = EmojiCount; }
            prev = cp;
            i += len;
        }
        FinishLine(line, lineStart, emojiLineStart, GlyphCount > lineStart ? TrimmedEnd(lineStart, GlyphCount, x) : x);
        LineCount = line + 1;
        if (_links.Count > linkCount) _links.RemoveRange(linkCount, _links.Count - linkCount);

        float widest = 0;
        for (int l = 0; l < LineCount; l++) widest = MathF.Max(widest, _lineWidths[l]);
        Width = widest;
        Height = LineCount * size + (LineCount - 1) * s.SpacingY;
        Fits = true;
        _alignWidth = wrap || s.MaxWidth > 0 ? MathF.Max(s.MaxWidth, 0) : widest;
        if (s.Overflow == TextOverflow.ResizeFreely || _alignWidth <= 0) _alignWidth = widest;
        if (_align != TextAlignment.Left)
        {
            for (int k = 0; k < GlyphCount; k++) _glyphs[k].X += AlignOffset(_lineWidths[_glyphs[k].Line]);
            for (int k = 0; k < EmojiCount; k++) _emoji[k].X += AlignOffset(_lineWidths[_emoji[k].Line]);
        }
    }

    // The line's width without the spaces it ends with.
    private float TrimmedEnd(int from, int to, float fallback = -1)
    {
        for (int k = to - 1; k >= from; k--)
        {
            int cp = _glyphs[k].Codepoint;
            if (cp != ' ' && cp != '\t' && cp != 0x3000) return _glyphs[k].X + _glyphs[k].Advance;
        }
        return fallback >= 0 && to == from ? fallback : 0;
    }

    private void FinishLine(int line, int glyphStart, int emojiStart, float width)
    {
        EnsureLines(line + 2);
        for (int k = emojiStart; k < EmojiCount; k++) width = MathF.Max(width, _emoji[k].X + _emoji[k].Width);
        _lineWidths[line] = MathF.Max(0, width);
        _ = glyphStart;
    }

    private void EnsureLines(int n)
    {
        if (_lineWidths.Length < n) Array.Resize(ref _lineWidths, Math.Max(Math.Max(n, 4), _lineWidths.Length * 2));
    }

    private void Clamp(float maxHeight, float spacingY)
    {
        int lines = Math.Max(1, (int)((maxHeight + spacingY + 0.01f) / (LineHeight + spacingY)));
        if (lines >= LineCount) return;
        int g = 0;
        while (g < GlyphCount && _glyphs[g].Line < lines) g++;
        GlyphCount = g;
        int e = 0;
        while (e < EmojiCount && _emoji[e].Line < lines) e++;
        EmojiCount = e;
        LineCount = lines;
        Height = lines * LineHeight + (lines - 1) * spacingY;
        Fits = false;
    }

    // Joiners and variation selectors shape emoji sequences: alone they take no room and draw nothing.
    private static bool IsInvisible(int cp) =>
        cp is 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF || (cp >= 0xFE00 && cp <= 0xFE0F) || (cp >= 0xE0100 && cp <= 0xE01EF);

    // Ideographs and kana may break anywhere; a line does not start with closing punctuation.
    private static bool IsBreakAfter(int cp) => cp == '-' || cp == '/' || (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF)
        || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFF00 && cp <= 0xFFEF) || cp >= 0x20000;
    private static bool IsBreakBefore(int cp) => IsBreakAfter(cp) && !IsClosingPunctuation(cp);
    private static bool IsClosingPunctuation(int cp) =>
        cp is 0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF01 or 0xFF1F or 0xFF09 or 0x300D or 0x300F or 0xFF1A or 0xFF1B;

    /// <summary>Reads one markup tag at text[i] == '['; returns its length, or 0 when it is not a tag.</summary>
    private int ParseTag(ReadOnlySpan<char> text, int i, ref Color color, ref int depth, Color baseColor, ref GlyphStyle style, ref int link,
        ref int linkCount)
    {
        int close = text[(i + 1)..].IndexOf(']');
        if (close < 0) return 0;
        close += i + 1;
        var tag = text.Slice(i + 1, close - i - 1);
        int len = close - i + 1;
        switch (tag.Length)
        {
            case 1 when tag[0] == '-':
                if (depth > 0) depth--;
                color = depth > 0 ? _colorStack![depth - 1] : baseColor;
                return len;
            case 1 when tag[0] is 'b' or 'i' or 'u' or 's':
                style |= StyleOf(tag[0]);
                return len;
            case 2 when tag[0] == '/' && tag[1] is 'b' or 'i' or 'u' or 's':
                style &= ~StyleOf(tag[1]);
                return len;
            case 4 when tag.SequenceEqual("/url"):
                link = -1;
                return len;
            case 6 or 8 when Color.TryParseHex(tag, out var c):
                if (tag.Length == 6) c = c with { A = baseColor.A };
                _colorStack ??= new Color[ColorDepth];
                if (depth < ColorDepth) _colorStack[depth++] = c;
                color = c;
                return len;
        }
        if (tag.StartsWith("url="))
        {
            var target = tag[4..];
            if (linkCount < _links.Count)
            {
                if (!target.SequenceEqual(_links[linkCount])) _links[linkCount] = target.ToString();
            }
            else _links.Add(target.ToString());
            link = linkCount++;
            return len;
        }
        return 0;
    }

    private static GlyphStyle StyleOf(char c) => c switch
    {
        'b' => GlyphStyle.Bold,
        'i' => GlyphStyle.Italic,
        'u' => GlyphStyle.Underline,
        _ => GlyphStyle.Strike,
    };

    /// <summary>Removes markup tags from a text (what the player reads).</summary>
    public static string StripMarkup(string text)
    {
        if (text.IndexOf('[') < 0) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        var probe = new TextLayout();
        Color col = Color.White; int depth = 0; GlyphStyle st = 0; int link = -1, lc = 0;
        for (int i = 0; i < text.Length;)
        {
            if (text[i] == '[')
            {
                int used = probe.ParseTag(text, i, ref col, ref depth, Color.White, ref st, ref link, ref lc);
                if (used > 0) { i += used; continue; }
            }
            sb.Append(text[i++]);
        }
        return sb.ToString();
    }
}
