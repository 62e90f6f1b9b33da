/*
 * Builds worlds from chosen lists of service areas and checks which area gets each window command.
 * Entered makes a world, puts one role in it through a Link and clears the logs, so a test then
 * posts commands, calls Step and reads what the areas or the log recorded. Posted commands take
 * effect only in Step, so assertions come after it. The small areas declared here exist to cause
 * registration failures, while ProbeArea records the commands it receives.
 */
using DevServer.Tests.World.Areas.Probe;
using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Simulation;
using DevServer.World.Wire;

namespace DevServer.Tests.World.Areas;

/// <summary>The service areas: found by their folder, one area to a window class, and what no area takes logged, not fatal.</summary>
public sealed class ServiceAreaTests
{
    /// <summary>
    /// Role 7 is admitted by Entered and looked up again in the assertions; it also gives the
    /// probe's database key, "probe.7".
    /// </summary>
    private const int Role = 7;

    private sealed class Link : IWorldLink
    {
        public int Bytes;
        /// <summary>
        /// Lets a test see whether the world ended the session: it turns true only when Close is
        /// called.
        /// </summary>
        public bool IsClosed { get; private set; }
        public void Send(ReadOnlySpan<byte> frames) => Bytes += frames.Length;
        public void Close() => IsClosed = true;
    }

    /// <summary>Claims a window class the server's own areas hold already.</summary>
    private sealed class ClaimsPersonalSet : IServiceArea
    {
        /// <summary>
        /// Attaches no handler, so a failure at start can come only from the claim itself.
        /// </summary>
        public void Register(AreaSetup setup) => setup.Window(WindowClass.WINDOW_PERSONALSET);
    }

    private sealed class ClaimsScreen : IServiceArea
    {
        /// <summary>
        /// The screen window is held by the world, so the error must give "world" as the holder
        /// instead of an area's name.
        /// </summary>
        public void Register(AreaSetup setup) => setup.Window(WindowClass.WINDOW_SCREEN);
    }

    /// <summary>
    /// Scans the assembly of GameWorld only, so the areas of the test assembly join a world just
    /// when a test adds them.
    /// </summary>
    private static List<IServiceArea> ServerAreas() => ServiceAreas.In(typeof(GameWorld).Assembly);

    /// <summary>
    /// Brings one role into a new world and returns once it stands there. The realm is a fixture,
    /// and a null store leaves the world to make its own.
    /// </summary>
    private static (GameWorld World, Link Link, List<string> Logs) Entered(IEnumerable<IServiceArea> areas, DevServer.Store.IRealmStore? store = null)
    {
        var logs = new List<string>();
        var world = new GameWorld(WorldFixtures.Realm(), new WorldRules { WeatherEveryTicks = 0, EffectEveryTicks = 0 }, areas: areas,
            store: store)
        { Log = logs.Add };
        var link = new Link();
        world.PostAdmit(link, new RoleInfo { RoleId = Role, Name = "Probe", MapId = 1 });
        // The admit is posted before the scene entry because the entry needs an admitted role on
        // the link. A single step handles both, which the assertion on InWorld confirms.
        world.Post(link, new tagNS_EnterScene());
        world.Step();
        Assert.Equal(PlayerState.InWorld, world.Player(Role)?.State);
        // Making the world and entering it may log lines of their own. They are dropped here
        // because the tests expect an empty log or exactly one line.
        logs.Clear();
        return (world, link, logs);
    }

