using System.Globalization;
using Engine.Assets;
using Engine.Scene;
using Engine.UI;

namespace Client.Frames;

/// <summary>
/// One cell of a list window's grid: a copy of the window's cell layout, named by its place, whose
/// parts are found by their names. <see cref="Fill"/> makes a grid's cells once, as the window is built.
/// </summary>
public sealed class GridCell
{
    private Dictionary<string, Transform>? m_Parts;

    private GridCell(int index, GameObject obj)
    {
        Index = index;
        Object = obj;
    }

    /// <summary>The cell's place in the grid, from 0.</summary>
    public int Index { get; }

    public GameObject Object { get; }

    /// <summary>The T on the cell's object of that name; null when the cell has no such object or it lacks T.</summary>
    public T? Part<T>(string name) where T : class => Parts().TryGetValue(name, out var t) ? t.GameObject.GetComponent<T>() : null;

    // Indexed on the first look-up, once the filler has set the copy up; the first object of a name wins.
    private Dictionary<string, Transform> Parts()
    {
        if (m_Parts is null)
        {
            m_Parts = new(StringComparer.Ordinal);
            foreach (var t in Object.Transform.GetComponentsInChildren<Transform>(true)) m_Parts.TryAdd(t.GameObject.Name, t);
        }
        return m_Parts;
    }

    /// <summary>
    /// Empties the grid and fills it with count copies of the template layout, named by the format of
    /// their index, each handed to fill; then lays the grid out. Without a grid or the template, the
    /// grid is left as it is (empty when the template is missing).
    /// </summary>
    public static void Fill(GameFrame owner, UIGrid? grid, string template, int count, string nameFormat, Action<GridCell> fill)
    {
        if (grid is null) return;
        for (int k = grid.Transform.ChildCount - 1; k >= 0; k--) owner.Destroy(grid.Transform.GetChild(k).GameObject);
        if (FrameRoot.InstantiateLayout(template) is not { } source) return;
        source.SetActive(false);
        for (int i = 0; i < count; i++)
        {
            var copy = TemplateInstantiator.Instantiate(source, grid.Transform);
            copy.Name = string.Format(CultureInfo.InvariantCulture, nameFormat, i);
            fill(new GridCell(i, copy));
        }
        owner.Destroy(source);
        grid.Reposition();
    }
}
