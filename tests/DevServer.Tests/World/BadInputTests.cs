/*
 * Sends broken, unknown, excessive or untimely input through real clients and checks that only the
 * sender is affected. The constructor puts two players in the world through the shared
 * WorldHarness, and a third account is logged in where a session without a role is needed. Most
 * tests end in OthersGoOn, which has one player walk and the other see it. Clients and world run
 * apart, so a test sends first, then steps the world, then reads.
 */
using System.Numerics;
using DevServer.World.Bots;
using static DevServer.Tests.World.WorldHarness;

namespace DevServer.Tests.World;

/// <summary>What a hostile or broken client sends: logged, dropped or the session closed; the world and the others go on.</summary>
[Collection(NetCollection.Name)]
public sealed class BadInputTests : ServerTest, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each starts with its own harness
    /// and world.
    /// </summary>
    private readonly WorldHarness _h = new();
    private readonly BotClient _a, _b;
    private readonly int _aId;

    /// <summary>
    /// Waits for each client's SM_SHOWSTATICOBJECT before going on, so that a test starts with both
    /// players entered.
    /// </summary>
    public BadInputTests()
    {
        _a = _h.Entered(0);
        Until(_a, ServerMessage.SM_SHOWSTATICOBJECT);
        _b = _h.Entered(1);
        Until(_b, ServerMessage.SM_SHOWSTATICOBJECT);
        _aId = _h.RoleIds["player"];
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Serialises a record to raw bytes that a test can damage. The first two bytes are then
    /// overwritten with the total length, the size field the tests falsify.
    /// </summary>
    private static byte[] Packet(tagNetCmd record)
    {
        var s = new InputStream(ProtocolConstants.MaxPacketSize);
        Assert.True(BinarySerialize.Serialize(s, (object)record));
        var bytes = s.Buffer[..s.Length];
        BitConverter.TryWriteBytes(bytes.AsSpan(0, 2), (short)bytes.Length);
        return bytes;
    }

    /// <summary>The other player still walks and is still seen: the world is unharmed.</summary>
    private void OthersGoOn(BotClient walker, BotClient watcher, int walkerId)
    {
        var to = WorldFixtures.Entry1 + new Vector3(0.3f, 0, 0.3f);
        walker.Walk(to);
        _h.StepAfter(1);
        // Takes the newest walk the watcher received. If there was none, both sides of the tuple
        // are null and the comparison fails cleanly.
        var walk = _h.Sync(watcher).Where(p => p.Command == (ushort)ServerMessage.SM_MOVE).Select(p => p.Read<tagNS_SyncWalk>()).LastOrDefault();
        Assert.Equal((walkerId, to), (walk?.RoleID, walk?.dstPos));
    }

    public static TheoryData<string, byte[], string> Damaged()
    {
        var move = Packet(new tagNC_MouseWalk { srcPos = new(1, 2, 3), dstPos = new(1, 2, 3) }.WithCommand());
        var unknown = Packet(new tagNC_RoleMapTrigger { PacketCommand = 999, TriggerID = 1 });
        // The copy keeps move intact. Without it the false size would also land in the "cut short"
        // row, which is sliced from move further down.
        var lying = (byte[])move.Clone();
        BitConverter.TryWriteBytes(lying.AsSpan(0, 2), (short)(move.Length + 40));
        return new()
        {
            { "a move cut short", move[..20], "damaged command 11" },
            { "a size that lies", lying, "damaged command 11" },
            { "an unknown command", unknown, "command 999, which the world does not know" },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_command_that_is_unknown_or_damaged_is_logged_and_dropped_and_the_session_goes_on(string what, byte[] packet, string logged)
    {
        _ = what;
        _a.SendPacket(packet);
        _h.StepAfter(1);
        Assert.Contains(_h.Logs, l => l.Contains(logged));
        // The damaged move must not be applied even in part: the player still stands at its entry
        // point.
        Assert.Equal(WorldFixtures.Entry1, _h.World.Player(_aId)!.Pos);
        OthersGoOn(_a, _b, _aId);
    }

    [Fact]
    public void A_damaged_role_command_at_the_gate_is_dropped_and_the_session_goes_on()
    {
        var c = _h.LoggedIn(2);
        var create = Packet(new tagNC_CreateRole { RoleName = "Dorian", Sex = ERoleSex.ERS_Man }.WithCommand());
        var cut = create[..^3];
        // The size is corrected after cutting three bytes, so the frame agrees with its length and
        // the damage shows only when the record itself is read.
        BitConverter.TryWriteBytes(cut.AsSpan(0, 2), (short)cut.Length);
        c.SendPacket(cut);
        c.Send(new tagNC_EnumRole().WithCommand());
        // The list is requested after the damaged command, so its answer shows the session
        // survived, and Dorian's absence shows that no role was made.
        var roles = c.Expect<tagNS_EnumRole>(ServerMessage.SM_CHARINFO);
        Assert.Equal(["Cedric"], roles!.RoleList.Select(r => r.szRoleName));
        Assert.Null(c.Expect(ServerMessage.SM_CHARCREATE, TimeSpan.FromMilliseconds(50)));
    }

    [Fact]
    public void Junk_between_frames_does_not_reach_the_world_and_the_session_goes_on()
    {
        var junk = new byte[300];
        new Random(7).NextBytes(junk);
        // Start and end markers are replaced by 0x20 so the junk can never form a frame. The fixed
        // seed makes each run send the same bytes.
        for (int i = 0; i < junk.Length; i++) if (junk[i] is ProtocolConstants.PacketStart or ProtocolConstants.PacketEnd) junk[i] = 0x20;
        _a.SendRaw(junk);
        OthersGoOn(_a, _b, _aId);
    }

    [Fact]
    public void A_flood_of_moves_closes_that_session_alone()
    {
        // One hundred more than a tick allows, so the limit is passed by a clear margin.
        int n = _h.World.Rules.MaxInputsPerTick + 100;
        for (int i = 0; i < n; i++) _a.Walk(WorldFixtures.Entry1 + new Vector3(0, 0, 0.001f * i));
        _h.StepAfter(n);
        Assert.Contains(_h.Logs, l => l.Contains("commands in one tick"));
        var deadline = DateTime.UtcNow + BotClient.Wait;
        // The removal may take more than one step, so the world is stepped until the player is
        // gone, with a deadline to stop a hang.
        while (_h.World.Player(_aId) != null)
        {
            Assert.True(DateTime.UtcNow < deadline, "the flooding session was not removed");
            Thread.Sleep(2);
            _h.Steps(1);
        }
        Assert.Equal(_aId, _b.Expect<tagNS_RemoveRemote>(ServerMessage.SM_HIDE)?.RoleID);
        // The other one walks on, alone now.
        var to = WorldFixtures.Entry1 + new Vector3(0.4f, 0, 0);
        _b.Walk(to);
        _h.StepAfter(1);
        // Nobody is left to watch this walk, so the position is read from the world instead of
        // using OthersGoOn.
        Assert.Equal(to, _h.World.Player(_h.RoleIds["second"])!.Pos);
    }

    [Fact]
    public void World_commands_of_a_session_without_a_role_in_the_world_are_ignored()
    {
        var c = _h.LoggedIn(2);
        c.Walk(WorldFixtures.Entry1);
        c.EnterScene();
        c.Send(new tagNC_RoleMapTrigger { TriggerID = WorldFixtures.ToField }.WithCommand());
        _h.Steps(2);
        Assert.Null(_h.World.Player(_h.RoleIds["third"]));
        // The other player must not have been shown a newcomer, which would mean the scene entry
        // was accepted without a role.
        Assert.DoesNotContain(_h.Sync(_b), p => p.Command == (ushort)ServerMessage.SM_SHOWUSER);
        OthersGoOn(_b, _a, _h.RoleIds["second"]);
    }
}
