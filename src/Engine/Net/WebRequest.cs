using System.Net;
using Engine.Core;

namespace Engine.Net;

/// <summary>
/// An HTTP GET that runs on the thread pool and is finished on the main thread: the frame loop
/// polls it, copies the result across and raises Completed. Yield it from a task to wait for it.
/// A connection failure or time-out sets <see cref="IsNetworkError"/>; an error status (400 and
/// above) sets <see cref="IsHttpError"/>; anything else is a success with its body. A body that
/// would grow past <see cref="MaxBytes"/> once unpacked fails the request as a network error, so
/// a small compressed answer cannot inflate into gigabytes.
/// </summary>
public sealed class WebRequest : AsyncOperation, IDisposable
{
    /// <summary>Default time-out for obtaining the whole response.</summary>
    public const int DefaultTimeoutMs = 120_000;
    /// <summary>Default bound of a body, after unpacking.</summary>
    public const long DefaultMaxBytes = 64L << 20;

    private static HttpClient? _client;
    private static HttpClient Client => LazyInitializer.EnsureInitialized(ref _client, CreateClient);

    private readonly CancellationTokenSource _cancel = new();
    private Task? _task;
    // Written by the worker, published by the volatile _finished flag, read on the main thread.
    private byte[]? _workerBytes;
    private string? _workerError;
    private int _workerStatus;
    private bool _workerNetworkError;
    private volatile bool _finished;
    private long _received, _expected = -1;
    private string? _text;

    private WebRequest(string url, int timeoutMs, long maxBytes)
    {
        Url = url;
        TimeoutMs = timeoutMs;
        MaxBytes = maxBytes;
    }

    /// <summary>A GET request for <paramref name="url"/>; call <see cref="Send"/> to start it.</summary>
    public static WebRequest Get(string url, int timeoutMs = DefaultTimeoutMs, long maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new WebRequest(url, timeoutMs, maxBytes);
    }

    public string Url { get; }
    public int TimeoutMs { get; }
    /// <summary>The most body bytes taken, counted after unpacking.</summary>
    public long MaxBytes { get; }

    /// <summary>The body; empty until done, and on failure.</summary>
    public byte[] Bytes { get; private set; } = [];
    /// <summary>The body as UTF-8 text.</summary>
    public string Text => _text ??= System.Text.Encoding.UTF8.GetString(Bytes);
    /// <summary>Null on success; otherwise what went wrong.</summary>
    public string? Error { get; private set; }
    /// <summary>The HTTP status code; 0 when no answer arrived.</summary>
    public int StatusCode { get; private set; }
    public bool IsNetworkError { get; private set; }
    public bool IsHttpError { get; private set; }
    public bool Succeeded => IsDone && Error is null;
    /// <summary>Bytes received so far, updated from the worker.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _received);

    public WebRequest Send()
    {
        Begin();
        Track();
        return this;
    }

    /// <summary>
    /// Starts the request on the thread pool without handing it to the frame loop: for a request a
    /// program sends before its engine host exists (a host starts with a fresh loop). A later
    /// <see cref="Send"/> hands it over; until then it never completes on the main thread.
    /// </summary>
    public WebRequest SendEarly()
    {
        Begin();
        return this;
    }

    private void Begin()
    {
        if (_task is not null) return;
        var url = Url;
        _task = Task.Run(() => RunAsync(url));
    }

    /// <summary>
    /// Takes the result now when the worker has finished (main thread), rather than at the frame
    /// loop's next poll; true once the request is done.
    /// </summary>
    public bool FinishIfReady()
    {
        if (!IsDone && _task is not null) Poll();
        return IsDone;
    }

    /// <summary>Cancels a running request; it finishes with an error on the next poll.</summary>
    public void Abort()
    {
        if (!_disposed) _cancel.Cancel();
    }