    [Fact]
    public void An_area_is_found_by_its_folder_alone_and_gets_the_commands_of_its_windows()
    {
        // The scan of the test assembly must not return ClaimsPersonalSet or ClaimsScreen, which
        // live in it too: either one would claim a held window and the world would not start.
        var (world, link, logs) = Entered([.. ServerAreas(), .. ServiceAreas.In(typeof(ProbeArea).Assembly)]);
        var probe = world.Areas.OfType<ProbeArea>().Single();
        Assert.Equal("Probe", world.Windows.AreaOf(ProbeArea.Shop));
        Assert.Equal("PersonalSet", world.Windows.AreaOf(WindowClass.WINDOW_PERSONALSET));

        world.Post(link, new tagNC_Click { Window = ProbeArea.Shop, Key = 3 });
        // A drag into the bag belongs to the window it came from; one out of the bag to the window it lands on.
        world.Post(link, new tagNC_DragDrop { SourWindow = ProbeArea.Shop, DestWindow = WindowClass.WINDOW_ITEMS });
        world.Post(link, new tagNC_DragDrop { SourWindow = WindowClass.WINDOW_ITEMS, DestWindow = ProbeArea.Shop });
        // A cancelled count carries no drag action: it goes back to the window that asked.
        world.Post(link, new tagNC_Click { Window = ProbeArea.Counter });
        // The click on Counter made the probe call CountAsked with Shop, so this answer reaches
        // Shop's handler although the click was on another window.
        world.Post(link, new tagNC_SelectItemCount { ResultState = false });
        world.Step();

        // Five commands were posted but four are noted, in posting order: the Counter click only
        // asks for a count and does not call Note.
        Assert.Equal(
            [(Role, nameof(tagNC_Click), ProbeArea.Shop), (Role, nameof(tagNC_DragDrop), ProbeArea.Shop),
             (Role, nameof(tagNC_DragDrop), ProbeArea.Shop), (Role, nameof(tagNC_SelectItemCount), ProbeArea.Shop)],
            probe.Got);
        Assert.Empty(logs);
        Assert.False(link.IsClosed);
        var player = world.Player(Role)!;
        // The same four commands are counted in the ProbeVisit attached on entering, so the
        // handlers worked on this player's own part.
        Assert.Equal(4, player.Parts.Get<ProbeVisit>().Commands);

        // Leaving takes the area's part off the player.
        world.Post(link, new tagNC_ReturnRoleSelect());
        // The player object was fetched before this step, so its parts can still be inspected
        // after the role has left.
        world.Step();
        Assert.Null(player.Parts.Find<ProbeVisit>());
    }

