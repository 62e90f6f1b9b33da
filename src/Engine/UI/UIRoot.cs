using System.Numerics;
using Engine.Scene;
using Engine.UI.Drawing;

namespace Engine.UI;

/// <summary>
/// The top of a UI tree. Its manual size is the design resolution: at scale 1 the whole design area
/// stays visible at any window shape, filling the height on a screen wider than the design and the
/// width on a narrower one (4:3 shows the full design width, with more room above and below).
/// Scale enlarges everything on top (the player's UI-size setting). The root sits at the screen's
/// centre, y up.
/// </summary>
public sealed class UIRoot : Behaviour
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly List<UIRoot> Roots = new();
        internal int ScreenWidth = 1280;
        internal int ScreenHeight = 720;
    }

    private static Statics S => Engine.Core.EngineState.Current.UIRoots;

    internal static List<UIRoot> Roots => S.Roots;
    private float _scale = 1;

    public int ManualWidth { get; set; } = 1280;
    public int ManualHeight { get; set; } = 720;
    /// <summary>UI size factor, changeable at run time; 1 = the design size.</summary>
    public float Scale { get => _scale; set => _scale = Math.Clamp(value, 0.1f, 10f); }

    /// <summary>The screen in pixels; the UI camera keeps it current.</summary>
    public static int ScreenWidth { get => S.ScreenWidth; set => S.ScreenWidth = value; }
    public static int ScreenHeight { get => S.ScreenHeight; set => S.ScreenHeight = value; }

    /// <summary>Screen pixels per UI unit: the design area fitted inside the screen.</summary>
    public float PixelsPerUnit =>
        MathF.Min(ScreenHeight / (float)Math.Max(1, ManualHeight), ScreenWidth / (float)Math.Max(1, ManualWidth)) * _scale;

    /// <summary>The visible area in UI units (width, height), centred on the root.</summary>
    public Vector2 ActiveSize => new(ScreenWidth / PixelsPerUnit, ScreenHeight / PixelsPerUnit);

    public static IReadOnlyList<UIRoot> List => Roots;

    protected override void OnEnable() { if (!Roots.Contains(this)) Roots.Add(this); }
    protected override void OnDisable() => Roots.Remove(this);
    protected override void OnDestroy() => Roots.Remove(this);

    /// <summary>The root above a component, or the first root when it is under none.</summary>
    public static UIRoot? Find(Component c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var r = t.GameObject.GetComponent<UIRoot>();
            if (r != null) return r;
        }
        return Roots.Count > 0 ? Roots[0] : null;
    }

    /// <summary>Screen pixels (top-left origin, y down) to root units (centre origin, y up).</summary>
    public Vector2 ScreenToUI(Vector2 px)
    {
        float ppu = PixelsPerUnit;
        return new Vector2((px.X - ScreenWidth / 2f) / ppu, (ScreenHeight / 2f - px.Y) / ppu);
    }

    public Vector2 UIToScreen(Vector3 ui)
    {
        float ppu = PixelsPerUnit;
        return new Vector2(ScreenWidth / 2f + ui.X * ppu, ScreenHeight / 2f - ui.Y * ppu);
    }

    private readonly UIRenderContext _ctx = new();

    /// <summary>Builds this frame's drawing of every panel under the root, lowest depth first.</summary>
    public void BuildDrawList(UIDrawList list)
    {
        list.Clear();
        BuildInto(list);
    }

    /// <summary>Builds the drawing of every root, in order.</summary>
    public static void BuildAll(UIDrawList list)
    {
        list.Clear();
        for (int i = 0; i < Roots.Count; i++) Roots[i].BuildInto(list);
    }

    private void BuildInto(UIDrawList list)
    {
        _ctx.Begin(this, list);
        UIPanel.SortedPanels(_ctx.Panels);
        foreach (var panel in _ctx.Panels)
            if (UIRoot.Find(panel) == this) panel.DrawInto(_ctx);
        _ctx.Panels.Clear();
    }
}
