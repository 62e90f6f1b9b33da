/*
 * Checks how ModuleOrder.Sort turns a table of world parts into a start list and a stop list. Most
 * tests build small tables with Part, chain on the ports each one provides, needs or uses, and
 * compare the resulting names or the exact exception message. The last test sorts the session's
 * real table, so a port left without a provider there fails here, before a world is entered. The
 * tests share no state.
 */
using Client.World;

namespace Client.Tests.InWorld;

/// <summary>The world parts' start and stop orders follow from what each provides and needs.</summary>
public sealed class ModuleOrderTests
{
    /// <summary>
    /// Empty types that serve only as port keys. Sort accepts a plain object offered for IC, so it
    /// does not hold a provided object to its port's type.
    /// </summary>
    private interface IA;
    private interface IB;
    private interface IC;
    private sealed class Both : IA, IB;

    /// <summary>
    /// Both callbacks do nothing, because only the order is examined.
    /// </summary>
    private static WorldSession.Module Part(string name, int stopRank = 0) => new(name, () => { }, 0, null, stopRank, () => { });

    private static string[] Names(IEnumerable<WorldSession.Module> modules) => [.. modules.Select(m => m.Name)];

    [Fact]
    public void A_part_starts_after_what_it_needs_and_stops_before_it_and_the_rest_keep_their_orders()
    {
        var modules = new[]
        {
            Part("roles", stopRank: 50).Needing(typeof(IA)),
            Part("map", stopRank: 40),
            Part("team", stopRank: 10).Providing(() => new Both(), typeof(IA), typeof(IB)),
            Part("quests", stopRank: 20).Needing(typeof(IB)).Using(typeof(IC)),
            Part("guild", stopRank: 5).Providing(() => new object(), typeof(IC)),
        };
        // By rank alone the stops would run guild 5, team 10, quests 20, map 40, roles 50; the
        // needs push team from second to last.
        var (start, stop) = ModuleOrder.Sort(modules);
        // "roles" waits for its party; "quests" only uses the guild's port, so the guild may come later.
        Assert.Equal(["map", "team", "roles", "quests", "guild"], Names(start));
        // "team" stops after both parts that need it; the others go by their stop ranks.
        Assert.Equal(["guild", "quests", "map", "roles", "team"], Names(stop));
        // Nothing between them: the table's order and the stop ranks as they stand.
        var free = new[] { Part("a", 30), Part("b", 10), Part("c", 20) };
        Assert.Equal(["a", "b", "c"], Names(ModuleOrder.Sort(free).Start));
        Assert.Equal(["b", "c", "a"], Names(ModuleOrder.Sort(free).Stop));
    }

    [Fact]
    public void A_port_nobody_provides_fails_naming_it_and_who_needs_it_unless_the_session_has_it()
    {
        // Using sets no order, yet its port must still exist: IB is reported beside IA in one
        // message.
        var modules = new[] { Part("RoleMgr").Needing(typeof(IA)), Part("HUD").Using(typeof(IB)) };
        var e = Assert.Throws<InvalidOperationException>(() => ModuleOrder.Sort(modules));
        Assert.Equal("Missing: IA, needed by RoleMgr; IB, needed by HUD", e.Message);
        Assert.Equal(["RoleMgr", "HUD"], Names(ModuleOrder.Sort(modules, [typeof(IA), typeof(IB)]).Start));
    }

    [Fact]
    public void Parts_that_need_each_other_fail_naming_the_cycle_and_so_does_a_port_provided_twice()
    {
        var cycle = new[]
        {
            Part("free"),
            Part("a").Providing(() => new Both(), typeof(IA)).Needing(typeof(IC)),
            Part("b").Providing(() => new Both(), typeof(IB)).Needing(typeof(IA)),
            Part("c").Providing(() => new object(), typeof(IC)).Needing(typeof(IB)),
        };
        var e = Assert.Throws<InvalidOperationException>(() => ModuleOrder.Sort(cycle));
        // Each arrow points from a part to the provider of what it needs; "free" is outside the
        // loop and goes unnamed.
        Assert.Equal("Cycle: a -> c -> b -> a", e.Message);
        var twice = new[] { Part("a").Providing(() => new Both(), typeof(IA)), Part("b").Providing(() => new Both(), typeof(IA)) };
        Assert.Equal("IA is provided by both a and b", Assert.Throws<InvalidOperationException>(() => ModuleOrder.Sort(twice)).Message);
    }

    [Fact]
    public void The_worlds_own_parts_provide_every_port_they_need()
    {
        var (start, stop) = ModuleOrder.Sort(WorldSession.Modules);
        Assert.Equal(WorldSession.Modules.Length, start.Length);
        // Parts with a null Stop start but have no place in the stop list.
        Assert.Equal(WorldSession.Modules.Count(m => m.Stop is not null), stop.Length);
    }
}
