using System.Numerics;
using Xunit.Abstractions;
using static Client.Tests.Roles.WorldHarness;

namespace Client.Tests.Roles;

/// <summary>
/// The world's frame in play allocates nothing once it is steady: a remote player, monsters, a door
/// and a stone on their machines, after a fight whose held messages have all come out.
/// </summary>
public sealed class WorldFrameAllocationTests(ITestOutputHelper output) : IDisposable
{
    private readonly WorldHarness _w = new();

    public void Dispose() => _w.Dispose();

    private static tagNS_RoleHPChange Hurt(int role, int src, int serial) =>
        new() { RoleID = role, SrcRoleID = src, HPChange = -3, eCause = ERoleHPChangeCause.SkillDamage, PacketSerial = serial };

    [Fact]
    public void Six_hundred_steady_frames_after_a_fight_allocate_nothing_on_the_main_thread()
    {
        var near = new Vector3(2, 0, 2);
        var remote = User(120, near);
        remote.Feature.FeatureState = TFeatureState.wfs_care;
        _w.Deliver(
            (remote, ServerMessage.SM_SHOWUSER),
            (Creature(10011, 20001, near), ServerMessage.SM_SHOW),
            (Creature(10021, 20001, near + new Vector3(2, 0, 0)), ServerMessage.SM_SHOW),
            (Door(10015, near + new Vector3(0, 0, 3)), ServerMessage.SM_SHOWDYNAMICOBJECT),
            (new tagNS_GetStaticObject { ID = 10014, TypeID = 9, Postion = near + new Vector3(3, 0, 3), Durability = 50, MaxDurability = 100 },
                ServerMessage.SM_SHOWSTATICOBJECT));
        Assert.Equal(5, Mgr.m_roleMap.Count);
        // A fight: the local player and the remote one strike every kind; the hits they announce
        // never land here, so each machine holds its messages until they time out.
        int serial = 1;
        foreach (var target in new[] { 10011, 10021, 10015, 10014, 120 })
        {
            _w.Deliver(
                (Hurt(target, target == 120 ? 10011 : LocalID, serial), ServerMessage.SM_STRUCTED),
                (new tagNS_HitTarget { RoleID = target, SrcRoleID = target == 120 ? 10011 : 120, eCause = EHitTargetCause.Skill, PacketSerial = serial },
                    ServerMessage.SM_BEATEN));
            serial++;
        }
        _w.Frames(6);

        // The thread's allocation counter is not exact (the runtime's own tests of it allow a few
        // kilobytes more than was allocated; here once, in a whole suite, never alone): a window that
        // allocated is looked at once more, and a steady allocation shows in both. Counted frame by
        // frame, so a failure says which frames allocated and what reached the client then.
        string? first = null;
        for (int window = 0; window < 2; window++)
        {
            string? seen = AllocationsIn(600);
            if (seen == null) return;
            if (first == null) { first = seen; output.WriteLine("first window: " + seen); continue; }
            Assert.Fail($"first window: {first}; second window: {seen}");
        }
    }

    /// <summary>What <paramref name="count"/> frames allocated on this thread, or null when nothing.</summary>
    private string? AllocationsIn(int count)
    {
        var perFrame = new long[count];
        var received = Client.Net.SocketInstance.Instance.GameReceiver;
        long receivedBefore = received.AllReceiveBytes;
        int logsBefore = _w.Logs.Count;
        long bytes = 0;
        for (int i = 0; i < perFrame.Length; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _w.Host.RunFrame();
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += perFrame[i];
        }
        if (bytes == 0) return null;
        var frames = perFrame.Select((b, i) => (b, i)).Where(f => f.b != 0).Take(10).Select(f => $"{f.i}: {f.b} B");
        string[] logs;
        lock (_w.Logs) logs = [.. _w.Logs.Skip(logsBefore)];
        return $"{count} frames allocated {bytes} bytes ({bytes / (double)count:0.#} a frame); frames {string.Join(", ", frames)}; "
            + $"{received.AllReceiveBytes - receivedBefore} bytes received meanwhile; {logs.Length} log lines: {string.Join(" | ", logs)}";
    }
}
