using DevServer.World.Realm;
using DevServer.World.Simulation;
using Engine.Assets;

namespace DevServer.Tests.World;

/// <summary>Each area reads its own tables from the realm's content when the world is made, once, logging what is missing as the realm does.</summary>
public sealed class AreaTablesTests
{
    [Fact]
    public void The_areas_read_their_tables_once_when_the_world_is_made_and_log_what_is_missing()
    {
        var logs = new List<string>();
        ContentSource mapTableOnly = (bundle, asset, kind) =>
            bundle == RealmLoader.MapTableBundle && asset == RealmLoader.MapTableAsset && kind == AssetKind.TextAsset ? "<root/>"u8.ToArray() : null;
        var realm = RealmLoader.Load(mapTableOnly, logs.Add);
        Assert.DoesNotContain(logs, l => l.Contains("power table"));

        _ = new GameWorld(realm);
        Assert.Contains("the power table is missing; no role gains energy levels", logs);
        Assert.Contains("the guild level table is missing; no guild can be upgraded", logs);
        Assert.Contains(logs, l => l.StartsWith("the quest list is missing", StringComparison.Ordinal));

        // Kept with the realm: a second world reads and logs nothing again.
        int lines = logs.Count;
        _ = new GameWorld(realm);
        Assert.Equal(lines, logs.Count);
        Assert.Same(realm.Of<DevServer.World.Power.PowerTable>(), realm.Of<DevServer.World.Power.PowerTable>());
    }
}
