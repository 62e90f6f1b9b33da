using System.Numerics;
using DevServer.Login;
using DevServer.Protocol;
using DevServer.Roles;
using DevServer.World.Simulation;
using TestSupport;

namespace DevServer.Tests.World;

/// <summary>
/// The server's command table takes each command's id from the record catalogue, refuses a record
/// that disagrees with it, and hands a handler the record as the client wrote it; what is short, lies
/// about its size or has no handler never reaches one.
/// </summary>
public sealed class CommandRegistryTests : ServerTest
{
    private static CommandRegistry<List<tagNetCmd>> Table() => new CommandRegistry<List<tagNetCmd>>()
        .On<tagNC_MouseWalk>((got, c) => got.Add(c))
        // The protocol's jump, which this client never sends, and one of the three records under CM_CLICK.
        .On<tagNC_Jump>((got, c) => got.Add(c))
        .On<tagNC_Click>((got, c) => got.Add(c));

    [Fact]
    public void Ids_come_from_the_catalogue_and_a_record_that_disagrees_is_refused_at_registration()
    {
        var table = Table();
        Assert.Equal(new Dictionary<ClientMessage, Type>
        {
            [ClientMessage.CM_MOVE] = typeof(tagNC_MouseWalk),
            [ClientMessage.CM_ROLEJUMP] = typeof(tagNC_Jump),
            [ClientMessage.CM_CLICK] = typeof(tagNC_Click),
        }, table.Records);

        var notACommand = Assert.Throws<RecordCatalogueException>(() => table.On<tagNS_Say>((_, _) => { }));
        Assert.StartsWith("tagNS_Say is not a client command of the record catalogue", notACommand.Message);
        // One id, two records: the server reads one of them.
        var second = Assert.Throws<InvalidOperationException>(() => table.On<tagNC_KeyboardWalk>((_, _) => { }));
        Assert.Contains("reads CM_MOVE as tagNC_MouseWalk", second.Message);
        Assert.Throws<ArgumentException>(() => table.Dispatch([], new tagNC_StopWalk()));
    }

    private static byte[] AsTheClientWrites(tagNetCmd record)
    {
        var s = new InputStream(ProtocolConstants.MaxPacketSize);
        Assert.True(BinarySerialize.Serialize(s, (object)record));
        var bytes = s.Buffer[..s.Length];
        BitConverter.TryWriteBytes(bytes.AsSpan(0, 2), (short)bytes.Length);
        return bytes;
    }

    public static TheoryData<string, Func<byte[], byte[]>, CommandDecode> Packets => new()
    {
        { "as the client writes it", b => b, CommandDecode.Decoded },
        // Its size field agrees with the cut: only the record's own length shows it short.
        { "cut short", b => { var c = b[..^4]; BitConverter.TryWriteBytes(c.AsSpan(0, 2), (short)c.Length); return c; }, CommandDecode.Damaged },
        { "a size field that lies", b => { BitConverter.TryWriteBytes(b.AsSpan(0, 2), (short)(b.Length + 8)); return b; }, CommandDecode.Damaged },
        { "an id without a handler", b => { BitConverter.TryWriteBytes(b.AsSpan(14, 2), (ushort)ClientMessage.CM_SAY); return b; }, CommandDecode.Unknown },
    };

    [Theory]
    [MemberData(nameof(Packets))]
    public void A_packet_reaches_its_handler_as_its_record_only_when_whole(string what, Func<byte[], byte[]> change, CommandDecode expected)
    {
        var walk = new tagNC_MouseWalk { srcPos = new Vector3(1, 2, 3), dstPos = new Vector3(4, 5, 6), bSwim = true }.WithCommand();
        var table = Table();
        var outcome = table.TryDecode(new ReceivedPacket { Bytes = change(AsTheClientWrites(walk)) }, out var command);
        Assert.True(expected == outcome, what);
        if (expected != CommandDecode.Decoded)
        {
            Assert.Null(command);
            return;
        }
        var got = new List<tagNetCmd>();
        table.Dispatch(got, command!);
        var read = Assert.IsType<tagNC_MouseWalk>(Assert.Single(got));
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(4, 5, 6), true), ((Vector3)read.srcPos, (Vector3)read.dstPos, read.bSwim));
    }

    /// <summary>
    /// Every command the gate and the world read, filled as the client fills it: each decodes whole, so no
    /// least size or field of the server's form drops a real client's commands.
    /// </summary>
    [Fact]
    public void Every_command_the_server_reads_decodes_as_the_client_writes_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gc-commands-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var login = new LoginService(new LoginServiceOptions
            {
                Network = new MemoryNetwork(), LoginPorts = [0], GatePort = 0, AccountsFile = Path.Combine(dir, "accounts.xml"), HashIterations = 1000,
            });
            new RoleService(new RoleStore(null, "123456")).Register(login.Gate);
            var world = new GameWorld(WorldFixtures.Realm());
            Assert.Empty(login.Gate.Commands.Records.Keys.Intersect(world.Commands.Records.Keys));
            var rnd = new Random(45);
            DecodesWhole(login.Gate.Commands, rnd);
            DecodesWhole(world.Commands, rnd);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void DecodesWhole<T>(CommandRegistry<T> table, Random rnd)
    {
        Assert.NotEmpty(table.Records);
        foreach (var (id, type) in table.Records)
        {
            var sent = (tagNetCmd)RecordValues.Fill(type, RecordValues.Round.Random, rnd);
            sent.WithCommand(id);
            var bytes = AsTheClientWrites(sent);
            sent.PacketSize = (short)bytes.Length;
            var outcome = table.TryDecode(new ReceivedPacket { Bytes = bytes }, out var read);
            Assert.True(outcome == CommandDecode.Decoded, $"{id} ({type.Name}): {outcome}");
            Assert.Null(RecordValues.Diff(sent, read, type.Name));
        }
    }
}
