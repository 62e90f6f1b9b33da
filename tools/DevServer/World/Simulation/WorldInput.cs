using System.Numerics;
using DevServer.World.Entities;
using DevServer.World.Wire;

namespace DevServer.World.Simulation;

public enum WorldInputKind { Admit, EnterScene, Move, Turn, Stop, Trigger, Leave, NameQuery, Unknown, Damaged, Script, Attack, StopAttack, Click, Escrow, Rename, StyleAction, Jump, Fall, Call }

/// <summary>One command from a client, queued by its session's thread for the next tick.</summary>
public readonly struct WorldInput
{
    public readonly WorldInputKind Kind;
    public readonly IWorldLink Link;
    public readonly Vector3 A, B;
    public readonly int Value, Value2, Value3;
    public readonly object? Data;

    public WorldInput(WorldInputKind kind, IWorldLink link, Vector3 a = default, Vector3 b = default, int value = 0, object? data = null, int value2 = 0, int value3 = 0)
    {
        Kind = kind; Link = link; A = a; B = b; Value = value; Data = data; Value2 = value2; Value3 = value3;
    }

    public static WorldInput Admit(IWorldLink link, RoleInfo role) => new(WorldInputKind.Admit, link, data: role);
}
