using System.Numerics;
using Engine.Assets;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Lays its children out in cells of a fixed size, row by row (or column by column), from the top-left.
/// Hidden children take no cell. Reposition after adding or removing rows.
/// </summary>
public class UIGrid : UIWidgetContainer
{
    public GridArrangement Arrangement { get; set; } = GridArrangement.Horizontal;
    public float CellWidth { get; set; } = 100;
    public float CellHeight { get; set; } = 100;
    /// <summary>Cells per line before the next line starts; 0 = one line.</summary>
    public int MaxPerLine { get; set; }
    public bool HideInactive { get; set; } = true;
    public bool SortByName { get; set; }
    private bool _pending = true;
    private readonly List<Transform> _list = new();

    /// <summary>The number of rows the grid lays out (shown children).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Transform.ChildCount; i++) if (!HideInactive || Transform.GetChild(i).GameObject.ActiveSelf) n++;
            return n;
        }
    }

    /// <summary>Children in layout order.</summary>
    public List<Transform> GetChildList()
    {
        _list.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i);
            if (!HideInactive || c.GameObject.ActiveSelf) _list.Add(c);
        }
        if (SortByName) _list.Sort((a, b) => string.CompareOrdinal(a.GameObject.Name, b.GameObject.Name));
        return _list;
    }

    /// <summary>Puts a copy of the template under the grid and returns it.</summary>
    public GameObject AddChild(GameObject template)
    {
        var copy = TemplateInstantiator.Instantiate(template, Transform);
        copy.SetActive(true);
        _pending = true;
        return copy;
    }

    public void AddChild(Transform child)
    {
        child.SetParent(Transform, false);
        _pending = true;
    }

    /// <summary>Destroys every child at once.</summary>
    public void Clear()
    {
        for (int i = Transform.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(Transform.GetChild(i).GameObject);
        _pending = true;
    }

    public bool RepositionNow { get => _pending; set => _pending = value; }

    protected override void Start() { if (_pending) Reposition(); }
    protected override void Update() { if (_pending) Reposition(); }

    public virtual void Reposition()
    {
        _pending = false;
        var list = GetChildList();
        int x = 0, y = 0;
        foreach (var t in list)
        {
            var z = t.LocalPosition.Z;
            t.LocalPosition = Arrangement == GridArrangement.Horizontal
                ? new Vector3(CellWidth * x, -CellHeight * y, z)
                : new Vector3(CellWidth * y, -CellHeight * x, z);
            if (++x >= MaxPerLine && MaxPerLine > 0) { x = 0; y++; }
        }
        GameObject.GetComponentInParent<UIScrollView>()?.UpdateScrollbars();
    }
}
