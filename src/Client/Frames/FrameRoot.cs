using Engine.Core;
using Engine.Scene;
using Engine.UI;

namespace Client.Frames;

/// <summary>
/// The 2D UI root that windows and boxes attach to. The client's start-up sets
/// <see cref="UIRoot2D"/> when it builds "UI Root(2D)"; until then (and in tests) the first UI root
/// of the scene serves.
/// </summary>
public static class FrameRoot
{
    /// <summary>This type's mutable state, one per ClientContext: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal GameObject? s_root;
    }

    private static Statics S => ClientContext.Current.FrameRoot;

    private static GameObject? s_root { get => S.s_root; set => S.s_root = value; }

    public static GameObject? UIRoot2D
    {
        get
        {
            if (EngineObject.IsAlive(s_root)) return s_root;
            var roots = UIRoot.List;
            return roots.Count > 0 ? roots[0].GameObject : null;
        }
        set => s_root = value;
    }

    /// <summary>Makes obj a child of the UI root, keeping its local position, rotation and scale.</summary>
    public static void AddToUIRoot(GameObject? obj)
    {
        if (!EngineObject.IsAlive(obj)) return;
        var root = UIRoot2D;
        if (root is not null) obj.Transform.SetParent(root.Transform, false);
    }

    /// <summary>
    /// Builds a window layout (from data/ui_mobile) under the UI root; null, with a log line, when
    /// the layout cannot be loaded.
    /// </summary>
    public static GameObject? InstantiateLayout(string layoutName)
    {
        var template = ResMgr.GetUIObjectAsset(layoutName);
        if (template is null)
        {
            Log.Error(string.Format("Window layout {0} is missing", layoutName));
            return null;
        }
        var layout = template.Instantiate(UIRoot2D?.Transform);
        // Anchored panels take their places before the first frame draws or a click hits them.
        UIWidget.ApplyAnchors(layout);
        return layout;
    }
}
