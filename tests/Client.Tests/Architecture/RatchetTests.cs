/*
 * Compares what the RatchetScan counts find in the repository with the checked-in lists, and tries
 * the counts themselves on made-up input. Kinds is the centre: its keys become the theory's cases,
 * and each entry pairs the search to run with the advice a failure prints. The theory runs the
 * search, reads the list through Listed and fails on a difference in either direction. The two
 * facts call the same RatchetScan methods on small sources held in strings, and on the nested
 * StaticsProbe class through reflection, so a count that has gone wrong shows apart from the state
 * of the repository.
 */
using Client.Tests.Resource;

namespace Client.Tests.Architecture;

/// <summary>
/// The architecture ratchet: for each kind of place the code should have fewer of, a list of the ones it
/// still has, in ratchet/KIND.txt next to this file, one a line. As with the layer allowlist, the lists
/// only shrink: a new place fails, and so does a listed one that is gone (take its line off the list).
/// </summary>
public sealed class RatchetTests : ClientTest
{
    /// <summary>
    /// The kind is both the key in Kinds and the file name, so a new kind needs a list file of the
    /// same name, even an empty one: File.ReadAllLines throws when it is missing.
    /// </summary>
    private static string ListFile(string kind) => Path.Combine(TempData.RepoRoot(), "tests", "Client.Tests", "Architecture", "ratchet", kind + ".txt");

    /// <summary>
    /// Parsed on first use and then shared by the hand-stamps and long-lines cases, which also
    /// cover the tests and benchmarks; the other source counts look at Product only.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<RatchetScan.Source>> s_everything = new(() => RatchetScan.Parse(["src", "tools", "tests", "bench"]));

    private static IEnumerable<RatchetScan.Source> Product => RatchetScan.Sources;

    /// <summary>Each kind: what finds its places, and what to do instead.</summary>
    private static readonly Dictionary<string, (Func<SortedSet<string>> Find, string Instead)> Kinds = new(StringComparer.Ordinal)
    {
        ["hooks"] = (() => RatchetScan.Hooks(RatchetScan.Assemblies),
            "settable static delegates: pass the part in through the session or the constructor"),
        ["static-state"] = (() => RatchetScan.StaticState(RatchetScan.Assemblies),
            "static fields that are not read-only: keep the state on an object the session or the context owns"),
        ["area-lookups"] = (() => RatchetScan.AreaLookups(Product),
            "areas finding each other with OfType<T>: let the area take what it needs through its setup"),
        ["big-classes"] = (() => RatchetScan.BigClasses(Product),
            $"classes over {RatchetScan.MaxClassLines} lines or {RatchetScan.MaxClassFields} fields: split them by the state they hold"),
        ["misnamed-files"] = (() => RatchetScan.MisnamedFiles(Product),
            "files that hold no type of their name: name the file after its type"),
        ["crowded-files"] = (() => RatchetScan.CrowdedFiles(Product),
            "files with more than one top-level type: give each type its own file"),
        ["namespace-names"] = (() => RatchetScan.TypesNamedAsTheirNamespace(Product),
            "types named as their own namespace: rename the type or the folder"),
        ["hand-stamps"] = (() => RatchetScan.HandStamps(s_everything.Value),
            "records given a command id by hand: stamp with With(ServerMessage.X) or WithCommand(), or leave it to the send path"),
        ["long-lines"] = (() => RatchetScan.LongLines(s_everything.Value),
            $"files with lines over {RatchetScan.MaxLineLength} characters (the file: how many): break the lines; when a file has fewer, write its new count"),
    };

    public static TheoryData<string> KindNames => [.. Kinds.Keys];

