using System.Numerics;
using DevServer.World.Bots;
using DevServer.World.Entities;
using static DevServer.Tests.World.WorldHarness;

namespace DevServer.Tests.World;

/// <summary>
/// The world's commands with hostile field values from one session while a second one plays on: no
/// tick may throw and no handler may fail (its catch is the last guard), every entity keeps a real
/// position, the second session keeps its world, and the hostile one is answered or closed with a log line.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class ServerWorldFuzzTests : ServerTest, IDisposable
{
    private readonly WorldHarness _h = new();
    private readonly BotClient _a, _b;
    private readonly int _aId, _bId;

    public ServerWorldFuzzTests()
    {
        _a = _h.Entered(0);
        Until(_a, ServerMessage.SM_SHOWSTATICOBJECT);
        _b = _h.Entered(1);
        Until(_b, ServerMessage.SM_SHOWSTATICOBJECT);
        _aId = _h.RoleIds["player"];
        _bId = _h.RoleIds["second"];
    }

    public void Dispose() => _h.Dispose();

    private static byte[] Packet(tagNetCmd record)
    {
        var s = new InputStream(ProtocolConstants.MaxPacketSize);
        if (!BinarySerialize.Serialize(s, (object)record)) return [];
        var bytes = s.Buffer[..s.Length];
        BitConverter.TryWriteBytes(bytes.AsSpan(0, 2), (short)bytes.Length);
        return bytes;
    }

    private IEnumerable<int> Present()
    {
        var ids = new List<int> { _bId };
        for (int m = 1; m <= 2; m++)
            if (_h.World.Map(m) is { } map) ids.AddRange(map.ById.Keys);
        return ids;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [Theory]
    [InlineData(20261227)]
    [InlineData(777)]
    public void Hostile_commands_from_one_session_leave_the_world_and_the_other_session_sound(int seed)
    {
        // Leaving for role selection takes the hostile player out for good; it has no fields to be hostile in.
        var commands = _h.World.Commands.Records.Where(c => c.Key != ClientMessage.CM_RETURNROLESELECT).OrderBy(c => c.Key).ToList();
        var rnd = new Random(seed);
        var values = new HostileValues(rnd, Present, () => _aId);
        var walkTo = WorldFixtures.Entry1;
        int sent = 0;
        for (int i = 0; i < 1500 && _a.Connected; i++)
        {
            var (cmd, type) = commands[rnd.Next(commands.Count)];
            var record = (tagNetCmd)values.Fill(type, 0)!;
            record.WithCommand(cmd);
            var packet = Packet(record);
            if (packet.Length == 0) continue;
            // Now and then the same command twice, or a few in one tick (fewer than the flood bound).
            int copies = rnd.Next(8) == 0 ? 2 : 1;
            for (int c = 0; c < copies; c++) _a.SendPacket(packet);
            sent += copies;
            try { _h.StepAfter(copies); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"seed {seed}, #{i} {cmd}: a tick threw {e}"); }
            var failed = _h.Logs.Where(l => l.Contains(" failed (")).ToList();
            Assert.True(failed.Count == 0, $"seed {seed}, #{i} {cmd}: {string.Join("; ", failed)}");
            foreach (var m in new[] { _h.World.Map(1), _h.World.Map(2) })
                foreach (var e in m!.ById.Values)
                    Assert.True(Finite(e.Pos) && Finite(e.Face), $"seed {seed}, #{i} {cmd}: {e.Kind} {e.Id} at {e.Pos} facing {e.Face}");
            // The other one walks to and fro now and then; the world takes its moves.
            if (i % 25 == 0)
            {
                walkTo = WorldFixtures.Entry1 + new Vector3((i / 25) % 2 == 0 ? 0.3f : 0f, 0, 0);
                _b.Walk(walkTo);
                _h.StepAfter(1);
                Assert.Equal(walkTo, _h.World.Player(_bId)?.Pos);
            }
        }
        Assert.True(sent > 1000 || !_a.Connected, $"only {sent} commands sent (seed {seed})");
        // The hostile session is still answered, or was closed with the reason in the log.
        if (_a.Connected && _h.World.Player(_aId) is { State: PlayerState.InWorld })
        {
            _a.Drain();
            _h.Sync(_a);
        }
        else Assert.Contains(_h.Logs, l => l.Contains($"role {_aId}"));
        // The second session has its world: it walks on, sees itself, and its view answers.
        var to = WorldFixtures.Entry1 + new Vector3(0.2f, 0, 0.2f);
        _b.Walk(to);
        _h.StepAfter(1);
        Assert.Equal(to, _h.World.Player(_bId)?.Pos);
        Assert.True(_b.Connected);
        _h.Sync(_b);
    }
}
