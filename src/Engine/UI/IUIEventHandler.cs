using System.Numerics;
using Engine.Inputs;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Pointer and key notifications the UI camera sends to the components of the object they concern.
/// Implement only what a component needs; the rest default to nothing.
/// </summary>
public interface IUIEventHandler
{
    void OnHover(bool isOver) { }
    void OnPress(bool isPressed) { }
    void OnClick() { }
    void OnDoubleClick() { }
    void OnSelect(bool selected) { }
    void OnScroll(float delta) { }
    void OnDragStart() { }
    /// <summary>Pointer movement while dragging, in root units.</summary>
    void OnDrag(Vector2 delta) { }
    void OnDragEnd() { }
    /// <summary>Something was dropped on this object; dragged is the object the drag started on.</summary>
    void OnDrop(GameObject dragged) { }
    void OnKey(KeyCode key) { }
    /// <summary>The pointer rested on the object (true) or left it after a tooltip (false).</summary>
    void OnTooltip(bool show) { }
    /// <summary>Text typed while this object is selected.</summary>
    void OnInput(string text) { }
    /// <summary>An action button of a tooltip reports its choice (a window's action code) to the object the tip is for.</summary>
    void OnTips(int operate) { }
}
