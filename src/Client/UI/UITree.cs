using Client.Platform;
using Engine.Assets;
using Engine.Scene;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// A two-level list (quest log, help pages, crafting recipes, dialogue options): groups with a title
/// that open and close, each with a column of selectable entries. Groups and entries are copies of
/// two templates kept as hidden children of the tree; the table stacks the groups.
/// </summary>
public class UITree : UITable
{
    public readonly OrderedDictionary<int, UITreeItemGroup> m_ItemGroupDic = new();
    public GameObject? ItemGroupPrefab;
    public GameObject? SubItemPrefab;

    /// <summary>Raised when an entry becomes checked (clicked, or chosen by <see cref="SetCurrentSelItem"/>).</summary>
    public event Action<UITreeSubItem>? ItemChecked;

    internal void OnItemChanged(UITreeSubItem item)
    {
        if (item.Value) ItemChecked?.Invoke(item);
    }

    /// <summary>Takes the two templates from the layout assets of those names.</summary>
    public virtual void Initialize(string ItemGroupPrefabName, string SubItemPrefabName)
    {
        var group = ResMgr.GetUIObjectAsset(ItemGroupPrefabName);
        var sub = ResMgr.GetUIObjectAsset(SubItemPrefabName);
        if (group == null) DataHost.WriteLog(string.Format("Failed to load resource {0}", ItemGroupPrefabName));
        if (sub == null) DataHost.WriteLog(string.Format("Failed to load resource {0}", SubItemPrefabName));
        Initialize(group, sub);
    }

    /// <summary>Replaces the templates with fresh, hidden instances of these two.</summary>
    public void Initialize(ObjectTemplate? groupTemplate, ObjectTemplate? subTemplate)
    {
        if (ItemGroupPrefab != null) EngineObject.DestroyImmediate(ItemGroupPrefab);
        if (SubItemPrefab != null) EngineObject.DestroyImmediate(SubItemPrefab);
        ItemGroupPrefab = groupTemplate == null ? null : TemplateInstantiator.Instantiate(groupTemplate, Transform);
        SubItemPrefab = subTemplate == null ? null : TemplateInstantiator.Instantiate(subTemplate, Transform);
        ItemGroupPrefab?.SetActive(false);
        SubItemPrefab?.SetActive(false);
    }

    public GameObject? GroupPrefab => ItemGroupPrefab;
    public GameObject? SubPrefab => SubItemPrefab;

    /// <summary>Vertical gap the entries keep (the table's padding).</summary>
    public float VerticalPadding => Padding.Y;

    /// <summary>
    /// Adds a group from the template. Group ids are unique: asking for an id the tree holds logs it
    /// and gives the existing group rather than losing track of it.
    /// </summary>
    public UITreeItemGroup? InsterItemGroup(int aGroup, string ItemGroupTitle, int col)
    {
        if (m_ItemGroupDic.TryGetValue(aGroup, out var had))
        {
            DataHost.WriteLog(string.Format("UITree {0}: group {1} already exists", GameObject.Name, aGroup));
            return had;
        }
        if (ItemGroupPrefab == null)
        {
            DataHost.WriteLog(string.Format("UITree {0}: no group template", GameObject.Name));
            return null;
        }
        var copy = CloneTemplate(ItemGroupPrefab, Transform);
        var group = copy.GetComponentInChildren<UITreeItemGroup>(true);
        if (group == null)
        {
            DataHost.WriteLog(string.Format("UITree {0}: the group template has no UITreeItemGroup", GameObject.Name));
            EngineObject.DestroyImmediate(copy);
            return null;
        }
        group.Initialize(this, aGroup, ItemGroupTitle, col);
        m_ItemGroupDic.Add(aGroup, group);
        RepositionNow = true;
        return group;
    }

    public UITreeItemGroup? GetGroup(int key) => m_ItemGroupDic.TryGetValue(key, out var g) ? g : null;

    public OrderedDictionary<int, UITreeItemGroup> GetAllGroup() => m_ItemGroupDic;

    public int GetCurrentSelItemID() => GetCurrentSelItem()?.id ?? -1;

    public UITreeSubItem? GetCurrentSelItem()
    {
        foreach (var (_, g) in m_ItemGroupDic)
        {
            var list = g.m_SubItemList;
            for (int i = 0; i < list.Count; i++) if (list[i].Value) return list[i];
        }
        return null;
    }

    public UITreeSubItem? GetItem(int key) => Find(key, out _);

    private UITreeSubItem? Find(int key, out UITreeItemGroup? group)
    {
        foreach (var (_, g) in m_ItemGroupDic)
        {
            var list = g.m_SubItemList;
            for (int i = 0; i < list.Count; i++)
                if (list[i].id == key) { group = g; return list[i]; }
        }
        group = null;
        return null;
    }

    /// <summary>Checks the entry of that id and opens its group.</summary>
    public UITreeSubItem? SetCurrentSelItem(int key)
    {
        var item = Find(key, out var group);
        if (item == null) return null;
        item.Value = true;
        group!.Expand = true;
        return item;
    }

    public bool RemoveItem(int key)
    {
        foreach (var (_, g) in m_ItemGroupDic)
            if (g.RemoveItem(key)) return true;
        return false;
    }

    public void SetGroupVisible(int key, bool val) => GetGroup(key)?.SetVisible(val);

    /// <summary>
    /// A shown copy of a hidden template. The template is shown for the moment of copying: a copy of a
    /// hidden tree would take every child's shown flag as "hidden in the hierarchy" and hide it.
    /// </summary>
    internal static GameObject CloneTemplate(GameObject template, Transform parent)
    {
        bool was = template.ActiveSelf;
        if (!was) template.SetActive(true);
        try
        {
            var copy = TemplateInstantiator.Instantiate(template, parent);
            copy.SetActive(true);
            return copy;
        }
        finally { if (!was) template.SetActive(false); }
    }

    /// <summary>Stacks the groups again now (after an entry was added or removed).</summary>
    public void RepositionImmediately() => Reposition();
}
