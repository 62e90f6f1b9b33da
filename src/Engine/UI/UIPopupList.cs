using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A list of text entries, each with a data value, that opens under the widget (or at a point, as a
/// context menu) above every window. Choosing an entry sets the selection, tells the listeners and
/// closes the list; a press anywhere else closes it too.
/// </summary>
public class UIPopupList : UIWidgetContainer, IUIEventHandler
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal UIPopupList? Current;
        internal UIPopupList? Opened;
    }

    private static Statics S => Engine.Core.EngineState.Current.UIPopupLists;

    private readonly List<string> _items = new();
    private readonly List<object?> _data = new();
    private GameObject? _open;
    private int _selected = -1;
    private int _openedFrame = -1;

    public UIAtlas? Atlas { get; set; }
    public string AtlasName { get => Atlas?.Name ?? ""; set => Atlas = UIAtlas.Find(value); }
    /// <summary>Entries as "text|text|..." (their data is their index), for layouts.</summary>
    public string ItemsText
    {
        get => string.Join('|', _items);
        set { Clear(); if (!string.IsNullOrEmpty(value)) { var parts = value.Split('|'); for (int i = 0; i < parts.Length; i++) AddItem(parts[i], i); } }
    }
    public string? BackgroundSprite { get; set; }
    public string? HighlightSprite { get; set; }
    public int FontSize { get; set; } = 18;
    public Color TextColor { get; set; } = Color.White;
    public Color BackgroundColor { get; set; } = new(0.12f, 0.14f, 0.2f, 0.96f);
    public Color HighlightColor { get; set; } = new(0.3f, 0.45f, 0.8f);
    public float Padding { get; set; } = 6;
    /// <summary>
    /// Label that shows the chosen entry: the widget's own child label unless one is set, so that a
    /// layout's popup shows its choice without code wiring it up.
    /// </summary>
    public UILabel? ValueLabel
    {
        get
        {
            if (!_valueLabelSet && _valueLabel == null) _valueLabel = GameObject.GetComponentInChildren<UILabel>(true);
            return _valueLabel;
        }
        set { _valueLabel = value; _valueLabelSet = true; }
    }
    private UILabel? _valueLabel;
    private bool _valueLabelSet;
    /// <summary>A click on the widget opens the list (off for context menus opened from code).</summary>
    public bool OpenOnClick { get; set; } = true;

    public event Action<UIPopupList>? SelectionChanged;
    public static UIPopupList? Current { get => S.Current; private set => S.Current = value; }

    public IReadOnlyList<string> Items => _items;
    public IReadOnlyList<object?> ItemData => _data;
    public bool IsOpen => _open != null && EngineObject.IsAlive(_open);
    public int SelectedIndex => _selected;
    /// <summary>The chosen entry's text, or null.</summary>
    public string? Value
    {
        get => _selected >= 0 && _selected < _items.Count ? _items[_selected] : null;
        set => Select(value == null ? -1 : _items.IndexOf(value), true);
    }
    /// <summary>The chosen entry's data, or null.</summary>
    public object? Data => _selected >= 0 && _selected < _data.Count ? _data[_selected] : null;

    public void AddItem(string text, object? data = null) { _items.Add(text); _data.Add(data); }

    public void Clear()
    {
        _items.Clear(); _data.Clear(); _selected = -1;
        if (ValueLabel != null) ValueLabel.Text = "";
        Close();
    }

    /// <summary>Chooses an entry by index; notify tells the listeners.</summary>
    public void Select(int index, bool notify)
    {
        if (index < -1 || index >= _items.Count) return;
        _selected = index;
        if (ValueLabel != null) ValueLabel.Text = Value ?? "";
        if (!notify) return;
        var prev = Current; Current = this;
        try { SelectionChanged?.Invoke(this); } finally { Current = prev; }
    }

    public virtual void OnClick()
    {
        if (!OpenOnClick) return;
        if (IsOpen) Close();
        else Open();
    }

    /// <summary>Opens the list under the widget.</summary>
    public void Open()
    {
        var w = GameObject.GetComponent<UIWidget>();
        var r = w?.WorldRect ?? new Vector4(Transform.Position.X, Transform.Position.Y, Transform.Position.X, Transform.Position.Y);
        OpenAt(new Vector2(r.X, r.Y), w != null ? r.Z - r.X : 0);
    }

    /// <summary>Opens the list with its top-left corner at a point in root units.</summary>
    public void OpenAt(Vector2 topLeft, float minWidth = 0)
    {
        Close();
        var root = UIRoot.Find(this);
        if (root == null || _items.Count == 0) return;
        var font = UILabel.DefaultFont;
        float rowH = FontSize + Padding;
        float width = minWidth;
        if (font != null)
            foreach (var s in _items) width = MathF.Max(width, font.Advance('M', FontSize) * 0 + MeasureWidth(font, s) + Padding * 4);
        width = MathF.Max(width, 60);
        var box = new GameObject("PopupList");
        box.Transform.SetParent(root.Transform, false);
        // Keep the list on the screen.
        var area = root.ActiveSize;
        float height = rowH * _items.Count + Padding * 2;
        float x = MathF.Min(topLeft.X, area.X / 2 - width), y = MathF.Max(topLeft.Y, -area.Y / 2 + height);
        box.Transform.Position = new Vector3(x, y, 0);
        var panel = box.AddComponent<UIPanel>();
        panel.Depth = 999999990;
        // The window sprites are see-through: the list hides what lies under it behind a solid fill,
        // with the frame sprite over it (a sibling of the rows, so its alpha does not reach them).
        var fill = box.AddComponent<UISprite>();
        fill.Pivot = Pivot.TopLeft; fill.Width = (int)width; fill.Height = (int)height;
        fill.Color = BackgroundColor with { A = 1 };
        var frame = new GameObject("Background");
        frame.Transform.SetParent(box.Transform, false);
        var bg = frame.AddComponent<UISprite>();
        bg.Pivot = Pivot.TopLeft; bg.Width = (int)width; bg.Height = (int)height;
        bg.Atlas = Atlas; bg.SpriteName = BackgroundSprite; bg.Type = Drawing.SpriteType.Sliced; bg.Color = BackgroundColor;
        box.AddComponent<UICollider>();
        for (int i = 0; i < _items.Count; i++)
        {
            var row = new GameObject("Item" + i);
            row.Transform.SetParent(box.Transform, false);
            row.Transform.LocalPosition = new Vector3(Padding, -Padding - rowH * i, 0);
            // The highlight is the label's sibling, not its parent: a widget's alpha carries down to
            // the widgets under it, and an unlit row's highlight is fully transparent.
            var hlGo = new GameObject("Highlight");
            hlGo.Transform.SetParent(row.Transform, false);
            var hl = hlGo.AddComponent<UISprite>();
            hl.Pivot = Pivot.TopLeft; hl.Width = (int)(width - Padding * 2); hl.Height = (int)rowH; hl.Depth = 1;
            hl.Atlas = Atlas; hl.SpriteName = HighlightSprite; hl.Color = HighlightColor with { A = i == _selected ? 0.6f : 0 };
            hlGo.AddComponent<UICollider>();
            var item = hlGo.AddComponent<PopupItem>();
            item.Owner = this; item.Index = i; item.Highlight = hl;
            var labelGo = new GameObject("Label");
            labelGo.Transform.SetParent(row.Transform, false);
            labelGo.Transform.LocalPosition = new Vector3(Padding, -Padding / 2, 0);
            var label = labelGo.AddComponent<UILabel>();
            label.Pivot = Pivot.TopLeft; label.Depth = 2; label.FontSize = FontSize; label.Color = TextColor;
            label.Overflow = Text.TextOverflow.ResizeFreely; label.Text = _items[i];
            // Sized to its text now, not at its first draw: until then it keeps the default size,
            // whose centre lies two rows lower, and whatever reads the list in the frame it opens
            // (a report, a hit test by rectangle) would find the wrong row.
            _ = label.PrintedSize;
        }
        _open = box;
        _openedFrame = Engine.Core.Time.FrameCount;
        S.Opened = this;
    }

    /// <summary>Closes the list that is open, if any (Escape's first use); true when one was.</summary>
    public static bool CloseOpened()
    {
        var open = S.Opened;
        S.Opened = null;
        if (open is null || !EngineObject.IsAlive(open.GameObject) || !open.IsOpen) return false;
        open.Close();
        return true;
    }

    private static float MeasureWidth(Text.UIFont font, string s)
    {
        float w = 0;
        foreach (char c in s) w += font.Advance(c, 18);
        return w;
    }

    public void Close()
    {
        if (_open != null && EngineObject.IsAlive(_open)) EngineObject.Destroy(_open);
        _open = null;
        if (ReferenceEquals(S.Opened, this)) S.Opened = null;
    }

    protected override void Update()
    {
        if (!IsOpen || _openedFrame == Engine.Core.Time.FrameCount) return;
        if (UICamera.GetButtonDown(0) || UICamera.GetButtonDown(1))
        {
            var hit = UICamera.HoveredObject;
            bool inside = hit != null && (hit.Transform.IsChildOf(_open!.Transform) || hit == GameObject);
            if (!inside) Close();
        }
    }

    protected override void OnDisable() => Close();
    protected override void OnDestroy() => Close();

    internal void Choose(int index)
    {
        Select(index, true);
        Close();
    }

    /// <summary>One row of an open list.</summary>
    internal sealed class PopupItem : Behaviour, IUIEventHandler
    {
        public UIPopupList? Owner;
        public int Index;
        public UISprite? Highlight;
        public void OnHover(bool over) { if (Highlight != null) Highlight.Alpha = over ? 1 : (Owner?.SelectedIndex == Index ? 0.6f : 0); }
        public void OnClick() => Owner?.Choose(Index);
    }
}
