using DevServer.World.Areas;
using DevServer.World.Simulation;

namespace DevServer.Tests.World.Areas;

/// <summary>The areas' provides and needs: wired once at start, providers first, and a world that cannot be wired does not start.</summary>
public sealed class AreaWiringTests
{
    private interface IFund { int Gold { get; } }
    private interface ITalk { string Say(); }

    private sealed class Fund(int gold) : IFund, ITalk
    {
        public int Gold => gold;
        public string Say() => "fund " + gold;
    }

    /// <summary>An area that does what its test gives it at registration and notes its start.</summary>
    private sealed class FakeArea(string name, Action<AreaSetup, FakeArea> register) : IServiceArea
    {
        public string Name => name;
        public void Register(AreaSetup setup) => register(setup, this);
    }

    private static FakeArea Area(string name, Action<AreaSetup, FakeArea> register) => new(name, register);

    private static GameWorld World(params IServiceArea[] areas) => new(WorldFixtures.Realm(), areas: areas);

    [Fact]
    public void Needs_are_filled_and_the_areas_start_providers_first()
    {
        var started = new List<string>();
        Need<IFund>? fund = null;
        OptionalNeed<IFund>? optional = null;
        OptionalNeed<IDisposable>? absent = null;
        AllNeed<ITalk>? talks = null;
        // Listed before the areas it needs, so only the wiring puts them first.
        var quests = Area("quests", (s, a) =>
        {
            fund = s.Need<IFund>();
            optional = s.Optional<IFund>();
            absent = s.Optional<IDisposable>();
            talks = s.All<ITalk>();
            // Too early: nothing is wired while the areas register.
            Assert.Throws<InvalidOperationException>(() => fund.Value);
            s.OnStart(() => started.Add($"quests with {fund.Value.Gold}"));
        });
        var bank = new Fund(40);
        var guild = Area("guild", (s, _) => { s.Provide<IFund>(bank); s.Provide<ITalk>(bank); s.OnStart(() => started.Add("guild")); });
        var other = new Fund(7);
        var instance = Area("instance", (s, _) => { s.Provide<ITalk>(other); s.OnStart(() => started.Add("instance")); });

        var world = World(quests, guild, instance);

        Assert.Equal(["guild", "instance", "quests with 40"], started);
        Assert.Same(bank, fund!.Value);
        Assert.Same(bank, optional!.Value);
        Assert.Null(absent!.Value);
        Assert.Equal(["fund 40", "fund 7"], talks!.Values.Select(t => t.Say()));
        // The host asks the world for a service, never for an area.
        Assert.Same(bank, world.Service<IFund>());
        Assert.Null(world.Service<IDisposable>());
    }

    private static AreaWiring.Entry Entry(string name, Type[] provides, params AreaNeed[] needs)
    {
        var e = new AreaWiring.Entry(name);
        foreach (var t in provides) e.Provides.Add((t, new Fund(1)));
        e.Needs.AddRange(needs);
        return e;
    }

    public static TheoryData<string, Func<AreaWiring.Entry[]>, string> Unwirable() => new()
    {
        {
            "a need nobody provides",
            () => [Entry("VipArea", [], new Need<IFund>()), Entry("ShopArea", [typeof(ITalk)])],
            "Missing: IFund, needed by VipArea"
        },
        {
            "one service from two areas",
            () => [Entry("A", [typeof(IFund)]), Entry("B", [typeof(IFund)]), Entry("C", [], new OptionalNeed<IFund>())],
            "IFund, needed by C, is provided by A and B"
        },
        {
            "needs that go round in a circle, an optional one too",
            () => [Entry("Quest", [typeof(ITalk)], new OptionalNeed<IFund>()), Entry("Chat", []), Entry("Guild", [typeof(IFund)], new Need<ITalk>())],
            "The areas' needs go round in a circle: Quest needs Guild needs Quest"
        },
    };

    [Theory]
    [MemberData(nameof(Unwirable))]
    public void Areas_that_cannot_be_wired_fail_naming_what_is_wrong(string why, Func<AreaWiring.Entry[]> areas, string message)
    {
        var e = Assert.Throws<InvalidOperationException>(() => AreaWiring.Resolve(areas()));
        Assert.True(e.Message == message, $"{why}: {e.Message}");
    }

    [Fact]
    public void A_world_with_an_unmet_need_does_not_start()
    {
        var e = Assert.Throws<InvalidOperationException>(() => World(Area("vip", (s, _) => s.Need<IFund>())));
        Assert.Equal("Missing: IFund, needed by FakeArea", e.Message);
        // A chain is put in order of need, whatever order it was listed in: Chat, Guild, Quest.
        Assert.Equal([2, 1, 0], AreaWiring.Resolve(
            [Entry("Quest", [], new Need<IFund>()), Entry("Guild", [typeof(IFund)], new Need<ITalk>()), Entry("Chat", [typeof(ITalk)])]));
    }

    [Fact]
    public void The_servers_own_areas_are_wired_with_a_provider_for_every_need()
    {
        var world = World([.. ServiceAreas.In(typeof(GameWorld).Assembly)]);
        var unmet = world.Wiring.SelectMany(a => a.Needs.Where(n => n.Providers == 0).Select(n => $"{n.Service.Name} of {a.Name}")).ToList();
        Assert.Empty(unmet);
        // No area asks another by its type: every need is of an interface.
        Assert.All(world.Wiring.SelectMany(a => a.Needs), n => Assert.True(n.Service.IsInterface, n.Service.Name));
        Assert.Contains(world.Wiring, a => a.Needs.Count > 0);
    }
}
