using System.Numerics;

namespace Client.Data;

/// <summary>One named place of the zone map, with one or more points.</summary>
public sealed class tagMapMarkData
{
    /// <summary>1, 2, 3 ... within its map.</summary>
    public int ID;
    public string Name = "";
    public List<Vector3> vPos = [];

    /// <summary>The first point, or the zero vector when there is none.</summary>
    public Vector3 GetFirstPostion() => vPos.Count > 0 ? vPos[0] : Vector3.Zero;
}
