using System.Globalization;
using System.Numerics;
using Engine.UI.Drawing;
using Engine.UI.Text;

namespace Engine.UI;

/// <summary>
/// A text widget: font and size, colour, alignment, wrapping within its width, overflow handling,
/// colour/style/link markup and emoji pictures. Layout is redone only when something it depends
/// on changed, so a steady label costs nothing to keep.
/// </summary>
public class UILabel : UIWidget
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal UIFont? DefaultFont;
        internal Func<string, UIFont?>? ResolveFont;
    }

    private static Statics S => Engine.Core.EngineState.Current.UILabels;

    /// <summary>The font labels use when their own is not set (the host loads it at start).</summary>
    public static UIFont? DefaultFont { get => S.DefaultFont; set => S.DefaultFont = value; }

    private readonly TextLayout _layout = new();
    // The text as a string, or null while the characters in _chars are newer (SetText); made from them when asked for.
    private string? _text = "";
    private char[] _chars = [];
    private int _charCount, _textVersion;
    private UIFont? _font;
    private int _fontSize = 20;
    private TextAlignment _alignment;
    private TextOverflow _overflow = TextOverflow.ShrinkContent;
    private bool _markup = true;
    private int _spacingX, _spacingY, _maxLines;
    private bool _singleLine;
    private bool _useEmoji;
    private IEmojiProvider? _emoji;
    private EmojiAlignment _emojiAlign = EmojiAlignment.Center;
    private char _mask;
    private int _laidStamp = -1, _laidW = -1, _laidH = -1;
    private int _laidVersion = -1;
    private UIFont? _laidFont;

    public string Text
    {
        get => _text ??= new string(_chars, 0, _charCount);
        set
        {
            value ??= "";
            if (ReferenceEquals(_text, value) || value.AsSpan().SequenceEqual(Chars)) return;
            _text = value;
            TextChanged();
        }
    }

    /// <summary>
    /// Sets the text from characters the caller makes again and again (a figure that changes every few frames): the label keeps them
    /// in its own buffer and makes a string of them only when <see cref="Text"/> is read.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Chars)) return;
        if (_chars.Length < text.Length) _chars = new char[Math.Max(text.Length, Math.Max(16, _chars.Length * 2))];
        text.CopyTo(_chars);
        _charCount = text.Length;
        _text = null;
        TextChanged();
    }

    /// <summary>Makes room for texts of up to so many characters set with <see cref="SetText"/> (a row made before it is first filled).</summary>
    public void ReserveText(int characters)
    {
        if (_chars.Length >= characters) return;
        var chars = new char[characters];
        _chars.AsSpan(0, _charCount).CopyTo(chars);
        _chars = chars;
    }

    /// <summary>The text's characters, without making a string.</summary>
    private ReadOnlySpan<char> Chars => _text is { } text ? text : _chars.AsSpan(0, _charCount);

    private void TextChanged()
    {
        _textVersion++;
        MarkChanged();
    }
    public UIFont? Font { get => _font; set { _font = value; MarkChanged(); } }
    /// <summary>Resolves font names (the host loads the fonts).</summary>
    public static Func<string, UIFont?>? ResolveFont { get => S.ResolveFont; set => S.ResolveFont = value; }
    public string FontName { get => _font?.Name ?? ""; set => Font = string.IsNullOrEmpty(value) ? null : ResolveFont?.Invoke(value); }
    public string EffectColorHex { get => ""; set { if (Color.TryParseHex(value, out var c)) EffectColor = c; } }
    public int FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = Math.Max(1, value); MarkChanged(); } } }
    public TextAlignment Alignment { get => _alignment; set { _alignment = value; MarkChanged(); } }
    public TextOverflow Overflow { get => _overflow; set { _overflow = value; MarkChanged(); } }
    /// <summary>Whether the markup tags are read (on by default); off shows them as text.</summary>
    public bool SupportEncoding { get => _markup; set { _markup = value; MarkChanged(); } }
    public int SpacingX { get => _spacingX; set { _spacingX = value; MarkChanged(); } }
    public int SpacingY { get => _spacingY; set { _spacingY = value; MarkChanged(); } }
    public int MaxLineCount { get => _maxLines; set { _maxLines = value; MarkChanged(); } }
    public LabelEffect Effect { get; set; }
    public Color EffectColor { get; set; } = Color.Black;

    public bool UseEmoji { get => _useEmoji; set { _useEmoji = value; MarkChanged(); } }
    public IEmojiProvider? EmojiProvider { get => _emoji; set { _emoji = value; MarkChanged(); } }
    public EmojiAlignment EmojiAlignment { get => _emojiAlign; set { _emojiAlign = value; MarkChanged(); } }

    /// <summary>Shows every character as this one (password inputs); 0 = off.</summary>
    public char PasswordChar { get => _mask; set { _mask = value; MarkChanged(); } }

    /// <summary>The text read as an integer: 0 when it is not a number. Not cloned: the text is.</summary>
    [Engine.Assets.NotCloned]
    public int Number
    {
        get => int.TryParse(TextLayout.StripMarkup(Text).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
        set => Text = value.ToString(CultureInfo.InvariantCulture);
    }

    public UIFont? EffectiveFont => _font ?? DefaultFont;

    /// <summary>Caret before this character (an input with the focus sets it); -1 = no caret.</summary>
    public int CaretIndex { get; set; } = -1;
    /// <summary>Other end of a selection that runs to the caret; -1 = none.</summary>
    public int SelectionStart { get; set; } = -1;
    public bool CaretVisible { get; set; } = true;
    /// <summary>One line however long, never wrapped or shrunk (a text box); what lies outside the label's width is not drawn.</summary>
    public bool SingleLine { get => _singleLine; set { if (_singleLine != value) { _singleLine = value; MarkChanged(); } } }
    /// <summary>How far a single line is scrolled to the left, in units (a text box keeps its caret in view).</summary>
    public float ScrollX { get; set; }
    public Color CaretColor { get; set; } = Color.White;
    public Color SelectionColor { get; set; } = new(0.3f, 0.5f, 1f, 0.5f);

    /// <summary>The layout of the current text (laid out on demand).</summary>
    public TextLayout Layout { get { EnsureLayout(); return _layout; } }

    /// <summary>Size of the printed text in units.</summary>
    public Vector2 PrintedSize { get { EnsureLayout(); return new Vector2(_layout.Width, _layout.Height); } }

    public void EnsureLayout()
    {
        var font = EffectiveFont;
        if (font == null) return;
        if (_laidStamp == ChangeStamp && _laidW == Width && _laidH == Height && _laidVersion == _textVersion && ReferenceEquals(_laidFont, font)) return;
        // Emoji codes are matched in a string: a label that shows them lays its text out as one.
        if (_text is null && _useEmoji && _emoji != null) _ = Text;
        if (_text is { } text) _layout.Layout(text, SettingsFor(font, text, _overflow));
        else _layout.Layout(Chars, SettingsFor(font, null, _overflow));
        if (_overflow == TextOverflow.ResizeFreely) { Width = (int)MathF.Ceiling(_layout.Width); Height = (int)MathF.Ceiling(_layout.Height); }
        else if (_overflow == TextOverflow.ResizeHeight) Height = (int)MathF.Ceiling(_layout.Height);
        _laidStamp = ChangeStamp; _laidW = Width; _laidH = Height; _laidVersion = _textVersion; _laidFont = font;
    }

    /// <summary>
    /// The lines a text takes wrapped at this label's width with its font and settings, laid out in
    /// <paramref name="probe"/> (the label's own text and layout stay as they are): a list that shows a
    /// window of many paragraphs counts each once instead of laying them all out together.
    /// </summary>
    public int MeasureLines(string text, TextLayout probe)
    {
        var font = EffectiveFont;
        if (font == null) return 1;
        probe.Layout(text, SettingsFor(font, text, TextOverflow.ResizeHeight));
        return probe.LineCount;
    }

    private TextLayout.Settings SettingsFor(UIFont font, string? text, TextOverflow overflow)
    {
        return new TextLayout.Settings
        {
            Font = font,
            Size = _fontSize,
            Color = Color.White, // the widget colour tints the whole text when drawn
            Alignment = _alignment != TextAlignment.Automatic ? _alignment : Pivot switch
            {
                Pivot.Top or Pivot.Center or Pivot.Bottom => TextAlignment.Center,
                Pivot.TopRight or Pivot.Right or Pivot.BottomRight => TextAlignment.Right,
                _ => TextAlignment.Left,
            },
            Overflow = overflow,
            MaxWidth = overflow == TextOverflow.ResizeFreely ? 0 : Width,
            MaxHeight = overflow is TextOverflow.ResizeFreely or TextOverflow.ResizeHeight ? 0 : Height,
            SpacingX = _spacingX,
            SpacingY = _spacingY,
            Markup = _markup,
            Emoji = _useEmoji && _emoji != null && text != null && _emoji.HasEmojis(text) ? _emoji : null,
            EmojiAlignment = _emojiAlign,
            Mask = _mask,
            MaxLines = _maxLines,
            SingleLine = _singleLine,
        };
    }

    /// <summary>Top-left corner of the text block in local units (y up).</summary>
    private Vector2 TextOrigin()
    {
        var r = LocalRect;
        float top = Pivot switch
        {
            Pivot.Left or Pivot.Center or Pivot.Right => (r.Y + r.W) / 2 + _layout.Height / 2,
            Pivot.BottomLeft or Pivot.Bottom or Pivot.BottomRight => r.Y + _layout.Height,
            _ => r.W,
        };
        return new Vector2(r.X, top);
    }

    /// <summary>The link target under a point in root units, or null.</summary>
    public string? GetUrlAtPosition(Vector2 world)
    {
        EnsureLayout();
        var local = Transform.InverseTransformPoint(new Vector3(world, 0));
        var o = TextOrigin();
        return _layout.GetLinkAt(local.X - o.X, o.Y - local.Y);
    }

    /// <summary>The link targets of the laid-out text, in order.</summary>
    public IReadOnlyList<string> Links
    {
        get
        {
            EnsureLayout();
            return _layout.Links;
        }
    }

    /// <summary>A point in root units on the shown text of the link with that target, or null when none shows.</summary>
    public Vector2? GetUrlPosition(string url)
    {
        EnsureLayout();
        if (!_layout.TryGetLinkPoint(url, out float x, out float y)) return null;
        return FromTextSpace(x, y);
    }

    /// <summary>Text-block coordinates (x right, y down) of a root-unit point.</summary>
    internal Vector2 ToTextSpace(Vector2 world)
    {
        EnsureLayout();
        var local = Transform.InverseTransformPoint(new Vector3(world, 0));
        var o = TextOrigin();
        return new Vector2(local.X - o.X, o.Y - local.Y);
    }

    internal Vector2 FromTextSpace(float x, float y)
    {
        var o = TextOrigin();
        var w = Transform.TransformPoint(new Vector3(o.X + x, o.Y - y, 0));
        return new Vector2(w.X, w.Y);
    }

    internal override void Draw(UIRenderContext ctx, float alpha)
    {
        var font = EffectiveFont;
        if (font == null) return;
        EnsureLayout();
        if (CaretIndex >= 0) DrawCaret(ctx, alpha);
        if (Chars.Length == 0) return;
        float scale = ctx.ScaleOf(this);
        // Scaled to nothing (a floating number before it pops) it shows nothing: no glyph of one pixel is made for it.
        if (scale <= 0f) return;
        int px = Math.Max(1, (int)MathF.Round(_layout.FinalSize * scale));
        var o = TextOrigin();
        var originScreen = ctx.ToScreen(Transform.TransformPoint(new Vector3(o.X, o.Y, 0)));
        // The shadow or outline fades with the label: a fading text must not turn into its dark shadow.
        float effectAlpha = alpha * Color.A;
        if (Effect == LabelEffect.Shadow) DrawGlyphs(ctx, font, px, scale, originScreen + new Vector2(1, 1), EffectColor, effectAlpha, true);
        else if (Effect == LabelEffect.Outline)
        {
            DrawGlyphs(ctx, font, px, scale, originScreen + new Vector2(-1, 0), EffectColor, effectAlpha, true);
            DrawGlyphs(ctx, font, px, scale, originScreen + new Vector2(1, 0), EffectColor, effectAlpha, true);
            DrawGlyphs(ctx, font, px, scale, originScreen + new Vector2(0, -1), EffectColor, effectAlpha, true);
            DrawGlyphs(ctx, font, px, scale, originScreen + new Vector2(0, 1), EffectColor, effectAlpha, true);
        }
        DrawGlyphs(ctx, font, px, scale, originScreen, Color, alpha, false);
        foreach (ref readonly var e in _layout.Emoji)
        {
            var sp = e.Symbol.Sprite; var tex = e.Symbol.Atlas?.Texture;
            if (sp == null || tex == null || !Shown(e.X, e.Width)) continue;
            float x0 = originScreen.X + (e.X - (_singleLine ? ScrollX : 0)) * scale, y0 = originScreen.Y + e.Y * scale;
            ctx.List.Quad(tex, x0, y0, x0 + e.Width * scale, y0 + e.Height * scale,
                (float)sp.X / tex.Width, (float)sp.Y / tex.Height, (float)(sp.X + sp.Width) / tex.Width, (float)(sp.Y + sp.Height) / tex.Height,
                UIRenderContext.Pack(Color.White, Color.A * alpha));
        }
    }

    private void DrawCaret(UIRenderContext ctx, float alpha)
    {
        float scale = ctx.ScaleOf(this);
        var o = TextOrigin();
        if (Chars.Length == 0)
        {
            // An empty box still shows where typing will go, at its aligned start.
            float ax = _alignment == TextAlignment.Center ? Width / 2f : _alignment == TextAlignment.Right ? Width : 0;
            o = new Vector2(LocalRect.X + ax, Pivot is Pivot.Left or Pivot.Center or Pivot.Right ? (LocalRect.Y + LocalRect.W) / 2 + _fontSize / 2f : o.Y);
        }
        var origin = ctx.ToScreen(Transform.TransformPoint(new Vector3(o.X, o.Y, 0)));
        float lh = (_layout.LineHeight > 0 ? _layout.LineHeight : _fontSize) * scale;
        float step = lh + _spacingY * scale;
        float scroll = _singleLine ? ScrollX : 0;
        if (SelectionStart >= 0 && SelectionStart != CaretIndex)
        {
            var (ax, al) = _layout.GetCaretPosition(GlyphIndexOf(Math.Min(SelectionStart, CaretIndex)));
            var (bx, bl) = _layout.GetCaretPosition(GlyphIndexOf(Math.Max(SelectionStart, CaretIndex)));
            ax -= scroll; bx -= scroll;
            if (_singleLine) { ax = Math.Clamp(ax, 0, Width); bx = Math.Clamp(bx, 0, Width); }
            if (al == bl)
                ctx.List.Quad(null, origin.X + ax * scale, origin.Y + al * step, origin.X + bx * scale, origin.Y + al * step + lh, 0, 0, 1, 1,
                    UIRenderContext.Pack(SelectionColor, alpha));
        }
        if (!CaretVisible) return;
        var (cx, line) = Chars.Length == 0 ? (0f, 0) : _layout.GetCaretPosition(GlyphIndexOf(CaretIndex));
        if (Chars.Length > 0) cx -= scroll;
        float x = MathF.Round(origin.X + cx * scale), y = origin.Y + line * step;
        ctx.List.Quad(null, x, y, x + MathF.Max(1, MathF.Round(scale)), y + lh, 0, 0, 1, 1, UIRenderContext.Pack(CaretColor, alpha));
    }

    /// <summary>The laid glyph a character index of the text starts (a surrogate pair is one glyph); markup and emoji codes aside.</summary>
    public int GlyphIndexOf(int charIndex)
    {
        var text = Chars;
        int n = Math.Clamp(charIndex, 0, text.Length), glyphs = n;
        for (int i = 1; i < n; i++)
            if (char.IsLowSurrogate(text[i]) && char.IsHighSurrogate(text[i - 1])) glyphs--;
        return glyphs;
    }

    /// <summary>Whether a single line's glyph lies wholly inside the label once scrolled.</summary>
    private bool Shown(float x, float advance) => !_singleLine || (x - ScrollX >= -0.5f && x - ScrollX + advance <= Width + 0.5f);

    private void DrawGlyphs(UIRenderContext ctx, UIFont font, int px, float scale, Vector2 origin, Color tint, float alpha, bool effect)
    {
        float lineTop = font.Ascent(_layout.FinalSize) * scale;
        float scroll = _singleLine ? ScrollX : 0;
        int raster = UIFont.RasterSize(px);
        float stretch = px == raster ? 1f : (float)px / raster;
        foreach (ref readonly var g in _layout.Glyphs)
        {
            if (!Shown(g.X, g.Advance)) continue;
            var c = effect ? tint : g.Color * tint;
            uint col = UIRenderContext.Pack(c, alpha);
            float penX = origin.X + (g.X - scroll) * scale, penY = origin.Y + g.Baseline * scale;
            if (g.Picture is { } pic)
            {
                // A character no font has, drawn from its picture in the line's height (not shadowed).
                var sp = pic.Sprite; var tex = pic.Atlas?.Texture;
                if (!effect && sp != null && tex != null)
                    ctx.List.Quad(tex, penX, penY - lineTop, penX + g.Advance * scale, penY - lineTop + _layout.FinalSize * scale,
                        (float)sp.X / tex.Width, (float)sp.Y / tex.Height, (float)(sp.X + sp.Width) / tex.Width, (float)(sp.Y + sp.Height) / tex.Height,
                        UIRenderContext.Pack(Color.White, Color.A * alpha));
            }
            else if (g.Codepoint != ' ' && g.Font is { } face)
            {
                var atlas = face.Atlas;
                float inv = 1f / atlas.PageSize;
                var e = face.GetGlyph(g.Codepoint, raster);
                if (!e.IsEmpty)
                {
                    var page = atlas.GetPage(e.Page);
                    float x0 = MathF.Round(penX) + e.OffsetX * stretch, y0 = MathF.Round(penY) + e.OffsetY * stretch;
                    float w = e.Width * stretch, h = e.Height * stretch;
                    float u0 = e.X * inv, v0 = e.Y * inv, u1 = (e.X + e.Width) * inv, v1 = (e.Y + e.Height) * inv;
                    if ((g.Style & GlyphStyle.Italic) != 0)
                    {
                        float k = h * 0.2f, top = (penY - y0) / h * k;
                        ctx.List.Quad(page,
                            new UIVertex { X = x0 + top, Y = y0, U = u0, V = v0, Color = col },
                            new UIVertex { X = x0 + w + top, Y = y0, U = u1, V = v0, Color = col },
                            new UIVertex { X = x0 + w + top - k, Y = y0 + h, U = u1, V = v1, Color = col },
                            new UIVertex { X = x0 + top - k, Y = y0 + h, U = u0, V = v1, Color = col });
                    }
                    else ctx.List.Quad(page, x0, y0, x0 + w, y0 + h, u0, v0, u1, v1, col);
                    if ((g.Style & GlyphStyle.Bold) != 0)
                        ctx.List.Quad(page, x0 + 1, y0, x0 + 1 + w, y0 + h, u0, v0, u1, v1, col);
                }
            }
            if ((g.Style & (GlyphStyle.Underline | GlyphStyle.Strike)) != 0)
            {
                float w = (g.Advance + _spacingX) * scale;
                float t = MathF.Max(1, MathF.Round(px / 14f));
                if ((g.Style & GlyphStyle.Underline) != 0)
                    ctx.List.Quad(null, penX, penY + t, penX + w, penY + 2 * t, 0, 0, 1, 1, col);
                if ((g.Style & GlyphStyle.Strike) != 0)
                    ctx.List.Quad(null, penX, penY - px * 0.3f, penX + w, penY - px * 0.3f + t, 0, 0, 1, 1, col);
            }
        }
    }

    public override void MakePixelPerfect()
    {
        var saved = _overflow;
        _overflow = TextOverflow.ResizeFreely; MarkChanged();
        EnsureLayout();
        _overflow = saved; MarkChanged();
    }
}
