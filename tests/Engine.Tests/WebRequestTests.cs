/*
 * Runs the engine's web request against an HTTP listener on loopback, inside the test process. The
 * constructor starts the listener and a background loop that picks an answer by path: a stall, a
 * gzip body, a 404 or a small XML text. Each listener test sends a request and then drives the
 * headless host frame by frame until the request is done, since results are checked from the main
 * thread. The tests cover the size bound, the coroutine path, HTTP errors and network errors.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Core;
using Engine.Scene;

namespace Engine.Tests;

using WebRequest = Engine.Net.WebRequest;

public sealed class WebRequestTests : EngineTest, IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(out _, out _);
    private readonly HttpListener _listener = new();
    private readonly string _base;

    public WebRequestTests()
    {
        int port = FreePort();
        _base = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(_base);
        _listener.Start();
        // Started only after the listener, because the loop ends at once while IsListening is
        // false.
        _ = Task.Run(Serve);
    }

    /// <summary>The time-out of a request that is to succeed: a loaded machine's loopback answer can take seconds.</summary>
    private const int Sound = 30_000;

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port; it is read before Stop, then released so that
        // the caller can bind it or find it closed.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, which is how this loop ends on
            // Dispose.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            var path = ctx.Request.Url!.AbsolutePath;
            // The abort is scheduled, not awaited, so the loop goes on serving others; 10 s is far
            // beyond the 200 ms the time-out test allows.
            if (path == "/slow") { _ = Task.Delay(10_000).ContinueWith(_ => ctx.Response.Abort()); continue; }
            if (path == "/packed")
            {
                ctx.Response.AddHeader("Content-Encoding", "gzip");
                await ctx.Response.OutputStream.WriteAsync(Packed.Value);
                ctx.Response.Close();
                continue;
            }
            ctx.Response.StatusCode = path == "/missing" ? 404 : 200;
            ctx.Response.KeepAlive = ctx.Request.KeepAlive;
            var body = Encoding.UTF8.GetBytes(path == "/missing" ? "not here" : "<root><update0 value=\"x\"/></root>");
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
    }

    /// <summary>Eight MiB of zeros, gzip-packed into a few kilobytes.</summary>
    private const int Unpacked = 8 << 20;
    private static readonly Lazy<byte[]> Packed = new(() =>
    {
        using var ms = new MemoryStream();
        // The inner block must close before ToArray: gzip writes its last data and trailer on
        // disposal.
        using (var gz = new System.IO.Compression.GZipStream(ms, System.IO.Compression.CompressionLevel.SmallestSize))
            gz.Write(new byte[Unpacked]);
        return ms.ToArray();
    });

    /// <summary>
    /// The body unpacks to 8,388,608 bytes: over the 1,048,576 bound, under the 16,777,216 one. Its
    /// packed size fits both, so the refusal can only come from counting unpacked bytes.
    /// </summary>
    [Theory]
    [InlineData(1L << 20, false)]
    [InlineData(16L << 20, true)]
    public void A_packed_answer_is_unpacked_only_up_to_the_bound(long maxBytes, bool taken)
    {
        var req = WebRequest.Get(_base + "packed", Sound, maxBytes).Send();
        RunUntilDone(req);
        Assert.Equal(taken, req.Succeeded);
        if (taken) Assert.Equal(Unpacked, req.Bytes.Length);
        else
        {
            Assert.True(req.IsNetworkError);
            Assert.Contains("too large", req.Error);
            Assert.Empty(req.Bytes);
            Assert.True(req.DownloadedBytes <= maxBytes, $"{req.DownloadedBytes} bytes taken");
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }

    /// <summary>Runs frames until the request is done; the fake clock does not wait, the worker does.</summary>
    private int RunUntilDone(WebRequest req)
    {
        int frames = 0;
        // Real time bounds the loop, at twice the longest request time-out. Running out does not
        // fail here; the caller's assertions do.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!req.IsDone && DateTime.UtcNow < until)
        {
            _host.RunFrame();
            frames++;
            if (!req.IsDone) Thread.Yield();
        }
        return frames;
    }

    [Fact]
    public async Task PrewarmGetsTheAnswerOfItsOwnListener() => Assert.True(await WebRequest.Prewarm());

    [Fact]
    public void ATaskYieldsARequestAndReadsItsBodyOnTheMainThread()
    {
        var owner = new GameObject("net").AddComponent<Probe>();
        string? text = null;
        int mainThread = Environment.CurrentManagedThreadId, seenOn = -1;
        WebRequest? req = null;
        IEnumerator Fetch()
        {
            req = WebRequest.Get(_base + "UpdateUrl.xml?version=1", Sound).Send();
            yield return req;
            seenOn = Environment.CurrentManagedThreadId;
            text = req.Text;
        }
        owner.StartCoroutine(Fetch());
        // Needs StartCoroutine to have run Fetch up to its first yield, otherwise req is still
        // null.
        RunUntilDone(req!);
        // The loop stops as soon as the request is done, so one more frame lets the coroutine
        // resume and set text.
        _host.RunFrame();

        Assert.True(req!.Succeeded, req.Error);
        Assert.Equal(200, req.StatusCode);
        Assert.Equal("<root><update0 value=\"x\"/></root>", text);
        Assert.Equal(mainThread, seenOn);
    }

    /// <summary>
    /// The server sends "not here" with the 404, so the empty Bytes shows that an error's body is
    /// not handed out.
    /// </summary>
    [Fact]
    public void AnErrorStatusIsAnHttpError()
    {
        var req = WebRequest.Get(_base + "missing", Sound).Send();
        RunUntilDone(req);
        Assert.True(req.IsHttpError);
        Assert.False(req.IsNetworkError);
        Assert.Equal(404, req.StatusCode);
        Assert.Contains("404", req.Error);
        Assert.Empty(req.Bytes);
    }

    [Fact]
    public void AClosedPortAndATimeOutAreNetworkErrors()
    {
        var refused = WebRequest.Get($"http://127.0.0.1:{FreePort()}/x", 5000).Send();
        var slow = WebRequest.Get(_base + "slow", 200).Send();
        // Stays -1 unless Completed is raised, so the check for a frame above 0 also catches a
        // missing event.
        int completedFrame = -1;
        refused.Completed += _ => completedFrame = Time.FrameCount;
        RunUntilDone(refused);
        RunUntilDone(slow);

        Assert.True(refused.IsNetworkError);
        Assert.False(string.IsNullOrEmpty(refused.Error));
        Assert.Equal(0, refused.StatusCode);
        Assert.True(completedFrame > 0, "Completed is raised from a frame");
        Assert.True(slow.IsNetworkError);
        Assert.Equal("Request timeout", slow.Error);
    }
}
