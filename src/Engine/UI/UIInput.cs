using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Inputs;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A text box: takes typed text while selected, with a blinking caret, a character limit, password
/// masking, validation (an integer box keeps its number within its minimum and maximum), submit on
/// Return or keypad Enter, up/down-arrow callbacks, Tab to the next box, and clipboard cut/copy/paste.
/// </summary>
public class UIInput : UIWidgetContainer, IUIEventHandler
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly List<UIInput> All = new();
        internal UIInput? Selected;
        internal UIInput? Current;
    }

    private static Statics S => EngineState.Current.UIInputs;

    private static List<UIInput> All => S.All;
    private string _value = "";
    private bool _isEnabled = true;
    private int _caret, _selStart = -1;
    private UILabel? _label;

    /// <summary>The input that has the keyboard focus, or null.</summary>
    public static UIInput? Selected { get => S.Selected; internal set => S.Selected = value; }
    /// <summary>The input during its submit or change notification.</summary>
    public static UIInput? Current { get => S.Current; private set => S.Current = value; }

    public UILabel? Label { get => _label ??= GameObject.GetComponentInChildren<UILabel>(true); set => _label = value; }
    /// <summary>Grey text shown while the box is empty and not selected.</summary>
    public string DefaultText { get; set; } = "";
    public Color DefaultColor { get; set; } = new(0.6f, 0.6f, 0.6f);
    public Color ActiveColor { get; set; } = Color.White;
    /// <summary>Most characters accepted, counted as whole characters (an emoji's two halves are one); 0 = no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>Whether the text wraps onto more lines; a single-line box (the default) scrolls to keep its caret in view.</summary>
    public bool Multiline { get; set; }
    public InputKind InputType { get; set; }
    public InputValidation Validation { get; set; }
    public int MinValue { get; set; } = int.MinValue;
    public int MaxValue { get; set; } = int.MaxValue;
    public bool SelectAllTextOnFocus { get; set; }

    public event Action<UIInput>? Submitted;
    public event Action<UIInput>? Changed;
    public Action? OnUpArrow { get; set; }
    public Action? OnDownArrow { get; set; }

    public bool IsSelected => ReferenceEquals(Selected, this);
    public int CaretPosition { get => _caret; set { _caret = Boundary(_value, Math.Clamp(value, 0, _value.Length)); _selStart = -1; } }
    public bool HasSelection => _selStart >= 0 && _selStart != _caret;

    public string Value
    {
        get => _value;
        set => SetValue(value ?? "", true);
    }

    /// <summary>The text as an integer; text that is not a number reads 0. Setting keeps the number within the limits. Not cloned: the text is.</summary>
    [Engine.Assets.NotCloned]
    public int Number
    {
        get => int.TryParse(_value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
        set => Value = Math.Clamp(value, Math.Min(MinValue, MaxValue), MaxValue).ToString(CultureInfo.InvariantCulture);
    }

    public bool IsEnabled
    {
        get => _isEnabled && Enabled;
        set
        {
            _isEnabled = value;
            var c = GameObject.GetComponent<UICollider>();
            if (c != null) c.Enabled = value;
            if (!value && IsSelected) UICamera.SelectedObject = null;
        }
    }

    protected override void OnEnable() { if (!All.Contains(this)) All.Add(this); Refresh(); }
    protected override void OnDisable()
    {
        All.Remove(this);
        if (IsSelected) { Selected = null; if (ReferenceEquals(UICamera.SelectedObject, GameObject)) UICamera.SelectedObject = null; }
    }
    protected override void OnDestroy() { All.Remove(this); if (IsSelected) Selected = null; }

    protected override void Start() => Refresh();

    /// <summary>Gives this box the keyboard focus.</summary>
    public void Select() => UICamera.SelectedObject = GameObject;

    public virtual void OnSelect(bool selected)
    {
        if (selected && IsEnabled)
        {
            Selected = this;
            _caret = _value.Length;
            _selStart = SelectAllTextOnFocus && _value.Length > 0 ? 0 : -1;
        }
        else if (IsSelected)
        {
            Selected = null;
            _selStart = -1;
            ApplyMinimum();
        }
        Refresh();
    }

    /// <summary>Inserts text at the caret (replacing the selection), as typing would.</summary>
    public void Insert(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var sb = new StringBuilder(_value);
        int at = _caret;
        if (HasSelection)
        {
            int a = Math.Min(_selStart, _caret), b = Math.Max(_selStart, _caret);
            sb.Remove(a, b - a);
            at = a;
        }
        _selStart = -1;
        int count = CharacterLimit > 0 ? CountCharacters(sb) : 0;
        Span<char> units = stackalloc char[2];
        foreach (var r in text.EnumerateRunes())
        {
            // Lone surrogates come through as the replacement character: never into a box.
            if (r.Value < ' ' || r.Value == 127 || r == Rune.ReplacementChar) continue;
            if (CharacterLimit > 0 && count >= CharacterLimit) break;
            if (!Validate(sb, at, r)) continue;
            int n = r.EncodeToUtf16(units);
            sb.Insert(at, units[..n]);
            at += n;
            count++;
        }
        _caret = at;
        SetValue(sb.ToString(), true);
    }

    private bool Validate(System.Text.StringBuilder text, int pos, Rune r)
    {
        if (!r.IsBmp) return Validation is InputValidation.None || (Validation == InputValidation.Name && Rune.IsLetterOrDigit(r));
        char c = (char)r.Value;
        return Validation switch
        {
            InputValidation.Integer => char.IsAsciiDigit(c) || (c == '-' && pos == 0 && MinValue < 0 && (text.Length == 0 || text[0] != '-')),
            InputValidation.Float => char.IsAsciiDigit(c) || (c == '-' && pos == 0) || (c == '.' && !text.ToString().Contains('.')),
            InputValidation.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            InputValidation.Name => char.IsLetterOrDigit(c) || c == '_',
            _ => true,
        };
    }

    /// <summary>Whole characters in the text: a surrogate pair counts once.</summary>
    private static int CountCharacters(System.Text.StringBuilder text)
    {
        int n = text.Length;
        for (int i = 1; i < text.Length; i++) if (char.IsLowSurrogate(text[i]) && char.IsHighSurrogate(text[i - 1])) n--;
        return n;
    }

    /// <summary>The first <paramref name="limit"/> whole characters of the text.</summary>
    private static string CutToCharacters(string text, int limit)
    {
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsLowSurrogate(text[i]) && i > 0 && char.IsHighSurrogate(text[i - 1])) continue;
            if (count++ == limit) return text[..i];
        }
        return text;
    }

    /// <summary>The index itself, or the one before it when it would split a surrogate pair.</summary>
    private static int Boundary(string text, int i) =>
        i > 0 && i < text.Length && char.IsLowSurrogate(text[i]) && char.IsHighSurrogate(text[i - 1]) ? i - 1 : i;

    /// <summary>The length of the whole character before (<paramref name="back"/>) or after the index.</summary>
    private static int Step(string text, int i, bool back) => back
        ? (i >= 2 && char.IsLowSurrogate(text[i - 1]) && char.IsHighSurrogate(text[i - 2]) ? 2 : 1)
        : (i + 1 < text.Length && char.IsHighSurrogate(text[i]) && char.IsLowSurrogate(text[i + 1]) ? 2 : 1);

    private void SetValue(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = CutToCharacters(value, CharacterLimit);
        if (Validation == InputValidation.Integer && value.Length > 0 && value != "-")
        {
            // Above the maximum is cut back at once; the minimum applies when typing ends (a box
            // limited to 10..99 must accept the 1 of 15 on its way).
            if (long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n))
            {
                if (n > MaxValue) value = MaxValue.ToString(CultureInfo.InvariantCulture);
                else if (!IsSelected && n < MinValue) value = MinValue.ToString(CultureInfo.InvariantCulture);
            }
            else if (IsDigits(value)) value = MaxValue.ToString(CultureInfo.InvariantCulture); // too long to be a number: over the top
        }
        bool changed = value != _value;
        _value = value;
        _caret = Boundary(_value, Math.Clamp(_caret, 0, _value.Length));
        if (!IsSelected) _caret = _value.Length;
        Refresh();
        if (changed && notify) Raise(Changed);
    }

    private static bool IsDigits(string s)
    {
        for (int i = 0; i < s.Length; i++) if (!char.IsAsciiDigit(s[i]) && !(i == 0 && s[i] == '-')) return false;
        return true;
    }

    private void ApplyMinimum()
    {
        if (Validation != InputValidation.Integer || _value.Length == 0) return;
        if (long.TryParse(_value, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) && n < MinValue)
            SetValue(MinValue == int.MinValue ? "0" : MinValue.ToString(CultureInfo.InvariantCulture), true);
    }

    private void Raise(Action<UIInput>? ev)
    {
        if (ev == null) return;
        var prev = Current;
        Current = this;
        try { ev(this); }
        finally { Current = prev; }
    }

    public virtual void OnInput(string text)
    {
        if (!IsSelected || !IsEnabled) return;
        // The window system sends no characters for shortcuts (they arrive as keys), so whatever
        // arrives is typed text, even in a frame where Ctrl was also pressed or let go.
        Insert(text);
    }

    private static bool Ctrl
    {
        get
        {
            var i = UICamera.Input;
            return i != null && (i.GetKey(KeyCode.LeftControl) || i.GetKey(KeyCode.RightControl));
        }
    }
    private static bool Shift
    {
        get
        {
            var i = UICamera.Input;
            return i != null && (i.GetKey(KeyCode.LeftShift) || i.GetKey(KeyCode.RightShift));
        }
    }

    public virtual void OnKey(KeyCode key)
    {
        if (!IsSelected || !IsEnabled) return;
        switch (key)
        {
            case KeyCode.Return:
            case KeyCode.KeypadEnter:
                Submit();
                break;
            case KeyCode.Backspace:
                if (HasSelection) DeleteSelection();
                else if (_caret > 0) { int n = Step(_value, _caret, true); _caret -= n; SetValue(_value.Remove(_caret, n), true); }
                break;
            case KeyCode.Delete:
                if (HasSelection) DeleteSelection();
                else if (_caret < _value.Length) SetValue(_value.Remove(_caret, Step(_value, _caret, false)), true);
                break;
            case KeyCode.LeftArrow: Move(_caret - (_caret > 0 ? Step(_value, _caret, true) : 1)); break;
            case KeyCode.RightArrow: Move(_caret + (_caret < _value.Length ? Step(_value, _caret, false) : 1)); break;
            case KeyCode.Home: Move(0); break;
            case KeyCode.End: Move(_value.Length); break;
            case KeyCode.UpArrow: OnUpArrow?.Invoke(); break;
            case KeyCode.DownArrow: OnDownArrow?.Invoke(); break;
            case KeyCode.Tab: SelectNext(Shift ? -1 : 1); break;
            case KeyCode.A when Ctrl: _selStart = 0; _caret = _value.Length; break;
            case KeyCode.C when Ctrl: Copy(); break;
            case KeyCode.X when Ctrl: Copy(); if (HasSelection && InputType != InputKind.Password) DeleteSelection(); break;
            case KeyCode.V when Ctrl:
                if (UICamera.Input is { } inp) Insert(inp.Clipboard.Replace("\r", "").Replace('\n', ' '));
                break;
        }
        Refresh();
    }

    public void Submit()
    {
        ApplyMinimum();
        Raise(Submitted);
    }

    private void Copy()
    {
        // A password never leaves the box.
        if (!HasSelection || InputType == InputKind.Password || UICamera.Input == null) return;
        int a = Math.Min(_selStart, _caret), b = Math.Max(_selStart, _caret);
        UICamera.Input.Clipboard = _value[a..b];
    }

    private void DeleteSelection()
    {
        int a = Math.Min(_selStart, _caret), b = Math.Max(_selStart, _caret);
        _selStart = -1;
        _caret = a;
        SetValue(_value.Remove(a, b - a), true);
    }

    private void Move(int to)
    {
        if (Shift) { if (_selStart < 0) _selStart = _caret; }
        else _selStart = -1;
        _caret = Math.Clamp(to, 0, _value.Length);
    }

    private void SelectNext(int dir)
    {
        // Inputs in reading order: top to bottom, then left to right.
        UIInput? best = null; UIInput? wrap = null;
        var me = Transform.Position;
        foreach (var o in All)
        {
            if (o == this || !o.IsEnabled || !o.GameObject.ActiveInHierarchy) continue;
            var p = o.Transform.Position;
            int cmp = CompareReading(p, me) * dir;
            if (cmp > 0 && (best == null || CompareReading(p, best.Transform.Position) * dir < 0)) best = o;
            if (cmp < 0 && (wrap == null || CompareReading(p, wrap.Transform.Position) * dir < 0)) wrap = o;
        }
        (best ?? wrap)?.Select();
    }

    private static int CompareReading(System.Numerics.Vector3 a, System.Numerics.Vector3 b)
    {
        if (MathF.Abs(a.Y - b.Y) > 1) return a.Y > b.Y ? -1 : 1;
        return a.X.CompareTo(b.X);
    }

    /// <summary>Shows the value (or the grey default text) on the label.</summary>
    protected void Refresh()
    {
        var l = Label;
        if (l == null) return;
        l.SupportEncoding = false;
        if (_value.Length == 0 && !IsSelected && DefaultText.Length > 0)
        {
            l.PasswordChar = '\0';
            l.Text = DefaultText;
            l.Color = DefaultColor with { A = l.Color.A };
        }
        else
        {
            l.PasswordChar = InputType == InputKind.Password ? '*' : '\0';
            l.Text = _value;
            l.Color = ActiveColor with { A = l.Color.A };
        }
        l.CaretIndex = IsSelected ? _caret : -1;
        l.SelectionStart = IsSelected && HasSelection ? _selStart : -1;
        l.SingleLine = !Multiline;
        if (!Multiline) KeepCaretInView(l);
    }

    /// <summary>Scrolls a single line so that the caret stays inside the box; a line that fits is not scrolled.</summary>
    private void KeepCaretInView(UILabel l)
    {
        l.EnsureLayout();
        var layout = l.Layout;
        if (layout.GlyphCount == 0 || layout.Width <= l.Width) { l.ScrollX = 0; return; }
        float first = layout.GetCaretPosition(0).X, last = layout.GetCaretPosition(layout.GlyphCount).X;
        float caret = layout.GetCaretPosition(l.GlyphIndexOf(IsSelected ? _caret : _value.Length)).X;
        // Room for the caret itself at the right edge.
        float view = Math.Max(1, l.Width - 2);
        float scroll = l.ScrollX;
        if (caret - scroll > view) scroll = caret - view;
        if (caret - scroll < 0) scroll = caret;
        l.ScrollX = Math.Clamp(scroll, first, Math.Max(first, last - view));
    }

    protected override void Update()
    {
        if (IsSelected && Label is { } l) l.CaretVisible = ((int)(Time.RealtimeSinceStartup * 2) & 1) == 0;
    }
}
