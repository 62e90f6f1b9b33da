using System.Numerics;
using Client.Data;
using Engine.Scene;
using Engine.UI;

namespace Client.Item;

/// <summary>One item lying on the ground (or flying to it), as the server reported it.</summary>
public sealed class tagGroundItem
{
    public int nSerial;
    public int dwRoleID;
    public int dwTypeID = -1;
    public int nNum;
    public EItemQuality Quality;
    /// <summary>-1: nobody's (the show message does not carry the owner).</summary>
    public int dwOwnerID = -1;
    public int dwGroupID;
    public int dwTeamID = -1;
    public int dwEffectID = -1;
    public int PickupTick;
    public int PickupCount;
    public EItemRejectionStatus RejectionStatus;
    public Vector3 space { get; set; }
    public Quaternion rotation = Quaternion.Identity;
    public GameObject? pNode;
    public UILabel? pViewName;
    public int AutoTakeTime;
    public TItemData? ItemProto;
    public nextRectSide NextRectSide;

    /// <summary>The label's rectangle in the 2D window space (x, y of its lower-left corner, width, height).</summary>
    public Vector4 CoverArea
    {
        get
        {
            if (pViewName is not { } l || !EngineObject.IsAlive(l)) return default;
            var p = l.Transform.LocalPosition;
            return new Vector4(p.X, p.Y, l.Width, l.Height);
        }
    }

    /// <summary>True when the bag's smallest stack of this type already holds the type's most.</summary>
    public bool IsMaxCount()
    {
        if (ItemProto is not { MaxNumber: > 0 } proto) return false;
        return ItemMgr.Instance.Pocket.GetItemTypeID(dwTypeID) is { } stack && stack.Count >= proto.MaxNumber;
    }

    /// <summary>Drops the item's objects; its ground effect is left to the caller.</summary>
    public void Destroy()
    {
        dwTypeID = -1;
        ItemProto = null;
        if (pViewName is { } label && EngineObject.IsAlive(label))
        {
            label.GameObject.Transform.SetParent(null, false);
            EngineObject.Destroy(label.GameObject);
        }
        pViewName = null;
        if (EngineObject.IsAlive(pNode))
        {
            pNode.Transform.SetParent(null, false);
            EngineObject.Destroy(pNode);
        }
        pNode = null;
        dwEffectID = -1;
        RejectionStatus = EItemRejectionStatus.EIRR_NotRejected;
    }
}
