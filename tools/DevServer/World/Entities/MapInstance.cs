using System.Numerics;
using DevServer.World.Realm;

namespace DevServer.World.Entities;

/// <summary>
/// The live state of one map: its entities by id, each with a small number of its own on the map
/// (<see cref="Entity.MapIndex"/>), and filed in a square grid; a search around a point walks the cells
/// its radius reaches. The cells are a fraction of the view, so a view's search meets little beyond it.
/// A cell is a chain through its entities (and another through its players), in the order they came:
/// a move refiles by links and allocates nothing, however a crowd gathers or scatters.
/// </summary>
public sealed class MapInstance
{
    public readonly RealmMap Def;
    /// <summary>0 for the map itself; above 0 for a copy of it (a dungeon instance), which shares nothing with the map.</summary>
    public int InstanceId { get; init; }
    public readonly float CellSize;
    public readonly Dictionary<int, Entity> ById = [];
    public readonly List<PlayerEntity> Players = [];
    public readonly List<CreatureEntity> Creatures = [];
    public readonly List<DoorEntity> Doors = [];
    public readonly List<TrapEntity> Traps = [];
    private readonly int _w, _h;
    private readonly Entity?[] _heads, _tails;
    private readonly PlayerEntity?[] _playerHeads, _playerTails;
    private readonly Stack<int> _freeIndexes = new();
    private int _indexEnd;

    /// <summary>Every <see cref="Entity.MapIndex"/> on the map lies below this.</summary>
    public int IndexBound => _indexEnd;

    public MapInstance(RealmMap def, float cellSize)
    {
        Def = def;
        CellSize = float.IsFinite(cellSize) && cellSize >= 1 ? cellSize : 1;
        _w = Math.Max(1, (int)MathF.Ceiling((def.Max.X - def.Min.X) / CellSize) + 1);
        _h = Math.Max(1, (int)MathF.Ceiling((def.Max.Y - def.Min.Y) / CellSize) + 1);
        _heads = new Entity?[_w * _h];
        _tails = new Entity?[_w * _h];
        _playerHeads = new PlayerEntity?[_w * _h];
        _playerTails = new PlayerEntity?[_w * _h];
    }

    private int CellOf(Vector3 p) => CellAlong(p.Z - Def.Min.Y, _h) * _w + CellAlong(p.X - Def.Min.X, _w);

    /// <summary>The column or row of n that an offset from the map's corner falls in (the edge ones for anything beyond).</summary>
    private int CellAlong(float offset, int n)
    {
        float v = offset / CellSize;
        return float.IsFinite(v) ? (int)Math.Clamp(MathF.Floor(v), 0, n - 1) : 0;
    }

    public void Add(Entity e)
    {
        // An entity is on one map at a time, filed once: a cell's chain cannot hold it twice.
        e.Map?.Remove(e);
        e.Map = this;
        ById[e.Id] = e;
        e.MapIndex = _freeIndexes.Count > 0 ? _freeIndexes.Pop() : _indexEnd++;
        e.Cell = CellOf(e.Pos);
        File(e, e.Cell);
        switch (e)
        {
            case PlayerEntity p: Players.Add(p); FilePlayer(p, e.Cell); break;
            case CreatureEntity c: Creatures.Add(c); break;
            case DoorEntity d: Doors.Add(d); break;
            case TrapEntity t: Traps.Add(t); break;
        }
    }

    public void Remove(Entity e)
    {
        if (e.Map != this) return;
        ById.Remove(e.Id);
        Unfile(e, e.Cell);
        switch (e)
        {
            case PlayerEntity p: Players.Remove(p); UnfilePlayer(p, e.Cell); break;
            case CreatureEntity c: Creatures.Remove(c); break;
            case DoorEntity d: Doors.Remove(d); break;
            case TrapEntity t: Traps.Remove(t); break;
        }
        _freeIndexes.Push(e.MapIndex);
        e.MapIndex = -1;
        e.Map = null;
        e.Cell = -1;
    }

    /// <summary>Moves the entity and refiles it when it crossed into another cell.</summary>
    public void Move(Entity e, Vector3 to)
    {
        e.Pos = to;
        // One not filed here has no place in these chains.
        if (e.Map != this) return;
        int c = CellOf(to);
        if (c == e.Cell) return;
        Unfile(e, e.Cell);
        File(e, c);
        if (e is PlayerEntity p) { UnfilePlayer(p, e.Cell); FilePlayer(p, c); }
        e.Cell = c;
    }

    private void File(Entity e, int c)
    {
        e.CellNext = null;
        e.CellPrev = _tails[c];
        if (_tails[c] is { } last) last.CellNext = e;
        else _heads[c] = e;
        _tails[c] = e;
    }

    private void Unfile(Entity e, int c)
    {
        if (e.CellPrev is { } prev) prev.CellNext = e.CellNext;
        else _heads[c] = e.CellNext;
        if (e.CellNext is { } next) next.CellPrev = e.CellPrev;
        else _tails[c] = e.CellPrev;
        e.CellPrev = e.CellNext = null;
    }

    private void FilePlayer(PlayerEntity p, int c)
    {
        p.PlayerCellNext = null;
        p.PlayerCellPrev = _playerTails[c];
        if (_playerTails[c] is { } last) last.PlayerCellNext = p;
        else _playerHeads[c] = p;
        _playerTails[c] = p;
    }

    private void UnfilePlayer(PlayerEntity p, int c)
    {
        if (p.PlayerCellPrev is { } prev) prev.PlayerCellNext = p.PlayerCellNext;
        else _playerHeads[c] = p.PlayerCellNext;
        if (p.PlayerCellNext is { } next) next.PlayerCellPrev = p.PlayerCellPrev;
        else _playerTails[c] = p.PlayerCellPrev;
        p.PlayerCellPrev = p.PlayerCellNext = null;
    }

    /// <summary>The cells reached from p within radius r: columns x0..x1, rows z0..z1.</summary>
    private (int X0, int X1, int Z0, int Z1) CellsWithin(Vector3 p, float r)
    {
        // The callers measure against the radius squared, so a negative one reaches as far as its size.
        r = float.IsFinite(r) ? MathF.Abs(r) : 0;
        return (CellAlong(p.X - r - Def.Min.X, _w), CellAlong(p.X + r - Def.Min.X, _w), CellAlong(p.Z - r - Def.Min.Y, _h), CellAlong(p.Z + r - Def.Min.Y, _h));
    }

    /// <summary>Calls visit for every entity filed in the cells within radius of p (and some beyond it: the caller measures).</summary>
    public void ForEachNear<TVisitor>(Vector3 p, float radius, ref TVisitor visitor) where TVisitor : struct, IEntityVisitor
    {
        var (x0, x1, z0, z1) = CellsWithin(p, radius);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                for (var e = _heads[z * _w + x]; e != null; e = e.CellNext) visitor.Visit(e);
    }

    /// <summary>The players filed in the cells within radius of p (and some beyond it), into the given list (cleared first).</summary>
    public void PlayersNear(Vector3 p, float radius, List<PlayerEntity> into)
    {
        into.Clear();
        var (x0, x1, z0, z1) = CellsWithin(p, radius);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                for (var q = _playerHeads[z * _w + x]; q != null; q = q.PlayerCellNext) into.Add(q);
    }
}
