namespace DevServer.World.Realm;

/// <summary>
/// The rules data of one area (its levels, its book, its rows of the realm table), which the area
/// reads for itself from the realm's content when the world is made (<see cref="RealmData.Of{T}"/>).
/// </summary>
public interface IAreaTables<TSelf> where TSelf : class, IAreaTables<TSelf>
{
    /// <summary>Reads the tables; what is missing or damaged is logged and left out. From no content (<see cref="RealmSource.None"/>) the tables are empty and
    /// nothing is logged.</summary>
    static abstract TSelf Load(RealmData realm, RealmSource source);
}
