using System.Numerics;

namespace DevServer.World.Entities;

/// <summary>Anything with an id and a place on one map of the world.</summary>
public abstract class Entity
{
    public int Id;
    public EntityKind Kind;
    public Vector3 Pos;
    public Vector3 Face = Vector3.UnitZ;
    public MapInstance? Map;
    /// <summary>Index of the grid cell the entity is filed under; -1 while off the map.</summary>
    public int Cell = -1;
    /// <summary>A small number of its own on its map (reused once it leaves), for the map's bit sets; -1 while off the map.</summary>
    public int MapIndex = -1;
    /// <summary>Life (a stone's durability); only what can be hit uses it.</summary>
    public float Life, MaxLife;
    public bool Dead;
    /// <summary>How far the entity reaches beyond its centre, for attack ranges.</summary>
    public float Radius = 0.5f;
    /// <summary>The players whose clients are shown this entity: the other side of their <see cref="PlayerEntity.Seen"/>, so a relay walks only real
    /// viewers.</summary>
    public readonly ViewerList Viewers = new();
    /// <summary>The frame that hides it from a client, once made (it names only the id and kind, which an entity keeps).</summary>
    internal byte[]? HideFrame;
    /// <summary>Its neighbours in its grid cell's chain (see <see cref="MapInstance"/>).</summary>
    internal Entity? CellPrev, CellNext;
}
