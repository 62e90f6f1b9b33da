using Engine.Scene;

namespace Engine.UI;

/// <summary>The common base of interactive widgets (buttons, toggles, grids, tables ...).</summary>
public abstract class UIWidgetContainer : Behaviour
{
    /// <summary>Shown: the component is enabled and its object active in the hierarchy; setting sets the object's active flag.</summary>
    public virtual bool IsVisible
    {
        get => Enabled && GameObject.ActiveInHierarchy;
        set => GameObject.SetActive(value);
    }

    /// <summary>The tip text that the window's hover handler shows for this control.</summary>
    public string Tips { get; set; } = "";

    /// <summary>Shows or hides the parent object, when there is one.</summary>
    public void SetParentVisible(bool visible) => Transform.Parent?.GameObject.SetActive(visible);
}
