/*
 * Measures how fast the client's socket code takes in and dispatches a flood of identical walk
 * messages. Setup builds one frame, repeats it into _bytes and connects SocketInstance to a local
 * listener. DispatchBurst then sends the whole array on a second thread while its own thread pumps
 * Update. OnWalk raises _walks for each message dispatched, and that count ends the run.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Client.Message;
using Client.Net;

namespace Bench;

/// <summary>
/// The time from a burst of 80,000 small server messages (about 5 MiB of frames, five times the
/// receive ring) arriving at once to the last of them dispatched: the ring fills, reading is held,
/// and each frame's pump (50 dispatches) lets the rest in. Loopback, one connection for the run.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public class BurstDispatchBench
{
    public const int Burst = 80_000;

    private TcpListener _listener = null!;
    private Socket _server = null!;
    private SocketInstance _client = null!;
    private byte[] _bytes = null!;
    private int _walks;

    private void OnWalk(tagNS_SyncWalk w) => _walks++;

    [GlobalSetup]
    public void Setup()
    {
        var w = new InputStream(256);
        BinarySerialize.Serialize(w, new tagNS_SyncWalk { RoleID = 7, Dir = Vector3.UnitX, XZSpeed = 5 }.With(ServerMessage.SM_MOVE));
        BinaryPrimitives.WriteInt16LittleEndian(w.Buffer, (short)w.Length);
        // Room for four characters per three bytes begun, plus three more: 30 bytes give 32 / 3 *
        // 4 + 3 = 43. Only the n bytes BuildFrame reports are repeated.
        var frame = new byte[(w.Length + 2) / 3 * 4 + 3];
        int n = TPacketSender.BuildFrame(w.Buffer.AsSpan(0, w.Length), frame, secondEncoding: true);
        _bytes = new byte[n * Burst];
        for (int i = 0; i < Burst; i++) frame.AsSpan(0, n).CopyTo(_bytes.AsSpan(i * n));

        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _client = SocketInstance.Instance;
        _client.HeartTick = int.MaxValue / 2;
        _client.Connect("127.0.0.1", (ushort)((IPEndPoint)_listener.LocalEndpoint).Port);
        _server = _listener.AcceptSocket();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Update is pumped while waiting, for at most ten seconds, since the benchmark needs
        // Connected to be true before its first burst.
        while (!_client.Connected && DateTime.UtcNow < deadline) { _client.Update(); Thread.Sleep(1); }
        if (!_client.Connected) throw new InvalidOperationException("no connection");
        TNetMessage.AddListener<tagNS_SyncWalk>(ServerMessage.SM_MOVE, OnWalk);
    }

    [Benchmark]
    public int DispatchBurst()
    {
        _walks = 0;
        // A blocking Send of this size stalls once the socket buffers fill, and the Update calls
        // below are what drain them, so sending on this thread could hang.
        var send = new Thread(() => _server.Send(_bytes)) { IsBackground = true };
        send.Start();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (_walks < Burst)
        {
            _client.Update();
            if (!_client.Connected || DateTime.UtcNow > deadline) throw new InvalidOperationException($"{_walks} of {Burst} dispatched");
        }
        send.Join();
        return _walks;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TNetMessage.RemoveThisAllListener(this);
        _client.Disconnect();
        _server.Dispose();
        _listener.Stop();
    }
}
