using System.Numerics;

namespace DevServer.World.Realm;

/// <summary>A door placed in the scene: its editor object id (the door's serial id), type row and place.</summary>
public sealed class RealmDoor
{
    public int ObjID;
    public int TypeID;
    public Vector3 Pos;
    public bool InitOpen;
    /// <summary>The upright box that blocks the way while the door is not fully open (none when HalfSize is zero).</summary>
    public Vector3 BlockCenter, BlockHalfSize;
    /// <summary>The box's turn about the vertical, in radians.</summary>
    public float BlockYaw;
}
