/*
 * Keeps a titled column of entries and tells the owning tree to stack its groups again whenever
 * the column's size may have changed. UITree copies the group template and calls Initialize, which
 * finds the parts and hooks the toggle and the tween. InsterSubItem then copies the entry template
 * into the list object and places the entry by its index, and RemoveItem closes the gap it leaves.
 * Opening and closing, by click or through Expand, both go through ShowList, and entry changes are
 * passed up to the tree.
 */
using System.Numerics;
using Client.Common;
using Client.Common.Extensions;
using Engine.Scene;
using Engine.UI;

namespace Client.UI;

/// <summary>One group of a <see cref="UITree"/>: a title whose toggle opens and closes the column of entries below it.</summary>
public class UITreeItemGroup : Behaviour
{
    private const int EmptyGroupColor = 0x808080;
    private int _groupId;

    public int GroupId { get => _groupId; set => _groupId = value; }
    public UILabel? GroupTitle;
    public GameObject? GroupListTween;
    public UITree? MyParent;
    public UIToggle? GroupToggle;
    public GameObject? GroupPrefab;
    public readonly List<UITreeSubItem> m_SubItemList = new();
    private UIPlayTween? _player;
    /// <summary>
    /// Guards the toggle subscription, so a second Initialize does not make one click call OnToggle
    /// twice.
    /// </summary>
    private bool _listening;

    public void Initialize(UITree parent, int Id, string text, int color)
    {
        // The tree's hidden entry template, read once here, so the tree needs its templates before
        // it adds groups. Without one, InsterSubItem logs and returns null.
        GroupPrefab = parent.SubItemPrefab;
        GroupId = Id;
        GroupListTween = GameObject.GetChildByName("SubItemList_Tween");
        GroupTitle = this.Part<UILabel>("Label");
        GroupToggle = GameObject.GetComponentInChildren<UIToggle>(true);
        _player = GameObject.GetComponentInChildren<UIPlayTween>(true);
        if (_player != null)
        {
            if (_player.TweenTarget == null) _player.TweenTarget = GroupListTween;
            // A list that closes through its tween leaves the column only when the tween ends.
            _player.Finished -= OnTweenFinished;
            _player.Finished += OnTweenFinished;
        }
        if (GroupToggle != null && !_listening)
        {
            // A click on the title opens or closes the group.
            GroupToggle.Changed += OnToggle;
            _listening = true;
        }
        GameObject.Name = string.Format("Group{0}", Id);
        SetText(text, color);
        MyParent = parent;
    }

    private void OnToggle(UIToggle t) => ShowList(t.Value);

    private void OnTweenFinished(UIPlayTween p) => MyParent?.RepositionImmediately();

    /// <summary>
    /// The cast holds because InsterSubItem attaches this handler only to UITreeSubItem entries.
    /// </summary>
    private void OnItemChanged(UIToggle t) => MyParent?.OnItemChanged((UITreeSubItem)t);

    public void SetText(string text, int color)
    {
        if (GroupTitle == null) return;
        GroupTitle.Text = text;
        GroupTitle.Color = Tools.ParseColor(color);
    }

    public bool Expand
    {
        get => GroupToggle != null && GroupToggle.Value;
        set
        {
            if (GroupToggle != null) GroupToggle.Set(value, false);
            // Called directly so that the list follows the value even in a group with no toggle,
            // where the getter reads false.
            ShowList(value);
        }
    }

    // With a tween player the tween shows and hides the list; without one the list is switched directly.
    private void ShowList(bool open)
    {
        if (_player != null) _player.Play(open);
        else GroupListTween?.SetActive(open);
        // Stacks at once; with a tween, OnTweenFinished stacks again when the list has reached its
        // final state.
        MyParent?.RepositionImmediately();
    }

    /// <summary>
    /// Appends an entry and leaves the group open. Returns null, after logging, when a template,
    /// the list object or the entry component is missing.
    /// </summary>
    public UITreeSubItem? InsterSubItem(string SubItemTitle, int SubID, int UnChkCol, int ChkCol)
    {
        if (GroupPrefab == null || GroupListTween == null)
        {
            Client.Platform.DataHost.WriteLog(string.Format("UITree group {0}: no entry template or list object", GroupId));
            return null;
        }
        int index = m_SubItemList.Count;
        var copy = UITree.CloneTemplate(GroupPrefab, GroupListTween.Transform);
        var item = copy.GetComponentInChildren<UITreeSubItem>(true);
        if (item == null)
        {
            Client.Platform.DataHost.WriteLog(string.Format("UITree group {0}: the entry template has no UITreeSubItem", GroupId));
            EngineObject.DestroyImmediate(copy);
            return null;
        }
        copy.Name = string.Format("Item{0}", index);
        item.id = SubID;
        item.Title = SubItemTitle;
        item.UnChkCol = Tools.ParseColor(UnChkCol);
        item.ChkCol = Tools.ParseColor(ChkCol);

        float p = MyParent?.VerticalPadding ?? 0;
        float h = item.Height;
        float t = GroupTitle?.Height ?? 0;
        var lp = copy.Transform.LocalPosition;
        // Places the entry below the title and the entries before it. With padding 2, height 20
        // and title 30, index 0 moves down 32 and index 1 moves down 54, a step of 22. The index
        // is multiplied by this entry's own height, so the column relies on equal heights.
        copy.Transform.LocalPosition = new Vector3(lp.X, lp.Y - (p + ((p + h) * index + t)), lp.Z);
        m_SubItemList.Add(item);
        item.Changed += OnItemChanged;

        // The list is closed and stacked first, so that Expand opens it from the closed state and
        // stacks again.
        GroupListTween.SetActive(false);
        MyParent?.RepositionImmediately();
        Expand = true;
        return item;
    }

    /// <summary>
    /// Removes the first entry with that id; false when the group has none.
    /// </summary>
    public bool RemoveItem(int key)
    {
        int i = m_SubItemList.FindIndex(s => s.id == key);
        if (i < 0) return false;
        var item = m_SubItemList[i];
        m_SubItemList.RemoveAt(i);
        // An entry whose object is already destroyed only leaves the list.
        if (EngineObject.IsAlive(item)) EngineObject.DestroyImmediate(item.GameObject);
        if (m_SubItemList.Count == 0)
        {
            // The emptied group stays in the tree, closed, with its title in EmptyGroupColor.
            SetText(GroupTitle?.Text ?? "", EmptyGroupColor);
            Expand = false;
        }
        float p = MyParent?.VerticalPadding ?? 0;
        for (int k = i; k < m_SubItemList.Count; k++)
        {
            var tr = m_SubItemList[k].Transform;
            var lp = tr.LocalPosition;
            // Each later entry rises by its height plus the padding, the step used on insertion:
            // from -54 to -32 in the same example.
            tr.LocalPosition = new Vector3(lp.X, lp.Y + m_SubItemList[k].Height + p, lp.Z);
        }
        MyParent?.RepositionImmediately();
        return true;
    }

    /// <summary>Shows or hides the group's column of entries.</summary>
    public void SetVisible(bool val) => GroupListTween?.SetActive(val);

    /// <summary>
    /// Gives the live list, not a copy; changing it directly skips the repositioning done by
    /// RemoveItem.
    /// </summary>
    public List<UITreeSubItem> GetAllChild() => m_SubItemList;

    protected override void OnDestroy()
    {
        if (GroupToggle != null && _listening) GroupToggle.Changed -= OnToggle;
        if (_player != null) _player.Finished -= OnTweenFinished;
        _listening = false;
    }
}
