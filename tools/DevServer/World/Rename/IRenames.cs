using DevServer.Store;

namespace DevServer.World.Rename;

/// <summary>Where the rename area checks and keeps a new name: the role side's, which the host hands it.</summary>
public interface IRenames
{
    /// <summary>The role side's judgement of a new name; null in a world without a role side, which refuses every rename.</summary>
    Func<int, string, (int Error, string Name, RowChange? Row)>? Names { get; set; }
}
