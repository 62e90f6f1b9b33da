using System.Numerics;
using Client.CombatSys;
using Client.Roles;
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
        // A creature standing idle plays its show 30 to 50 s after it stood, and the first show of a
        // kind loads its call's sound and makes the first one-shot source: a load, not the steady
        // frame, and it would land in the second window below, so a first window that allocated once
        // would always fail. Each creature's first show goes by before the frames are counted.
        ShowsPlayed();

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

    /// <summary>Runs frames until each monster has begun its idle show once.</summary>
    private void ShowsPlayed()
    {
        var idles = Mgr.m_roleMap.Values.OfType<NPC>().Where(n => n.IsMonster)
            .Select(n => (StateIdle_NPC)n.m_pFSM!.GetState(ENpcState.EState_Idle)!).ToArray();
        Assert.Equal(2, idles.Length);
        var shown = new bool[idles.Length];
        int maxFrames = (int)Math.Ceiling((StateIdle_NPC.MaxEaseWait + 10_000) / _w.Clock.StepMs);
        for (int frames = 0; shown.Contains(false); frames++)
        {
            if (frames >= maxFrames) throw new TimeoutException($"no show of each creature after {frames} frames");
            _w.Host.RunFrame();
            for (int i = 0; i < idles.Length; i++) shown[i] |= idles[i].Step == StateIdle_NPC.ENpcIdleStep.EStep_Ease;
        }
    }

    /// <summary>One counted frame: what it allocated, the collections it saw and the cores it ran on.</summary>
    private struct FrameCount
    {
        public long Bytes;
        public int Gen0, Gen1, Gen2, CoreBefore, CoreAfter;

        public readonly override string ToString() =>
            $"{Bytes} B (collections {Gen0}/{Gen1}/{Gen2}, core {CoreBefore}->{CoreAfter})";
    }

    /// <summary>What <paramref name="count"/> frames allocated on this thread, or null when nothing.</summary>
    private string? AllocationsIn(int count)
    {
        var perFrame = new FrameCount[count];
        var received = Client.Net.SocketInstance.Instance.GameReceiver;
        long receivedBefore = received.AllReceiveBytes;
        int logsBefore = _w.Logs.Count;
        long bytes = 0;
        for (int i = 0; i < perFrame.Length; i++)
        {
            ref var f = ref perFrame[i];
            (f.Gen0, f.Gen1, f.Gen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            f.CoreBefore = Thread.GetCurrentProcessorId();
            long before = GC.GetAllocatedBytesForCurrentThread();
            _w.Host.RunFrame();
            f.Bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            f.CoreAfter = Thread.GetCurrentProcessorId();
            (f.Gen0, f.Gen1, f.Gen2) = (GC.CollectionCount(0) - f.Gen0, GC.CollectionCount(1) - f.Gen1, GC.CollectionCount(2) - f.Gen2);
            bytes += f.Bytes;
        }
        if (bytes == 0) return null;
        var frames = perFrame.Select((f, i) => (f, i)).Where(x => x.f.Bytes != 0).Take(10).Select(x => $"{x.i}: {x.f}");
        string[] logs;
        lock (_w.Logs) logs = [.. _w.Logs.Skip(logsBefore)];
        var memory = GC.GetGCMemoryInfo();
        return $"{count} frames allocated {bytes} bytes ({bytes / (double)count:0.#} a frame); frames {string.Join(", ", frames)}; "
            + $"memory load {memory.MemoryLoadBytes >> 20} MiB, high from {memory.HighMemoryLoadThresholdBytes >> 20} MiB; "
            + $"{received.AllReceiveBytes - receivedBefore} bytes received meanwhile; {logs.Length} log lines: {string.Join(" | ", logs)}";
    }
}
