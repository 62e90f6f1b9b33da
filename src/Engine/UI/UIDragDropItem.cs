using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Makes an object draggable. With CloneOnDrag a copy follows the pointer (above every window) while
/// the original stays; the object under the pointer on release gets OnDrop with the original.
/// OnClone lets a slot shape the copy. StartDragging(true) picks the object up with a click and drops
/// it with the next press.
/// </summary>
public class UIDragDropItem : Behaviour, IUIEventHandler
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal UIDragDropItem? Dragging;
        internal UIDragDropItem? ClickDragging;
        internal int IgnoreClickFrame = -1;
    }

    private static Statics S => EngineState.Current.UIDragDrop;

    /// <summary>The item being dragged, or null.</summary>
    public static UIDragDropItem? Dragging { get => S.Dragging; private set => S.Dragging = value; }
    /// <summary>The item picked up by a click (dropped by the next press), or null.</summary>
    public static UIDragDropItem? ClickDragging { get => S.ClickDragging; private set => S.ClickDragging = value; }
    /// <summary>Frame whose click is ignored (the press that ended a click-to-drag).</summary>
    public static int IgnoreClickFrame { get => S.IgnoreClickFrame; set => S.IgnoreClickFrame = value; }

    public bool CloneOnDrag { get; set; } = true;
    /// <summary>The copy that follows the pointer while dragging.</summary>
    public GameObject? Clone { get; private set; }
    public bool IsDragging => ReferenceEquals(Dragging, this);

    /// <summary>Shapes the copy when a drag starts; the base does nothing.</summary>
    protected virtual void OnClone(GameObject clone) { }

    /// <summary>Starts a drag from code (a click on a slot). Does nothing while anything is dragged.</summary>
    public void StartDragging(bool clickDrag)
    {
        if (IgnoreClickFrame == Time.FrameCount || Dragging != null || UICamera.CurrentTouchId != -1) return;
        Begin();
        if (clickDrag && Clone != null) ClickDragging = this;
    }

    // A drag started from code (a long press) that the pointer never moved ends with its press:
    // no copy is left behind on the screen.
    void IUIEventHandler.OnPress(bool pressed)
    {
        if (!pressed && IsDragging && ClickDragging == null && !UICamera.IsDragging) EndDrag();
    }

    void IUIEventHandler.OnDragStart()
    {
        if (Dragging != null || UICamera.CurrentTouchId != -1) return;
        Begin();
    }

    void IUIEventHandler.OnDrag(Vector2 delta)
    {
        if (IsDragging) FollowPointer(UICamera.LastHitPosition);
    }

    void IUIEventHandler.OnDragEnd()
    {
        if (IsDragging && ClickDragging == null) EndDrag();
    }

    private void Begin()
    {
        Dragging = this;
        if (!CloneOnDrag) return;
        var root = UIRoot.Find(this);
        Clone = TemplateInstantiator.Instantiate(GameObject, Transform.Parent);
        Clone.Transform.LocalPosition = Transform.LocalPosition;
        Clone.Name = GameObject.Name;
        // The copy must never catch the pointer, or nothing below it could receive the drop.
        foreach (var c in Clone.GetComponentsInChildren<UICollider>(true)) c.Enabled = false;
        foreach (var d in Clone.GetComponentsInChildren<UIDragDropItem>(true)) d.Enabled = false;
        OnClone(Clone);
        if (root != null && Clone.Transform.Parent != root.Transform && Clone.GetComponent<UIPanel>() == null)
        {
            var panel = Clone.AddComponent<UIPanel>();
            panel.Depth = 999999999;
        }
        if (root != null && EngineObject.IsAlive(Clone)) Clone.Transform.SetParent(root.Transform, true);
        FollowPointer(UICamera.LastHitPosition);
    }

    internal void FollowPointer(Vector2 world)
    {
        if (Clone == null || !EngineObject.IsAlive(Clone)) return;
        var p = Clone.Transform.Position;
        Clone.Transform.Position = new Vector3(world.X, world.Y, p.Z);
    }

    internal void EndDrag()
    {
        if (Clone != null && EngineObject.IsAlive(Clone)) EngineObject.DestroyImmediate(Clone);
        Clone = null;
        if (ReferenceEquals(Dragging, this)) Dragging = null;
        if (ReferenceEquals(ClickDragging, this)) ClickDragging = null;
    }

    protected override void OnDestroy() => EndDrag();
}
