using DevServer.World.Realm;

namespace DevServer.World.Instance;

/// <summary>The dungeon instances of the realm table, by class name, the instance area's.</summary>
public sealed class InstanceTable(Dictionary<string, InstanceDef> byClass) : IAreaTables<InstanceTable>
{
    public Dictionary<string, InstanceDef> ByClass { get; } = byClass;

    public static InstanceTable Load(RealmData realm, RealmSource source) => new(InstanceDef.Load(source.RealmTable, realm, source.Log));
}
