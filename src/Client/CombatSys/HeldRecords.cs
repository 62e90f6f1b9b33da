namespace Client.CombatSys;

/// <summary>
/// The copies a hold-back keeps of the messages it holds: the life changes and beaten messages come
/// with every blow and are read into one record each, so what waits for its hit is a copy of its own.
/// </summary>
public static class HeldRecords
{
    /// <summary>Copies <paramref name="from"/> into <paramref name="into"/> (made when null); null for a type held as it came.</summary>
    public static Func<T, T?, T>? Copier<T>() where T : tagNetCmd
    {
        object? copy = typeof(T) == typeof(tagNS_RoleHPChange) ? new Func<tagNS_RoleHPChange, tagNS_RoleHPChange?, tagNS_RoleHPChange>(Copy)
            : typeof(T) == typeof(tagNS_HitTarget) ? new Func<tagNS_HitTarget, tagNS_HitTarget?, tagNS_HitTarget>(Copy)
            : null;
        return copy as Func<T, T?, T>;
    }

    public static tagNS_RoleHPChange Copy(tagNS_RoleHPChange from, tagNS_RoleHPChange? into)
    {
        var to = Header(from, into ?? new tagNS_RoleHPChange());
        to.RoleID = from.RoleID;
        to.SrcRoleID = from.SrcRoleID;
        to.Percent = from.Percent;
        to.HPChange = from.HPChange;
        to.bMiss = from.bMiss;
        to.bCrit = from.bCrit;
        to.bPowerEffect = from.bPowerEffect;
        to.eCause = from.eCause;
        return to;
    }

    public static tagNS_HitTarget Copy(tagNS_HitTarget from, tagNS_HitTarget? into)
    {
        var to = Header(from, into ?? new tagNS_HitTarget());
        to.RoleID = from.RoleID;
        to.SrcRoleID = from.SrcRoleID;
        to.eCause = from.eCause;
        to.Misc = from.Misc;
        return to;
    }

    private static T Header<T>(tagNetCmd from, T to) where T : tagNetCmd
    {
        to.PacketSize = from.PacketSize;
        to.PacketRequestID = from.PacketRequestID;
        to.PacketMsgCode = from.PacketMsgCode;
        to.PacketReturn = from.PacketReturn;
        to.PacketSerial = from.PacketSerial;
        to.PacketFamily = from.PacketFamily;
        to.PacketCommand = from.PacketCommand;
        return to;
    }
}
