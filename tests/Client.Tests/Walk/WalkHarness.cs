using Client.CombatSys;
using Client.Data;
using Client.Roles;
using Client.Tests.MainRoad;
using Client.Tests.World;
using DevServer.Protocol;
using DevServer.World.Realm;
using DevServer.World.Service;

namespace Client.Tests.Walk;

/// <summary>
/// The real client in the development server's sample realm (the same maps on both sides), the
/// world stepped ten times a second on the fake clock, the world's corrections and the client's
/// movement commands recorded. Enters the town and waits until the local player stands there.
/// </summary>
internal sealed class WalkHarness : IDisposable
{
    private static readonly Lazy<RealmData> Sample =
        new(() => RealmLoader.Load(SampleRealmTests.Asset, line => throw new Xunit.Sdk.XunitException("realm load: " + line)));

    public readonly MainRoadHarness H = new();
    public readonly WorldHost World;
    public readonly List<string> Corrections = [];
    private double _nextTickMs;

    public WalkHarness()
    {
        World = new WorldHost(Sample.Value, H.Login.Gate, H.Roles, held: true);
        World.World.Log = line => { if (line.Contains("sent back", StringComparison.Ordinal)) lock (Corrections) Corrections.Add(line); };
        SkillProtoData.Instance.LoadFromFile();
        CreatureData.Instance.LoadFromFile();
        ShaderNames.Instance.LoadFromFile();
        MapLogicData.Instance.LoadFromFile();
        H.Host.AddFrameCallback(() =>
        {
            while (H.Clock.NowMs >= _nextTickMs)
            {
                World.World.Step();
                _nextTickMs += DevServer.World.Simulation.WorldRules.TickMs;
            }
        });
    }

    public void Dispose()
    {
        World.Dispose();
        H.Dispose();
    }

    public LocalPlayer Lp => RoleMgr.Instance.LocalPlayer!;
    public FSM_LP Fsm => Lp.m_FSM!;

    public ServerSession Gate => H.GateSessions.Single(s => !s.IsClosed);

    /// <summary>The client commands of a kind the server has received so far.</summary>
    public List<ReceivedPacket> Sent(ClientMessage command) => [.. Gate.Received.Where(p => p.Command == (ushort)command)];

    public void Enter()
    {
        H.LogInToRoleSelection("Walker");
        H.EnterWorld();
        H.Until(() => RoleMgr.Instance.LocalPlayer is { m_FSM: not null } lp && lp.IsAttributeInited(), "the local player");
        // The machine stands on entering a map once the map entry says so; until then it is put there here.
        if (Fsm.ActiveLowerState == ELowerState.None) Fsm.Change2LowerState_Stand();
        if (Fsm.ActiveUpperState == EUpperState.None) Fsm.Change2UpperState_Idle();
        H.Frames(0.5);
    }

    public void Frames(double seconds) => H.Frames(seconds);
    public void Frame() => H.Host.RunFrame();
}
