using System.Numerics;

namespace DevServer.World.Realm;

public sealed class RealmNpc
{
    public int TypeID;
    public int Level = 1;
    public Vector3 Pos;
    public Vector3 Face = -Vector3.UnitZ;
    /// <summary>Say-table ids it greets with, in turn.</summary>
    public int[] Says = [];
    /// <summary>The services it offers at its side besides its shop (the realm table's "serves": repair, storage).</summary>
    public HashSet<string> Serves = new(StringComparer.Ordinal);
}
