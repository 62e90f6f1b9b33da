using System.Collections;
using System.Net;
using Client.Common;

namespace Client.Patcher;

public sealed partial class UpdateManager
{
    private static HttpClient? s_Http;

    /// <summary>The workers' client: no per-host connection limit, no pooled connections kept.</summary>
    internal static HttpClient Http => LazyInitializer.EnsureInitialized(ref s_Http, static () =>
        new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = int.MaxValue,
            PooledConnectionLifetime = TimeSpan.Zero,
            AutomaticDecompression = DecompressionMethods.None,
        })
        { Timeout = Timeout.InfiniteTimeSpan });

    /// <summary>
    /// Downloads <see cref="m_DownloadList"/> on five worker threads; each file is verified on the main
    /// thread and only then replaces the local copy. Files that fail or arrive wrong are fetched
    /// again, up to <see cref="MaxDownloadRounds"/> rounds, moving to the next update server each
    /// round; what is still wrong after that leaves the patcher offline with a retry.
    /// </summary>
    public IEnumerator BeginDownloadResource()
    {
        m_UrlIndex = 0;
        UpdateState = EUpdateState.Update;
        ErrorKey = "";
        DebugLog("begin time = " + SecondsSinceStart);

        var pending = new List<string>(m_DownloadList);
        for (int round = 0; round < Math.Max(1, MaxDownloadRounds) && pending.Count > 0; round++)
        {
            m_TaskQueue.Clear();
            m_ReDownloadList.Clear();
            var server = PickServer(round);
            if (server == null) break;
            foreach (var name in pending)
            {
                var path = SafeDataPath(name);
                if (path == null) { m_ReDownloadList.Add(name); continue; }
                var att = m_RemoteMD5Table[name];
                m_TaskQueue.Enqueue(new DownloadTask(ResAddress(server, name, att.md5), name, path, this) { MaxBytes = BodyLimit(att.size) });
            }

            lock (m_LockObj) m_OverThreadNum = 0;
            for (int i = 0; i < WorkerCount; i++)
                new Thread(ThreadProc) { Name = "thread:" + i, IsBackground = true }.Start();

            while (WorkersRunning() || m_ActionQueue.Count > 0)
            {
                // The window pumps the results too; draining here keeps a windowless run going.
                update();
                yield return null;
            }
            update();

            CheckFileMd5();
            pending = new List<string>(m_ReDownloadList);
            if (pending.Count > 0)
                DebugLog("download round {0}: {1} file(s) failed, fetching them again", round + 1, pending.Count);
        }

        if (pending.Count > 0)
        {
            m_DownloadList = pending;
            m_ReDownloadList.Clear();
            GoOffLine();
            yield break;
        }

        DebugLog("end time 111 = " + SecondsSinceStart);
        IsDoneloadDone = true;
        SaveResourceVersion();
        LocalResVer = ResVer;
        SendRefreshVersionEvent();
    }

    /// <summary>
    /// The bytes a download of a file listed at <paramref name="listedSize"/> must take: exactly the
    /// size, so the prompt's total is what the patcher writes. A body that runs on past it is cut off,
    /// one that ends short fails, both like a wrong digest.
    /// </summary>
    internal static long BodyLimit(long listedSize) => listedSize;

    private bool WorkersRunning()
    {
        lock (m_LockObj) return m_OverThreadNum < WorkerCount;
    }

    /// <summary>The server for a download round: the one whose list was taken, then the next ones in turn.</summary>
    private string? PickServer(int round)
    {
        int n = ServerCount;
        for (int k = 0; k < n; k++)
        {
            var s = Server((m_ResServerIndex + round + k) % n);
            if (s != null) return s;
        }
        return null;
    }

    /// <summary>
    /// The re-check after the workers: names whose local file now matches (another round or a slow
    /// action delivered it) count as downloaded, so the progress can reach its end; the others stay.
    /// </summary>
    private void CheckFileMd5()
    {
        var failed = new List<string>(m_ReDownloadList);
        m_ReDownloadList.Clear();
        foreach (var name in failed)
        {
            if (m_ReDownloadList.Contains(name)) continue;
            var att = m_RemoteMD5Table[name];
            var path = SafeDataPath(name);
            if (path != null && MD5Util.ComputeFileHash(path) == att.md5) m_DownloadedSize += att.size;
            else m_ReDownloadList.Add(name);
        }
    }

    private void ThreadProc()
    {
        try
        {
            while (m_TaskQueue.TryDequeue(out var task)) task.BeginDownload();
        }
        finally
        {
            // The last result is queued before the worker counts itself finished.
            lock (m_LockObj) m_OverThreadNum++;
        }
    }

    /// <summary>One file download, run on a worker thread into a file beside the target.</summary>
    public sealed class DownloadTask
    {
        public const int ChunkSize = 4096;
        private static readonly object m_CreateLock = new();

        private readonly string _url;
        private readonly string _filename;
        private readonly string _filepath;
        private readonly UpdateManager _parent;
        private readonly int _responseTimeoutMs;
        private readonly int _idleTimeoutMs;

        public DownloadTask(string url, string filename, string filepath, UpdateManager parent)
        {
            _url = url;
            _filename = filename;
            _filepath = filepath;
            _parent = parent;
            _responseTimeoutMs = parent.RequestTimeoutMs;
            _idleTimeoutMs = parent.ReadIdleTimeoutMs;
        }

        private string TempPath => _filepath + DownloadSuffix;

        /// <summary>The body's exact length (see <see cref="BodyLimit"/>); negative for any.</summary>
        public long MaxBytes { get; init; } = -1;

        public void BeginDownload()
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_filepath)!);
                if (File.Exists(TempPath)) File.Delete(TempPath);
                Fetch(_url, TempPath, _responseTimeoutMs, _idleTimeoutMs, null, MaxBytes);
                _parent.m_ActionQueue.Enqueue(Verify);
            }
            catch (Exception e)
            {
                TryDelete(TempPath);
                var error = e.Message;
                var trace = e.StackTrace ?? "";
                _parent.m_ActionQueue.Enqueue(() => Failed(error, trace));
            }
        }

        /// <summary>
        /// GETs url into path in steps of <see cref="ChunkSize"/>. An error status, a response that
        /// takes longer than the response time-out, a pause longer than the idle time-out, a body
        /// shorter than its announced length or longer than <paramref name="maxBytes"/> (when not
        /// negative) throws. Reports the bytes written after each step.
        /// </summary>
        internal static long Fetch(string url, string path, int responseTimeoutMs, int idleTimeoutMs, Action<long, long>? progress, long maxBytes = -1)
        {
            HttpRequestMessage request;
            lock (m_CreateLock)
            {
                request = new HttpRequestMessage(HttpMethod.Get, url);
                request.Headers.ConnectionClose = true;
                request.Headers.ExpectContinue = false;
            }
            using (request)
            {
                using var responseCts = new CancellationTokenSource(responseTimeoutMs);
                HttpResponseMessage response;
                try { response = Http.Send(request, HttpCompletionOption.ResponseHeadersRead, responseCts.Token); }
                catch (OperationCanceledException) { throw new TimeoutException("no response within " + responseTimeoutMs + " ms"); }
                using (response)
                {
                    if (!response.IsSuccessStatusCode)
                        throw new HttpRequestException("HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase);
                    long expected = response.Content.Headers.ContentLength ?? -1;
                    if (maxBytes >= 0 && expected > maxBytes)
                        throw new IOException("the answer announces " + expected + " bytes, more than the " + maxBytes + " expected");
                    using var body = response.Content.ReadAsStream();
                    using var file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None);
                    var buffer = new byte[ChunkSize];
                    long written = 0;
                    while (true)
                    {
                        int n;
                        using (var idle = new CancellationTokenSource(idleTimeoutMs))
                        {
                            try { n = body.ReadAsync(buffer, idle.Token).AsTask().GetAwaiter().GetResult(); }
                            catch (OperationCanceledException) { throw new TimeoutException("no data for " + idleTimeoutMs + " ms"); }
                        }
                        if (n == 0) break;
                        if (maxBytes >= 0 && written + n > maxBytes)
                            throw new IOException("the body runs past the " + maxBytes + " bytes expected; cut off");
                        file.Write(buffer, 0, n);
                        written += n;
                        progress?.Invoke(written, expected);
                    }
                    if (expected >= 0 && written != expected)
                        throw new IOException("the body ended after " + written + " of " + expected + " bytes");
                    if (maxBytes >= 0 && written != maxBytes)
                        throw new IOException("the body ended after " + written + " of the " + maxBytes + " bytes listed");
                    return written;
                }
            }
        }

        /// <summary>Main thread: a file whose digest matches the list replaces the local copy.</summary>
        private void Verify()
        {
            var p = _parent;
            if (!p.m_RemoteMD5Table.TryGetValue(_filename, out var att)) { TryDelete(TempPath); return; }
            if (MD5Util.ComputeFileHash(TempPath) == att.md5)
            {
                try
                {
                    AtomicFile.Install(TempPath, _filepath);
                    p.m_DownloadedSize += att.size;
                    return;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    DebugLog("install {0} failed: {1}", _filepath, e.Message);
                }
            }
            else DebugLog("download file digest mismatch = {0}", _url);
            TryDelete(TempPath);
            p.m_ReDownloadList.Add(_filename);
        }

        private void Failed(string error, string trace)
        {
            DebugLog("download file error = {0}{1}{2}{3}{4}{5}", _url, "\n", error, "\n", trace, "\n");
            _parent.LastError = error;
            _parent.m_ReDownloadList.Add(_filename);
        }

        internal static void TryDelete(string path)
        {
            try { if (File.Exists(path)) File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
