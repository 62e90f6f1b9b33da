namespace DevServer.World.Entities;

/// <summary>Object ids of the non-player kinds: counted up from the first free id with the kind in the last digit.</summary>
public sealed class IdAllocator
{
    private int _next;

    public int Next(EntityKind kind)
    {
        int digit = kind switch
        {
            EntityKind.Monster => 1,
            EntityKind.Npc => 3,
            EntityKind.Stone => 4,
            EntityKind.Door => 5,
            EntityKind.Trap => 7,
            _ => throw new ArgumentOutOfRangeException(nameof(kind), "players take their role id"),
        };
        return TBaseDefine.STARTNEWID + ++_next * SubUtil.NormalIDMax + digit;
    }
}
