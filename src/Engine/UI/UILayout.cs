using Engine.Assets;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Window layouts are object templates whose objects carry the UI components by class name (the
/// registry scans the engine, so every widget type is known without a list). This class builds a
/// layout through the one template path and looks its widgets up by name, with errors that say which
/// layout lacks which child of which type.
/// </summary>
public static class UILayout
{
    /// <summary>Builds the layout under parent; see <see cref="TemplateInstantiator.Instantiate(ObjectTemplate, Transform?)"/>.</summary>
    public static GameObject Instantiate(ObjectTemplate template, Transform? parent)
    {
        var layout = TemplateInstantiator.Instantiate(template, parent);
        UIWidget.ApplyAnchors(layout);
        return layout;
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
        return root;
    }
}
