/*
 * Adds two optional badge labels to the item slot: Initialize looks both up, the two setters show
 * or hide them, and Destroy removes their objects and clears the fields, after which the setters
 * do nothing.
 */
using Engine.Scene;
using Engine.UI;

namespace Client.UI;

/// <summary>A cash-mall slot: an item slot with the "hot" and "new" badges.</summary>
public class UIMallButton : UIItemButton
{
    public byte Level;
    public UILabel? HotSprite;
    public UILabel? NewSprite;

    public override void Initialize()
    {
        base.Initialize();
        HotSprite = this.Part<UILabel>("Hot");
        NewSprite = this.Part<UILabel>("New");
        // Both badges start hidden, whatever the layout shows.
        SetHotMallItem(false);
        SetNewMallItem(false);
    }

    public override void Destroy()
    {
        if (HotSprite != null) EngineObject.Destroy(HotSprite.GameObject);
        if (NewSprite != null) EngineObject.Destroy(NewSprite.GameObject);
        HotSprite = null;
        NewSprite = null;
    }

    public void SetHotMallItem(bool b) { if (HotSprite != null) HotSprite.GameObject.SetActive(b); }
    public void SetNewMallItem(bool b) { if (NewSprite != null) NewSprite.GameObject.SetActive(b); }
}