    [Fact]
    public void An_area_submits_its_operations_to_the_realm_database_the_world_was_given()
    {
        // The random name gives each run its own directory, so no row from an earlier run can
        // satisfy the read below.
        var dir = Path.Combine(Path.GetTempPath(), "gc-area-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var realm = DevServer.Store.RealmStore.Open(dir, _ => { }))
            {
                var (world, link, _) = Entered([.. ServiceAreas.In(typeof(ProbeArea).Assembly)], realm);
                Assert.Same(realm, world.Store);
                world.Post(link, new tagNC_Click { Window = ProbeArea.Shop, Key = 41 });
                world.Step();
                // Flush has to follow the step, since the click handler submits its operation only
                // when Step runs it. The block then closes the store before the directory is
                // opened again.
                realm.Flush();
            }
            // Committed, so a new start of the store reads it back.
            using var again = DevServer.Store.RealmStore.Open(dir, _ => { });
            string? kept = null;
            // The key read is "probe.7". If no such row exists the callback never runs, kept stays
            // null and the assertion fails.
            again.Read($"SELECT value FROM realm_meta WHERE key = '{ProbeArea.KeyOf(Role)}'", r => kept = r.GetString(0));
            Assert.Equal("41", kept);
        }
        finally
        {
            // A directory that cannot be deleted must not hide the result of the test, so an
            // IOException in the clean-up is swallowed.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }

        // A world made without a database still hands its areas one: it counts what they submit.
        var (memWorld, memLink, _) = Entered([.. ServiceAreas.In(typeof(ProbeArea).Assembly)]);
        memWorld.Post(memLink, new tagNC_Click { Window = ProbeArea.Shop, Key = 2 });
        memWorld.Step();
        var mem = Assert.IsType<DevServer.Store.MemoryRealmStore>(memWorld.Store);
        // Exactly one operation is expected, so entering the world must submit nothing to the
        // store by itself.
        Assert.Equal("probe click", Assert.Single(mem.Recent()).Name);
    }

    [Fact]
    public void A_window_class_claimed_twice_fails_at_start_up_naming_both_areas()
    {
        // The second claimant is appended after the server's areas, so the existing holder comes
        // first in the message and the newcomer after "again by".
        foreach (var (second, holder) in new (IServiceArea, string)[] { (new ClaimsPersonalSet(), "PersonalSet"), (new ClaimsScreen(), "world") })
        {
            var e = Assert.Throws<InvalidOperationException>(() => new GameWorld(WorldFixtures.Realm(), areas: [.. ServerAreas(), second]));
            Assert.Contains($"claimed by the {holder} area and again by the {ServiceAreas.NameOf(second)} area", e.Message);
        }
        // A window command is taken on a claim, never as a command of its own, which would bypass the dispatcher.
        var own = new DelegateArea(s => s.Command<tagNC_DragDrop>((_, _) => { }));
        // This area is the only one given, so no double claim can be the cause. Assert.Throws
        // wants the exact type, which sets this failure apart from the InvalidOperationException
        // of a claim made twice.
        Assert.Throws<ArgumentException>(() => new GameWorld(WorldFixtures.Realm(), areas: [own]));
    }

    /// <summary>
    /// Lets a test write an area's registration as a lambda where it is used.
    /// </summary>
    private sealed class DelegateArea(Action<AreaSetup> register) : IServiceArea
    {
        public void Register(AreaSetup setup) => register(setup);
    }

    /// <summary>
    /// Each row holds a label, a command and the log text expected for it. The logged number is
    /// that of the window the command was routed to: a drag from the bag to WINDOW_DYEING logs 30,
    /// the destination. A text or count that leads to no window logs 0. In the last row window 44
    /// has an area, but that area takes no drags, so the message names it.
    /// </summary>
    public static TheoryData<string, tagNetCmd, string> Unclaimed() => new()
    {
        { "a click on a window no area claims", new tagNC_Click { Window = WindowClass.WINDOW_GUILDALLY },
            "sent CM_CLICK (18) for window 13, which no area claims" },
        { "a drag onto a window no area claims", new tagNC_DragDrop { SourWindow = WindowClass.WINDOW_ITEMS, DestWindow = WindowClass.WINDOW_DYEING },
            "sent CM_DRAGDROP (20) for window 30, which no area claims" },
        { "a window number outside the list", new tagNC_DBLClick { Window = (WindowClass)999 }, "sent CM_DBLCLICK (19) for window 999, which no area claims" },
        { "a kind of text no window sends", new tagNC_InputString { dwTypeID = TInputString.INPUTSTRING_SEARCH, szContent = "x" },
            "sent CM_INPUTSTRING (24) for window 0, which no area claims" },
        { "a count for a drag action that does not exist", new tagNC_SelectItemCount { ResultState = true, TypeID = 99 },
            "sent CM_SELECTCOUNT (25) for window 0, which no area claims" },
        { "a cancelled count nobody asked for", new tagNC_SelectItemCount(), "sent CM_SELECTCOUNT (25) for window 0, which no area claims" },
        { "a command the window's area does not take",
            new tagNC_DragDrop { SourWindow = WindowClass.WINDOW_ITEMS, DestWindow = WindowClass.WINDOW_PERSONALSET },
            "sent CM_DRAGDROP (20) for window 44, which the PersonalSet area does not take" },
    };

    [Theory]
    [MemberData(nameof(Unclaimed))]
    public void A_window_command_no_area_takes_is_logged_once_with_its_cause_and_the_session_goes_on(string why, tagNetCmd command, string line)
    {
        var (world, link, logs) = Entered(ServerAreas());
        world.Post(link, command);
        world.Step();
        // Count and text are checked in one assertion so that a failure prints the row's label
        // with all logged lines. A second line for the same command would fail it too.
        Assert.True(logs.Count == 1 && logs[0].Contains($"role {Role} {line}; ignored"), $"{why}: {string.Join(" | ", logs)}");
        // The player is still served: its switches still reach the personal-settings area.
        world.Post(link, new tagNC_Click { Window = WindowClass.WINDOW_PERSONALSET, Key = 5 });
        world.Step();
        // The click's Key becomes the player's PersonalSet, so 5 here shows that a later command
        // still went through the whole path.
        Assert.Equal(5u, world.Player(Role)!.Info.PersonalSet);
        Assert.False(link.IsClosed);
    }
}
