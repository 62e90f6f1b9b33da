using System.Numerics;
using DevServer.World.Entities;
using DevServer.World.Wire;

namespace DevServer.World.Simulation;

public enum WorldInputKind { Admit, EnterScene, Move, Turn, Stop, Trigger, Leave, NameQuery, Unknown, Damaged, Script }

/// <summary>One command from a client, queued by its session's thread for the next tick.</summary>
public readonly struct WorldInput
{
    public readonly WorldInputKind Kind;
    public readonly IWorldLink Link;
    public readonly Vector3 A, B;
    public readonly int Value;
    public readonly object? Data;

    public WorldInput(WorldInputKind kind, IWorldLink link, Vector3 a = default, Vector3 b = default, int value = 0, object? data = null)
    {
        Kind = kind; Link = link; A = a; B = b; Value = value; Data = data;
    }

    public static WorldInput Admit(IWorldLink link, RoleInfo role) => new(WorldInputKind.Admit, link, data: role);
}
