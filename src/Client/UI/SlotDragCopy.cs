using Engine.Scene;
using Engine.UI;

namespace Client.UI;

/// <summary>The shaping both slot drag copies share.</summary>
public static class SlotDragCopy
{
    public const int TopDepth = 999999999;

    /// <summary>The named child grows by half; every other direct child is hidden.</summary>
    public static void Shape(GameObject clone, string keep)
    {
        var t = clone.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.Name == keep)
            {
                var w = child.GetComponent<UIWidget>();
                if (w != null)
                {
                    w.Width += w.Width * 50 / 100;
                    w.Height += w.Height * 50 / 100;
                }
            }
            else child.SetActive(false);
        }
    }

    public static void AddTopPanel(GameObject clone)
    {
        var panel = clone.GetComponent<UIPanel>() ?? clone.AddComponent<UIPanel>();
        panel.Depth = TopDepth;
    }

    /// <summary>The copy shows only its icon and catches no pointer.</summary>
    public static void StripFrame(GameObject clone)
    {
        var sprite = clone.GetComponent<UISprite>();
        if (sprite != null) EngineObject.DestroyImmediate(sprite);
        var collider = clone.GetComponent<UICollider>();
        if (collider != null) EngineObject.DestroyImmediate(collider);
    }
}
