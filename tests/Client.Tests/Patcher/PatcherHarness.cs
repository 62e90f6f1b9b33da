using System.Diagnostics;
using System.Security.Cryptography;
using Client.Message;
using Client.Patcher;
using Client.Platform;
using DevServer.Update;
using Engine.Core;
using TestSupport;

namespace Client.Tests.Patcher;

/// <summary>
/// A client data folder, a served folder behind a DevServer update server on loopback, a headless
/// host on the fake clock and a fresh patcher. Frames run until a condition holds; the window's
/// per-frame pump is played by calling the patcher's update each frame.
/// </summary>
internal sealed class PatcherHarness : IDisposable
{
    public readonly TempFolder Client = new();
    public readonly TempFolder Served = new();
    public readonly RecordingPlatform Platform;
    public readonly UpdateServer Server;
    public readonly EngineHost Host;
    public readonly List<tagDwonLoadEvent> Prompts = [];
    public readonly List<tagRefreshVersionEvent> Versions = [];
    private readonly List<UpdateServer> _extra = [];

    /// <summary>
    /// The wall-clock bound of a sound request, both ways: the patcher's time-outs and the server's
    /// wait for a request head (its own default is short, against sockets held open on purpose).
    /// </summary>
    public const int SoundMs = 30_000;

    public PatcherHarness()
    {
        TestState.Enter();
        Host = EngineHost.CreateHeadless(out _, out _);
        Platform = new RecordingPlatform(Client.Path);
        Platform.Initialize();
        PlatformInterface.SetInstance(Platform);
        Server = new UpdateServer(Served.Path) { ResVersion = 7, TimeoutHoldMs = 60_000, RequestTimeoutMs = SoundMs };
        LauncherString.Instance.ParseString("DownloadNewApp=New client\r\nDownloadSizeAlert={0} MiB\r\n");
        var m = UpdateManager.Instance;
        // A sound answer comes within these even on a loaded machine (where a loopback request can
        // wait seconds for a thread), so the counted requests are the faults' own; a test of a stall
        // shortens the time-out for the round of requests that stall.
        m.RequestTimeoutMs = SoundMs;
        m.ReadIdleTimeoutMs = SoundMs;
        m.SmallFileTimeoutMs = SoundMs;
        m.RetryDelaySeconds = 0.5f;
        TGameMessage.AddListener<tagDwonLoadEvent>(GameEventType.DownLoadEvent, Prompts.Add);
        TGameMessage.AddListener<tagRefreshVersionEvent>(GameEventType.RefreshVersion, Versions.Add);
    }

    public UpdateManager Patcher => UpdateManager.Instance;

    /// <summary>Another server on the same served folder (its own faults).</summary>
    public UpdateServer Mirror()
    {
        var s = new UpdateServer(Served.Path) { ResVersion = Server.ResVersion, TimeoutHoldMs = 60_000, RequestTimeoutMs = SoundMs };
        _extra.Add(s);
        return s;
    }

    public void UseServers(params string?[] urls) => LauncherString.Instance.SetUpdateServer(urls);

    /// <summary>A served file under data/, and its entry in the server's list.</summary>
    public byte[] Serve(string name, int size, int seed = 1)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        var path = Path.Combine(Served.Path, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        Server.GenerateMd5List();
        foreach (var s in _extra) s.Md5List = Server.Md5List;
        return bytes;
    }

    public string LocalPath(string name) => Client.Path + "/" + name.ToLowerInvariant();

    public void PutLocal(string name, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LocalPath(name))!);
        File.WriteAllBytes(LocalPath(name), bytes);
    }

    public string LocalVersionFile => Client.Path + "/launcher/android_version.txt";

    public static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    public void Start(System.Collections.IEnumerator task) => Coroutines.StartGlobal(task);

    /// <summary>Runs frames (pumping the patcher) until the condition holds; fails after the wall-clock limit.</summary>
    public void RunUntil(Func<bool> condition, int limitMs = 60_000)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            Host.RunFrame();
            if (!Patcher.IsDoneloadDone) Patcher.update();
            Assert.True(sw.ElapsedMilliseconds < limitMs, $"timed out in state {Patcher.UpdateState}");
        }
    }

    /// <summary>Runs the whole check to its end: done, offline, or waiting for a prompt's answer.</summary>
    public void Patch(bool startCheck = true)
    {
        int prompts = Prompts.Count;
        if (startCheck) Start(Patcher.UpdateResource());
        RunUntil(() => Patcher.IsDoneloadDone || Patcher.UpdateState == EUpdateState.OffLine || Prompts.Count > prompts);
        // Let a just-finished step settle (the last frame's events and saves).
        Host.RunFrame();
    }

    public void Dispose()
    {
        TGameMessage.RemoveListener<tagDwonLoadEvent>(GameEventType.DownLoadEvent, Prompts.Add);
        TGameMessage.RemoveListener<tagRefreshVersionEvent>(GameEventType.RefreshVersion, Versions.Add);
        foreach (var s in _extra) s.Dispose();
        Server.Dispose();
        PlatformInterface.SetInstance(null);
        Platform.Dispose();
        Client.Dispose();
        Served.Dispose();
        TestState.Leave();
    }
}

/// <summary>The desktop platform on a test folder, recording install calls and log lines.</summary>
internal sealed class RecordingPlatform(string dir) : WindowsInterface(dir)
{
    public readonly List<string> Installs = [];
    private readonly List<string> _lines = [];
    /// <summary>Every log and debug line so far (workers write too).</summary>
    public List<string> Lines { get { lock (_lines) return [.. _lines]; } }
    public override void WriteLog(string content) { lock (_lines) _lines.Add(content); base.WriteLog(content); }
    public override void DebugLog(string info, params object?[]? args)
    {
        lock (_lines) _lines.Add(args is { Length: > 0 } ? string.Format(info, args) : info);
        base.DebugLog(info, args);
    }
    public override void InstallCall(string fun, string path) { Installs.Add(path); base.InstallCall(fun, path); }
}