    /// <summary>
    /// Blank lines and lines starting with # are dropped, so a list can carry notes. The rest must
    /// equal the scan's text exactly, case included; a line listed twice counts once.
    /// </summary>
    private static HashSet<string> Listed(string kind) =>
        [.. File.ReadAllLines(ListFile(kind)).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#'))];

    [Theory]
    [MemberData(nameof(KindNames))]
    public void The_code_has_no_more_of_a_kind_than_its_list_and_the_list_no_more_than_the_code(string kind)
    {
        // Kinds holds functions, so a scan runs only when its own case does, and a scan that
        // throws fails that case alone.
        var (find, instead) = Kinds[kind];
        var found = find();
        var listed = Listed(kind);
        // An entry that carries a count is compared as a whole. If a list says "A.cs: 4" and the
        // scan now finds "A.cs: 3", the new text lands in added and the old one in gone, so the
        // line has to be rewritten with the lower number.
        var added = found.Where(f => !listed.Contains(f)).ToList();
        // A HashSet promises no order, so the lines are sorted to keep the failure message the
        // same from run to run.
        var gone = listed.Where(l => !found.Contains(l)).Order(StringComparer.Ordinal).ToList();
        Assert.True(added.Count == 0 && gone.Count == 0,
            $"new {instead}:\n" + string.Join("\n", added)
            + $"\nlisted in {ListFile(kind)} but gone (take the lines off the list):\n" + string.Join("\n", gone));
    }

    /// <summary>Each count finds its kind in a small made-up source, and passes over the look-alikes beside it.</summary>
    [Fact]
    public void Each_count_finds_its_kind_in_a_made_up_source_and_not_its_look_alikes()
    {
        // Each source is bait for one count or a look-alike for another. Probe.cs has two
        // top-level types, one named as its namespace; Helpers.cs holds only ProbeHelpers;
        // ProbeFrame.Keys.cs holds a partial ProbeFrame and must pass as well named. Stamps.cs
        // sets PacketCommand by hand beside a permitted WithCommand(). VipArea looks up another
        // area, which counts, and its own type, which does not.
        var sources = new[]
        {
            RatchetScan.Of("src/Client/Probe/Probe.cs", """
                namespace Client.Probe;
                public sealed class Probe { }
                public enum ProbeKind { A }
                """),
            RatchetScan.Of("src/Client/Probe/Helpers.cs", "namespace Client.Probe; internal static class ProbeHelpers { }"),
            RatchetScan.Of("src/Client/Probe/ProbeFrame.Keys.cs", "namespace Client.Probe; public sealed partial class ProbeFrame { }"),
            RatchetScan.Of("src/Client/Probe/Stamps.cs", """
                namespace Client.Probe;
                internal static class Stamps
                {
                    static object A() => new tagNC_Say { PacketCommand = (short)ClientMessage.CM_SAY };
                    static object B(short id) => new tagNC_Say { PacketCommand = id };
                    static object C() => new tagNC_Say().WithCommand();
                }
                """),
            RatchetScan.Of("tools/DevServer/World/Vip/VipArea.cs",
                "namespace DevServer.World.Vip; sealed class VipArea { object S(GameWorld w) => w.Areas.OfType<Shop.ShopArea>().Single();"
                + " object V(GameWorld w) => w.Areas.OfType<VipArea>(); }"),
            RatchetScan.Of("tools/DevServer/World/Shop/ShopArea.cs", "namespace DevServer.World.Shop; sealed class ShopArea { }"),
        };
        Assert.Equal(["src/Client/Probe/Helpers.cs"], RatchetScan.MisnamedFiles(sources).Where(p => p.StartsWith("src/", StringComparison.Ordinal)));
        Assert.Equal(["src/Client/Probe/Probe.cs"], RatchetScan.CrowdedFiles(sources));
        Assert.Equal(["Client.Probe.Probe"], RatchetScan.TypesNamedAsTheirNamespace(sources));
        Assert.Equal(["src/Client/Probe/Stamps.cs"], RatchetScan.HandStamps(sources));
        // The entry reads as the area that looks, the type it looks for, and that type's area in
        // brackets. The OfType<VipArea>() call inside VipArea adds no second entry.
        Assert.Equal(["Vip -> ShopArea (Shop)"], RatchetScan.AreaLookups(sources));

        // The indent and comment marks take 7 characters, so the x's fill the line to exactly the
        // length asked for, not counting the line break. A length under 7 would throw.
        string Line(int length) => "    // " + new string('x', length - 7) + "\n";
        // Three long lines: one over the limit by 1, one exactly at it, one over by 40 and ended
        // with \r\n. Only the first and the last count, which gives the 2 below; a line at the
        // limit is allowed.
        var wide = RatchetScan.Of("src/Client/Probe/Wide.cs",
            "namespace Client.Probe;\r\n" + Line(RatchetScan.MaxLineLength + 1) + Line(RatchetScan.MaxLineLength)
            + Line(RatchetScan.MaxLineLength + 40).Replace("\n", "\r\n", StringComparison.Ordinal));
        Assert.Equal(["src/Client/Probe/Wide.cs: 2"], RatchetScan.LongLines([wide, sources[0]]));

        // One field more than allowed. The class runs from its declaration to its closing brace:
        // declaration, opening brace, MaxClassFields + 1 fields and closing brace make
        // MaxClassFields + 4 lines.
        var big = RatchetScan.Of("src/Client/Probe/Big.cs", "namespace Client.Probe;\npublic sealed partial class Big\n{\n"
            + string.Concat(Enumerable.Range(0, RatchetScan.MaxClassFields + 1).Select(i => $"    int f{i};\n")) + "}\n");
        // The declaration, two braces and MaxClassLines - 3 empty lines make exactly
        // MaxClassLines, so this part sits on the bound without passing it.
        var tall = RatchetScan.Of("src/Client/Probe/Big.Part.cs",
            "namespace Client.Probe;\npublic sealed partial class Big\n{\n" + new string('\n', RatchetScan.MaxClassLines - 3) + "}\n");
        // Partial declarations are added up under the full type name: lines of both parts, then
        // fields, which only the first part has. The namespace line is outside the class and not
        // counted.
        Assert.Equal((RatchetScan.MaxClassFields + 4 + RatchetScan.MaxClassLines, RatchetScan.MaxClassFields + 1),
            RatchetScan.Sizes([big, tall])["Client.Probe.Big"]);
        Assert.Equal(["Client.Probe.Big"], RatchetScan.BigClasses([big, tall]));
        // Either part alone is within both bounds.
        Assert.Empty(RatchetScan.BigClasses([tall]));
    }

    /// <summary>The reflection counts: a settable static delegate is a hook, a plain static field state, a read-only one or a cache neither.</summary>
    [Fact]
    public void The_hook_and_state_counts_tell_a_setter_from_a_read_only_field_and_a_cache()
    {
        // The scan takes whole assemblies, so it runs on this test assembly and the asserts keep
        // only names that contain StaticsProbe; statics of other test classes cannot disturb the
        // result.
        var probe = new[] { typeof(RatchetTests).Assembly };
        // Reflection joins a nested type to its outer one with a plus sign, while the scan reports
        // a dot.
        string Of(string member) => typeof(StaticsProbe).FullName!.Replace('+', '.') + "." + member;
        Assert.Equal([Of("Hook"), Of("HookField")], RatchetScan.Hooks(probe).Where(n => n.Contains(nameof(StaticsProbe), StringComparison.Ordinal)));
        // Hook and HookField are missing here although they can be set: a settable delegate is
        // reported as a hook and not a second time as state.
        Assert.Equal([Of("Count"), Of("Current")], RatchetScan.StaticState(probe).Where(n => n.Contains(nameof(StaticsProbe), StringComparison.Ordinal)));
    }

#pragma warning disable CS0067, CS0169, CS0649, IDE0044, IDE0051, CA2211 // members that only the scan reads
    /// <summary>
    /// One member for each case the two counts must tell apart. Hook, HookField, Count and Current
    /// are the expected hits and the others must be passed over, so a member added here may need
    /// adding to the expected lists above.
    /// </summary>
    private static class StaticsProbe
    {
        public static Action? Hook { get; set; }
        public static Action? HookField;
        /// <summary>
        /// Without a setter the field behind the property is read-only, so this is no hook.
        /// </summary>
        public static Action? Fixed { get; } = null;
        public static readonly Action? ReadOnly = null;
        /// <summary>
        /// An event is backed by a static delegate field that changes, yet it must be reported
        /// neither as a hook nor as state.
        /// </summary>
        public static event Action? Changed;
        public static int Count;
        public static object? Current { get; set; }
        /// <summary>
        /// This and the delegate below are plain mutable statics that must be let through as
        /// caches; the delegate one shows that the exception holds for hooks too.
        /// </summary>
        private static Dictionary<int, int>? s_nameCache;
        private static Action? s_handlerCache;
        /// <summary>
        /// Reflection shows a const as a static field that is not marked read-only, so the state
        /// count has to leave it out on its own account.
        /// </summary>
        private const int Limit = 3;
    }
#pragma warning restore CS0067, CS0169, CS0649, IDE0044, IDE0051, CA2211
}
