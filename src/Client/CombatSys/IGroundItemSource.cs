using System.Numerics;

namespace Client.CombatSys;

/// <summary>The ground items in the world, as the input layer needs them.</summary>
public interface IGroundItemSource
{
    /// <summary>The serial of the nearest item the local player may take within range of pos; -1 for none.</summary>
    int GetNearestCanPickUpItem(Vector3 pos, float range, bool listFilter);

    /// <summary>Sends the pick-up of the item.</summary>
    void PickUpItem(int serial);

    bool FindItem(int id);

    /// <summary>Whether the local player may take the item (it may belong to another).</summary>
    bool CanPickUp(int id);

    /// <summary>The server refused the pick-up of the item (alert 57); a source that marks items overrides it.</summary>
    void ServerRefusePickup(int id) { }
}
