using System.Numerics;
using Client.Data;
using Client.Guild;
using Client.Hud;
using Client.Message;
using Client.Net;
using Client.Roles;
using DevServer.Protocol;
using DevServer.Records;

namespace Client.Tests.Roles;

/// <summary>
/// The client stage with the world's tables loaded and the role registry initialised, its local
/// player standing at the origin, and the development server's scripted side on an in-memory network.
/// Records the server sends reach the registry through the socket's per-frame dispatch, as in play;
/// <see cref="Deliver"/> waits for them without moving the fake clock, <see cref="Frames"/> moves it.
/// </summary>
internal sealed class WorldHarness : ClientStage
{
    public const int LocalID = 100;

    public readonly MemoryNetwork Network = new();
    public readonly DevListener Server;
    public readonly ServerSession Session;
    private int _sentinel = -1000;
    private int _seenSentinel;

    /// <param name="beforeEntry">Runs before the registry is initialised (the settings a start-up would have applied).</param>
    public WorldHarness(Action? beforeEntry = null)
    {
        beforeEntry?.Invoke();
        SkillProtoData.Instance.LoadFromFile();
        CreatureData.Instance.LoadFromFile();
        PowerData.Instance.LoadFromFile();
        ShaderNames.Instance.LoadFromFile();
        RoleMgr.Instance.Initialize();
        GuildMgr.Instance.Initialize();
        var lp = RoleMgr.Instance.LocalPlayer!;
        lp.ID = LocalID;
        lp.SerializeID = 7;
        TNetMessage.AddListener<tagNS_RoleRename>(ServerMessage.SM_ROLERENAME, OnSentinel);

        Server = new DevListener(Network) { KeepReceived = DevListener.TestKeep };
        Host.AddFrameCallback(Pump);
        var socket = SocketInstance.Instance;
        socket.HeartTick = int.MaxValue / 2;
        socket.ConnectionFactory = Network.Connect;
        socket.Connect(MemoryNetwork.Host, (ushort)Server.Port);
        Until(() => socket.Connected, "connected");
        Session = Server.Sessions.Single();
        Host.RunFrame();
    }

    private static void Pump()
    {
        SocketInstance.Instance.Update();
        GameInputMap.Instance.Update();
        RoleMgr.Instance.Update();
    }

    public static RoleMgr Mgr => RoleMgr.Instance;

    public LocalPlayer Local => Mgr.LocalPlayer!;

    /// <summary>Sends the records as the server would and waits until the client has dispatched them all.</summary>
    public void Deliver(params (tagNetCmd Record, ServerMessage Id)[] records)
    {
        foreach (var (r, id) in records) Session.SendRecord(r.With(id));
        int mark = --_sentinel;
        Session.SendRecord(new tagNS_RoleRename { RoleID = mark }.With(ServerMessage.SM_ROLERENAME));
        for (int pumps = 0; _seenSentinel != mark; pumps++)
        {
            if (pumps >= 10_000) throw new TimeoutException("records not dispatched");
            SocketInstance.Instance.Update();
        }
    }

    public void Deliver(tagNetCmd record, ServerMessage id) => Deliver((record, id));

    private void OnSentinel(tagNS_RoleRename cmd)
    {
        if (cmd.RoleID <= -1000) _seenSentinel = cmd.RoleID;
    }

    /// <summary>Runs frames until the client's clock has passed the tick.</summary>
    public void FramesUntilTick(int tick)
    {
        while (Client.Common.Tools.RunTicks < tick) Host.RunFrame();
    }

    public static tagNS_GetRemoteCreatureState Creature(int id, int typeId, Vector3 pos, TFeatureState state = TFeatureState.wfs_normal) =>
        new() { ID = id, TypeID = typeId, Level = 3, Life = 50, LifeMax = 80, Pos = pos, FaceTo = new Vector3(0, 0, 1), Feature = { FeatureState = state } };

    public static tagNS_GetRemoteRoleState User(int id, Vector3 pos, int serial = 0) =>
        new() { ID = id, SerializeID = serial, Level = 9, Life = 100, LifeMax = 100, Pos = pos, FaceTo = new Vector3(1, 0, 0) };

    public static tagNS_GetDynamicData Door(int id, Vector3 pos, int state = 0) =>
        new() { ID = id, SerializeID = 1, ActionState = state, Life = 10, LifeMax = 10, Pos = pos, TypeID = 30001, CurrentStep = 0 };

    public override void Dispose()
    {
        TNetMessage.RemoveThisAllListener(this);
        try { SocketInstance.Instance.Disconnect(); } catch (Exception) { }
        SocketInstance.Instance.Update();
        SocketInstance.Instance.ConnectionFactory = null;
        Server.Dispose();
        RoleMgr.Instance.Destroy();
        GuildMgr.Instance.Destroy();
        base.Dispose();
    }
}
