/*
 * Compares the text that WireSchema.Write gives for the records with a snapshot file in the source
 * tree, or rewrites that file when an environment variable asks for it. The remaining tests show
 * that such a comparison can fail: small record classes that differ from tagNS_Shape in one
 * respect are described and diffed against it, and the diff of two literal texts is pinned in
 * full.
 */
namespace Client.Tests.Records;

/// <summary>
/// The checked-in wire schema is the reviewed layout of every record: a field moved, retyped or resized
/// in a record class fails here with the diff, until the snapshot is regenerated and the change reviewed.
/// </summary>
public class WireSchemaTests : ClientTest
{
    private const string UpdateVariable = "UPDATE_WIRE_SCHEMA";

    /// <summary>
    /// Climbs from the folder of the test binaries to the nearest ancestor holding GameClient.slnx,
    /// so an update rewrites the file in the source tree and not a copy in the output folder.
    /// </summary>
    private static string SnapshotPath()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx")))
                return Path.Combine(d.FullName, "tests", "Client.Tests", "Records", "wire-schema.txt");
        throw new DirectoryNotFoundException("no GameClient.slnx above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void EveryRecordLayoutMatchesTheCheckedInSchema()
    {
        var actual = WireSchema.Write();
        var path = SnapshotPath();
        // Only the exact value "1" updates. That run returns without comparing, so it passes
        // whatever the layout is.
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            File.WriteAllText(path, actual);
            return;
        }
        // A checkout may hold the file with \r\n, so its line endings are brought to \n before the
        // exact comparison. A missing file counts as empty text and so fails below with a diff
        // instead of an exception.
        var expected = File.Exists(path) ? File.ReadAllText(path).ReplaceLineEndings("\n") : "";
        if (expected == actual) return;
        Assert.Fail($"The wire layout of the records differs from {path}:\n\n{WireSchema.Diff(expected, actual)}\n"
            + $"If the change is meant, regenerate the file and review its diff with the change:\n"
            + $"  {UpdateVariable}=1 dotnet test tests/Client.Tests -c Release --filter FullyQualifiedName~WireSchemaTests");
    }

    public sealed class Inner { public int A; public short B; }
    public class tagNS_Shape : tagNetCmd
    {
        public int Id; public byte Kind; public int[] Slots = new int[3]; public Inner In = new(); public List<Inner> Items = [];
    }
    public class tagNS_Swapped : tagNetCmd
    {
        public byte Kind; public int Id; public int[] Slots = new int[3]; public Inner In = new(); public List<Inner> Items = [];
    }
    public class tagNS_Retyped : tagNetCmd
    {
        public short Id; public byte Kind; public int[] Slots = new int[3]; public Inner In = new(); public List<Inner> Items = [];
    }
    /// <summary>
    /// The declared type of Slots stays int[]; only the length in the initializer differs, 4
    /// instead of 3.
    /// </summary>
    public class tagNS_Resized : tagNetCmd
    {
        public int Id; public byte Kind; public int[] Slots = new int[4]; public Inner In = new(); public List<Inner> Items = [];
    }
    public sealed class InnerSwapped { public short B; public int A; }
    public class tagNS_NestedSwap : tagNetCmd
    {
        public int Id; public byte Kind; public int[] Slots = new int[3]; public InnerSwapped In = new(); public List<Inner> Items = [];
    }
    public class tagNS_ItemSwap : tagNetCmd
    {
        public int Id; public byte Kind; public int[] Slots = new int[3]; public Inner In = new(); public List<InnerSwapped> Items = [];
    }

    /// <summary>
    /// Drops the first line, which names the record, and gives InnerSwapped the name of Inner.
    /// Otherwise the class names alone would make every pair differ, and the test would pass
    /// without a layout change being seen.
    /// </summary>
    private static string Body(Type t)
    {
        var sb = new System.Text.StringBuilder();
        WireSchema.Describe(sb, t);
        var text = sb.ToString();
        return text[(text.IndexOf('\n') + 1)..].Replace(nameof(InnerSwapped), nameof(Inner));
    }

    [Theory]
    [InlineData(typeof(tagNS_Swapped))]
    [InlineData(typeof(tagNS_Retyped))]
    [InlineData(typeof(tagNS_Resized))]
    [InlineData(typeof(tagNS_NestedSwap))]
    [InlineData(typeof(tagNS_ItemSwap))]
    public void AMovedRetypedOrResizedFieldChangesTheSchema(Type changed)
    {
        var diff = WireSchema.Diff(Body(typeof(tagNS_Shape)), Body(changed));
        // The line break put in front lets a marker on the very first line of the diff match too.
        Assert.Contains("\n- ", "\n" + diff);
        Assert.Contains("\n+ ", "\n" + diff);
    }

    [Fact]
    public void TheDiffNamesTheRecordAndShowsTheSwappedLines()
    {
        // Only tagB changes, so tagA must not appear in the diff. With the one-byte Kind first, Id
        // moves from 16 to 17 while the total stays 21.
        var before = "tagA  server -> client SM_SAY 28\n  @16 X: int32 (4 bytes)\n  = 20 bytes\n\n"
            + "tagB  server -> client SM_MOVE 29\n  @16 Id: int32 (4 bytes)\n  @20 Kind: byte (1 byte)\n  = 21 bytes\n";
        var after = before.Replace("  @16 Id: int32 (4 bytes)\n  @20 Kind: byte (1 byte)", "  @16 Kind: byte (1 byte)\n  @17 Id: int32 (4 bytes)");
        Assert.Equal("""
            @@ tagB  server -> client SM_MOVE 29
            -   @16 Id: int32 (4 bytes)
            -   @20 Kind: byte (1 byte)
            +   @16 Kind: byte (1 byte)
            +   @17 Id: int32 (4 bytes)

            """.ReplaceLineEndings("\n"), WireSchema.Diff(before, after));
    }
}