    private async Task RunAsync(string url)
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
            timeout.CancelAfter(TimeoutMs);
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.ConnectionClose = true;
            request.Headers.ExpectContinue = false;
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            _workerStatus = (int)response.StatusCode;
            var length = response.Content.Headers.ContentLength;
            if (length is long l) Interlocked.Exchange(ref _expected, l);
            if (length > MaxBytes) throw new InvalidDataException(TooLarge());
            await using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            // A length from a compressed answer says nothing about the unpacked size: never trust it for more than the bound.
            using var ms = length is > 0 && length <= MaxBytes && length < int.MaxValue ? new MemoryStream((int)length.Value) : new MemoryStream();
            var buffer = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(buffer, timeout.Token).ConfigureAwait(false)) > 0)
            {
                if (ms.Length + n > MaxBytes) throw new InvalidDataException(TooLarge());
                ms.Write(buffer, 0, n);
                Interlocked.Add(ref _received, n);
            }
            _workerBytes = ms.ToArray();
            if (_workerStatus >= 400) _workerError = "HTTP/1.1 " + _workerStatus + " " + response.ReasonPhrase;
        }
        catch (OperationCanceledException)
        {
            _workerNetworkError = true;
            _workerError = _cancel.IsCancellationRequested ? "Request aborted" : "Request timeout";
        }
        catch (HttpRequestException e)
        {
            _workerNetworkError = true;
            _workerError = e.InnerException?.Message ?? e.Message;
        }
        catch (Exception e)
        {
            _workerNetworkError = true;
            _workerError = e.Message;
        }
        finally { _finished = true; }
    }

    private string TooLarge() => "Response too large: more than " + MaxBytes + " bytes";

    protected internal override void Poll()
    {
        long expected = Interlocked.Read(ref _expected);
        if (expected > 0) Progress = Math.Min(0.99f, (float)DownloadedBytes / expected);
        if (!_finished) return;
        StatusCode = _workerStatus;
        IsNetworkError = _workerNetworkError;
        IsHttpError = !_workerNetworkError && _workerStatus >= 400;
        Error = _workerError;
        Bytes = Error is null ? _workerBytes ?? [] : [];
        Complete();
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _cancel.Cancel();
        if (_finished || _task is null) _cancel.Dispose();
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Keep-alive is off per request; don't hold pooled connections either.
            PooledConnectionLifetime = TimeSpan.Zero,
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            MaxConnectionsPerServer = MaxConnectionsPerServer,
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// Readies the HTTP stack on a worker thread: the first request of a process otherwise spends
    /// tens of milliseconds setting it up, which start-up can spend while its window opens instead.
    /// One request goes to a listener of its own on the loopback that answers "204" and closes;
    /// nothing leaves the machine, and the shared client (with its settings) is not created.
    /// The task's result says whether the answer came back.
    /// </summary>
    public static Task<bool> Prewarm() => Task.Run(async () =>
    {
        try
        {
            using var limit = new CancellationTokenSource(5000);
            using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var serve = Task.Run(async () =>
            {
                using var peer = await listener.AcceptSocketAsync(limit.Token).ConfigureAwait(false);
                var request = new byte[1024];
                await peer.ReceiveAsync(request, limit.Token).ConfigureAwait(false);
                await peer.SendAsync("HTTP/1.1 204 No Content\r\nConnection: close\r\n\r\n"u8.ToArray(), limit.Token).ConfigureAwait(false);
                peer.Shutdown(System.Net.Sockets.SocketShutdown.Both);
            });
            using var client = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero }) { Timeout = Timeout.InfiniteTimeSpan };
            using var response = await client.GetAsync("http://127.0.0.1:" + port + "/", limit.Token).ConfigureAwait(false);
            await serve.ConfigureAwait(false);
            return response.StatusCode == HttpStatusCode.NoContent;
        }
        catch (Exception e) when (e is HttpRequestException or System.Net.Sockets.SocketException or OperationCanceledException or IOException)
        {
            return false;
        }
    });

    /// <summary>Parallel connections per host (set before the first request).</summary>
    public static int MaxConnectionsPerServer { get; set; } = int.MaxValue;
}
