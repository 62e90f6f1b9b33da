using System.Diagnostics;
using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Simulation;

namespace DevServer.World.NetProbe;

/// <summary>
/// The connection probe: every few seconds each player in the world is sent a probe carrying the round
/// trip the previous one took; the client answers at once, and the answer to the latest probe gives the
/// next round trip, measured on the server's own clock (the times the client echoes are not trusted).
/// </summary>
public sealed class NetProbeArea : IServiceArea
{
    /// <summary>Ticks between two probes of a player (three seconds at ten ticks a second).</summary>
    public const int ProbeTicks = 30;
    /// <summary>A round trip longer than this is shown as this.</summary>
    public const int MaxRoundTripMs = 999_999;

    private GameWorld _world = null!;

    /// <summary>Whether the automatic fight is for VIP players only (the probe then tells the client so).</summary>
    public bool VipAutoFight { get; set; }

    public void Register(AreaSetup setup)
    {
        _world = setup.World;
        // Entered again on a map change: the probe goes on with what it measured.
        setup.OnEnter(p =>
        {
            p.Parts.GetOrAttach<ConnectionProbe>();
            Probe(p);
        });
        setup.OnLeave(p => p.Parts.Detach<ConnectionProbe>());
        setup.OnMapTick(map =>
        {
            foreach (var p in map.Players)
                if (p.Parts.Find<ConnectionProbe>() is { } probe && _world.Tick >= probe.NextTick) Probe(p);
        });
        setup.Command<tagNC_NetState>(OnAnswer);
    }

    private void Probe(PlayerEntity p)
    {
        var probe = p.Parts.Get<ConnectionProbe>();
        probe.Id++;
#pragma warning disable RS0030 // a network round trip is measured in real time
        probe.SentAt = Stopwatch.GetTimestamp();
#pragma warning restore RS0030
        probe.Answered = false;
        probe.NextTick = _world.Tick + ProbeTicks;
        var record = probe.Record ??= new tagNS_NetState().With(ServerMessage.SM_NETSTATE);
        (record.ID, record.MadeTick, record.CurTick, record.VipAutoFight) = (probe.Id, unchecked((int)_world.NowMs), probe.RoundTripMs, VipAutoFight);
        _world.Send(p, record);
    }

    private void OnAnswer(PlayerEntity p, tagNC_NetState answer)
    {
        // Only the answer to the latest probe counts, and only once: a late or repeated one says nothing of the link now.
        if (p.Parts.Find<ConnectionProbe>() is not { } probe || probe.Answered || answer.ID != probe.Id) return;
        probe.Answered = true;
        probe.Answers++;
#pragma warning disable RS0030 // a network round trip is measured in real time
        probe.RoundTripMs = (int)Math.Min(Stopwatch.GetElapsedTime(probe.SentAt).TotalMilliseconds, MaxRoundTripMs);
#pragma warning restore RS0030
    }
}
