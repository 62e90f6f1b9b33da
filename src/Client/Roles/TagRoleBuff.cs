using Client.Data;

namespace Client.Roles;

/// <summary>A buff on a role: the server's values, when the entry was last written, and its table row.</summary>
public class TagRoleBuff
{
    public int BuffTypeID;
    /// <summary>ms left when the entry was written.</summary>
    public int PersistTimeLeft;
    /// <summary>ms in all; -1 for no end.</summary>
    public int MaxPersistTime;
    /// <summary>Tick (ms) at which the entry was last written.</summary>
    public int StartTime;
    /// <summary>Stack count.</summary>
    public int WarpCount;
    public TagBuffProto? pBuffProto;

    public static implicit operator bool(TagRoleBuff? b) => b is not null;

    public void Clear()
    {
        BuffTypeID = PersistTimeLeft = MaxPersistTime = StartTime = WarpCount = 0;
        pBuffProto = null;
    }

    /// <summary>Copies all six values; the definition is shared, not copied.</summary>
    public void Clone(TagRoleBuff tar)
    {
        BuffTypeID = tar.BuffTypeID;
        PersistTimeLeft = tar.PersistTimeLeft;
        MaxPersistTime = tar.MaxPersistTime;
        StartTime = tar.StartTime;
        WarpCount = tar.WarpCount;
        pBuffProto = tar.pBuffProto;
    }
}
