using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Window layouts: object templates whose objects carry the UI components by name. Registers the
/// components, builds a layout under a parent, and looks its widgets up by name with errors that
/// say which layout lacks which child of which type.
/// </summary>
public static class UILayout
{
    private static bool _registered;

    /// <summary>The UI components as layouts name them (their class names).</summary>
    public static readonly Type[] ComponentTypes =
    {
        typeof(UIRoot), typeof(UIPanel), typeof(UIWidget), typeof(UISprite), typeof(UITexture), typeof(UILabel),
        typeof(UICollider), typeof(UICamera), typeof(UIButton), typeof(UIToggle), typeof(UIInput), typeof(UIPopupList),
        typeof(UIProgressBar), typeof(UISlider), typeof(UIScrollBar), typeof(UIScrollView), typeof(UIGrid), typeof(UITable),
        typeof(UITextList), typeof(UIDragDropItem), typeof(UIEventListener), typeof(TweenPosition), typeof(TweenScale),
        typeof(TweenAlpha), typeof(TweenColor), typeof(TweenFill), typeof(UIPlayTween),
    };

    public static void RegisterComponents()
    {
        if (_registered) return;
        _registered = true;
        foreach (var t in ComponentTypes) ComponentRegistry.Register(t);
    }

    /// <summary>
    /// Builds the template's objects under parent (local placement kept). Unknown components and
    /// bad property values are logged with the layout, object and property, and skipped.
    /// </summary>
    public static GameObject Instantiate(ObjectTemplate template, Transform? parent)
    {
        RegisterComponents();
        var inactive = new List<GameObject>();
        var go = Build(template.Name, template.Root, parent, inactive);
        go.Name = template.Name;
        // Deactivate last so every component woke up with its properties set.
        foreach (var g in inactive) g.SetActive(false);
        return go;
    }

    private static GameObject Build(string layout, TemplateNode n, Transform? parent, List<GameObject> inactive)
    {
        var go = new GameObject(n.Name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = n.Position;
        go.Transform.LocalEulerAngles = n.Rotation;
        go.Transform.LocalScale = n.Scale;
        if (n.Layer.Length > 0) { int l = LayerMask.NameToLayer(n.Layer); if (l >= 0) go.Layer = l; }
        foreach (var c in n.Components)
        {
            var type = ComponentRegistry.Find(c.Type);
            if (type == null) { Log.Error($"Layout {layout}: object '{n.Name}' names unknown component '{c.Type}'"); continue; }
            var comp = go.GetComponent(type) ?? go.AddComponent(type);
            var info = ComponentRegistry.Info(type);
            foreach (var (name, value) in c.Properties)
                if (!info.TrySet(comp, name, value, out var error)) Log.Error($"Layout {layout}: object '{n.Name}': {error}");
        }
        foreach (var child in n.Children) Build(layout, child, go.Transform, inactive);
        if (!n.Active) inactive.Add(go);
        return go;
    }

    /// <summary>The component of type T on the object named name under root (inactive included, depth first).</summary>
    public static T Get<T>(GameObject root, string name) where T : class
    {
        var t = root.Name == name ? root.Transform : root.Transform.FindDeep(name);
        if (t == null) throw new InvalidOperationException($"Layout {root.Name} has no child '{name}' (expected a {typeof(T).Name})");
        return t.GameObject.GetComponent<T>()
            ?? throw new InvalidOperationException($"Layout {root.Name}: child '{name}' has no {typeof(T).Name}");
    }

    public static T? TryGet<T>(GameObject root, string name) where T : class =>
        (root.Name == name ? root.Transform : root.Transform.FindDeep(name))?.GameObject.GetComponent<T>();

    /// <summary>A UI root with its camera, as the client's start-up builds them.</summary>
    public static UIRoot CreateRoot(int manualWidth = 1280, int manualHeight = 720)
    {
        var go = new GameObject("UI Root(2D)");
        var root = go.AddComponent<UIRoot>();
        root.ManualWidth = manualWidth; root.ManualHeight = manualHeight;
        new GameObject("UICamera").AddComponent<UICamera>();
        var see = new GameObject("SeeScreenWidget");
        see.Transform.SetParent(go.Transform, false);
        var w = see.AddComponent<UIWidget>();
        w.Anchor = AnchorTarget.VisibleArea; w.StretchWidth = true; w.StretchHeight = true;
        _ = Vector2.Zero;
        return root;
    }
}
