using System.Globalization;
using Client.Frames;
using Client.UI;
using Engine.Assets;
using Engine.UI;

namespace Client.Item;

/// <summary>What every grid of item slots (bag, warehouse, guild storage) does alike: building the slots and showing one.</summary>
public static class ItemSlots
{
    /// <summary>
    /// Fills the grid with count copies of the slot template named prefix0, prefix1, ... and hands each
    /// initialised button with its listener to wire; returns false when the grid or template is missing.
    /// </summary>
    public static bool Build(GameFrame owner, UIGrid? grid, string template, string prefix, UIItemButton?[] into,
        Action<int, UIItemButton, UIEventListener> wire)
    {
        if (grid is null || FrameRoot.InstantiateLayout(template) is not { } proto) return false;
        proto.SetActive(false);
        for (int i = 0; i < into.Length; i++)
        {
            var copy = TemplateInstantiator.Instantiate(proto, grid.Transform);
            copy.Name = string.Format(CultureInfo.InvariantCulture, "{0}{1}", prefix, i);
            copy.SetActive(true);
            if (copy.GetComponent<UIItemButton>() is not { } btn) continue;
            btn.Initialize();
            btn.Position = i;
            into[i] = btn;
            wire(i, btn, UIEventListener.Get(copy));
        }
        owner.Destroy(proto);
        grid.Reposition();
        return true;
    }

    /// <summary>Shows the item on the slot, or an empty slot drawing emptyTypeId's image (-1: the empty frame).</summary>
    public static void ShowItem(this UIItemButton btn, UserItem? item, int emptyTypeId = -1)
    {
        if (item is null)
        {
            btn.RefreshItem(emptyTypeId, 0, EItemQuality.Null, ERoleSex.ERS_Unkown);
            btn.TypeID = 0;
            btn.m_Count = 0;
            btn.LockState = 0;
            btn.BindState = 0;
            btn.BadState = false;
            return;
        }
        btn.RefreshItem(item.TypeID, item.Count, item.Quality, item.Sex);
        btn.TypeID = item.TypeID;
        btn.m_Count = item.Count;
        btn.LockState = item.UserLock;
        btn.BindState = item.UserBind;
        btn.BadState = item.Bad;
    }
}
