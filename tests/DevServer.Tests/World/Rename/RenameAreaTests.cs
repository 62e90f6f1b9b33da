/*
 * Drives one player through a stepped game world to check that a name change costs one scroll. The
 * role store and the world are built separately and joined by handing the role service's rename
 * method to the world's rename area. Each attempt is a posted command followed by one world step,
 * after which the bag, the store and the live player are read back.
 */
using System.Xml.Linq;
using DevServer.Roles;
using DevServer.Store;
using DevServer.World.Entities;
using DevServer.World.Items;
using DevServer.World.Rename;
using DevServer.World.Simulation;
using DevServer.World.Wire;

namespace DevServer.Tests.World.Rename;

/// <summary>
/// Renaming with a scroll: the role side's creation rules refuse a bad or taken name and keep the
/// scroll; a good name uses one scroll and is kept by the roles store; without a scroll nothing happens.
/// </summary>
public sealed class RenameAreaTests : ServerTest
{
    private const int Scroll = 1601;
    private readonly List<string> _log = [];

    private sealed class Link : IWorldLink
    {
        public readonly List<byte[]> Sent = [];
        public bool IsClosed { get; private set; }
        /// <summary>
        /// A span cannot be kept in a list, so the frames are copied to an array.
        /// </summary>
        public void Send(ReadOnlySpan<byte> frames) => Sent.Add(frames.ToArray());
        public void Close() => IsClosed = true;
    }

    [Fact]
    public void A_scroll_buys_one_new_name_by_the_rules_of_role_creation()
    {
        var realmStore = new MemoryRealmStore();
        var store = new RoleStore(null, "123456", 10);
        var (_, alpha) = store.Create("a", "Alpha", ERoleSex.ERS_Man);
        store.Create("b", "Bravo", ERoleSex.ERS_Man);
        var roles = new RoleService(store, ["Villain"]);

        var realm = WorldFixtures.Realm();
        realm.Items = ItemTable.Load(XDocument.Parse("""<root><item id="1601" kind="15" price="0" buy="1000"/></root>"""), _log.Add);
        realm.StarterKit = [(Scroll, 1)];
        var world = new GameWorld(realm, new WorldRules { WeatherEveryTicks = 0, EffectEveryTicks = 0, RespawnTicks = 1_000_000 },
            store: realmStore)
        { Log = _log.Add };
        var area = world.Areas.OfType<RenameArea>().Single();
        // Sends accepted names into the same store that the assertions read.
        area.Names = roles.Rename;
        var link = new Link();
        world.PostAdmit(link, new RoleInfo { RoleId = alpha!.Id, Name = "Alpha", MapId = 2 });
        world.Post(link, new tagNS_EnterScene());
        world.Step();
        // Counts the bag afresh on each call, so it can be compared before and after a rename.
        int Scrolls() => world.Items.Of(alpha.Id).In(EItemConType.Bag).Count(i => i.TypeId == Scroll);
        Assert.Equal(1, Scrolls());

        void Rename(string name)
        {
            world.Post(link, new tagNC_InputString { dwTypeID = TInputString.INPUTSTRING_CHANGENAME, szContent = name });
            world.Step();
        }

        // "bravo" differs from the taken name only in case, and "Villain" is held by no role but
        // is on the list given to the role service.
        foreach (var refused in new[] { "7even", "Bravo", "bravo", "Villain", "Toolonger", "A", "Al ice", "" })
        {
            Rename(refused);
            // The scroll must survive each refusal, or later names would fail for want of one.
            Assert.True(Scrolls() == 1 && store.List("a").Roles.Single().Name == "Alpha", refused);
        }

        // Outer spaces are trimmed, unlike the inner one in "Al ice".
        Rename("  Carl  ");
        Assert.Equal(0, Scrolls());
        Assert.Equal("Carl", store.List("a").Roles.Single().Name);
        Assert.Equal("Carl", world.Player(alpha.Id)!.Info.Name);
        Assert.True(store.NameTaken("Carl") && !store.NameTaken("Alpha"));

        // No scroll left: the next name is not even judged.
        Rename("Dora");
        Assert.Equal("Carl", store.List("a").Roles.Single().Name);
        // An unchanged name alone could also mean a refused name, so the logged reason is checked.
        Assert.Contains(_log, l => l.Contains("without a rename scroll", StringComparison.Ordinal));
    }
}
