using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace DevServer.Update;

/// <summary>
/// The update server of the development setup, plain HTTP on 127.0.0.1: the update-server list
/// (UpdateUrl.xml), and under "android/" the application version, the resource version, the MD5 list
/// of the resource files, the files themselves under "android/res/" and the application package.
/// Only those are served: resource files come from the folder's "data/" alone and the package from
/// its top, so a folder that is also a working tree (the play command serves the repository) hands
/// out nothing else. Failures can be scripted per path prefix for tests. One thread per connection,
/// at most <see cref="MaxConnections"/> at once; a request must arrive within
/// <see cref="RequestTimeoutMs"/>; every connection is closed after its answer.
/// </summary>
public sealed class UpdateServer : IDisposable
{
    public const string Platform = "android";
    public const string AppVersionFile = "apk_version.txt";
    public const string Md5File = "android_resource.txt";
    public const string ResVersionFile = "android_version.txt";
    public const string PackageFile = "zuvuzidoz.apk";
    /// <summary>The account page the client's "Account" button opens (config/links.xml, "passport").</summary>
    public const string AccountPagePath = "/passport";

    /// <summary>
    /// The development server's account page: there is no account management on the web here, so
    /// the page says where the accounts come from. Fixed text, built into the server.
    /// </summary>
    public const string AccountPage =
        "<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Account</title></head>\n<body>\n" +
        "<h1>Account</h1>\n" +
        "<p>This is the local development server. Its accounts live in its realm database; the first start creates one account.</p>\n" +
        "<p>To log in with another account, start the server with <code>--add-account NAME --add-password PW</code>.</p>\n" +
        "</body></html>\n";
    /// <summary>The folder below the root whose files are the resource files.</summary>
    public const string ResourceFolder = "data";

    private readonly TcpListener _listener;
    private readonly Thread _accept;
    private readonly ManualResetEventSlim _stopping = new();
    private readonly object _gate = new();
    private readonly List<(string Prefix, UpdateFault Fault, int Left)> _faults = new();
    private readonly Queue<string> _requests = new();
    /// <summary>How many request targets are kept for <see cref="Requests"/>, and how much of each.</summary>
    public const int KeptRequests = 1024, KeptTargetLength = 256;
    private readonly List<Socket> _open = new();
    // Connections whose request head has arrived (the others only hold a place).
    private readonly HashSet<Socket> _asked = new();
    private string? _md5List;

    /// <param name="root">The folder served: resource files at their listed names below it, the package at its top.</param>
    /// <param name="port">The port on 127.0.0.1; 0 picks a free one.</param>
    /// <param name="address">The address listened on (default 127.0.0.1).</param>
    /// <param name="host">The host name the served addresses use (default 127.0.0.1).</param>
    public UpdateServer(string root, int port = 0, IPAddress? address = null, string host = "127.0.0.1")
    {
        Root = Path.GetFullPath(root);
        Host = host;
        _listener = new TcpListener(address ?? IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        UpdateUrls = [BaseAddress, null, null];
        _accept = new Thread(AcceptLoop) { IsBackground = true, Name = "DevServer update " + Port };
        _accept.Start();
    }

    public string Root { get; }
    public int Port { get; }
    public string Host { get; }
    public string BaseAddress => "http://" + Host + ":" + Port.ToString(CultureInfo.InvariantCulture);
    /// <summary>The operator's status page ("/status", JSON); null: not served.</summary>
    public Func<string>? Status { get; set; }
    public const string StatusPath = "/status";

    /// <summary>The three entries of UpdateUrl.xml (update0..update2); a null entry is left out.</summary>
    public string?[] UpdateUrls { get; set; }
    /// <summary>The application version text served as is (no line end).</summary>
    public string AppVersion { get; set; } = Engine.Core.Application.Version;
    public int ResVersion { get; set; } = 1;
    /// <summary>How long a <see cref="UpdateFault.Timeout"/> holds its connection open.</summary>
    public int TimeoutHoldMs { get; set; } = 60_000;
    /// <summary>The whole request head must arrive within this time, however slowly it trickles in.</summary>
    public int RequestTimeoutMs { get; set; } = 5_000;
    /// <summary>A client that stops reading the answer for this long is dropped.</summary>
    public int SendTimeoutMs { get; set; } = 30_000;
    /// <summary>Where an <see cref="UpdateFault.EndlessBody"/> gives up if the client never stops reading.</summary>
    public long EndlessLimitBytes { get; set; } = 256L << 20;
    /// <summary>Body bytes the endless answers managed to send before the client stopped them.</summary>
    public long EndlessBytesSent => Interlocked.Read(ref _endlessSent);
    private long _endlessSent;
    /// <summary>
    /// Connections served at once. One more closes the oldest that has not sent its request yet (so
    /// sockets held open by one program cannot lock out the local players who share its address);
    /// when every connection is being answered, the new one is answered 503 and closed.
    /// </summary>
    public int MaxConnections { get; set; } = 64;
    /// <summary>Connections closed to make room for a new one.</summary>
    public int Evicted => _evicted;
    private int _evicted;
    /// <summary>Connections refused because <see cref="MaxConnections"/> were open.</summary>
    public int Refused => _refused;
    private int _refused;

    /// <summary>The MD5 list served; <see cref="GenerateMd5List"/> makes it from the folder.</summary>
    public string Md5List
    {
        get { lock (_gate) return _md5List ??= BuildMd5List("data"); }
        set { lock (_gate) _md5List = value; }
    }

    /// <summary>The last <see cref="KeptRequests"/> request paths with their queries (each cut to <see cref="KeptTargetLength"/>), in arrival order.</summary>
    public IReadOnlyList<string> Requests { get { lock (_gate) return _requests.ToArray(); } }

    /// <summary>Lists every file under the folder's <paramref name="subfolder"/> as "name,md5,size" lines.</summary>
    public string GenerateMd5List(string subfolder = "data")
    {
        var list = BuildMd5List(subfolder);
        Md5List = list;
        return list;
    }

    private string BuildMd5List(string subfolder)
    {
        var sb = new StringBuilder();
        var dir = Path.Combine(Root, subfolder);
        if (!Directory.Exists(dir)) return "";
        var files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            var name = Path.GetRelativePath(Root, f).Replace('\\', '/');
            var bytes = File.ReadAllBytes(f);
            sb.Append(name).Append(',').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append(',')
              .Append(bytes.Length.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
        }
        return sb.ToString();
    }

    /// <summary>The next <paramref name="times"/> requests whose path starts with the prefix fail this way.</summary>
    public void Fail(string pathPrefix, UpdateFault fault, int times = int.MaxValue)
    {
        lock (_gate) _faults.Add((pathPrefix, fault, times));
    }

    public void ClearFaults()
    {
        lock (_gate) _faults.Clear();
    }

    /// <summary>How many requests have asked for paths starting with the prefix.</summary>
    public int CountRequests(string pathPrefix)
    {
        lock (_gate) return _requests.Count(r => r.StartsWith(pathPrefix, StringComparison.Ordinal));
    }

    private UpdateFault TakeFault(string path)
    {
        lock (_gate)
        {
            for (int i = 0; i < _faults.Count; i++)
            {
                var (prefix, fault, left) = _faults[i];
                if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
                if (left <= 1) _faults.RemoveAt(i); else _faults[i] = (prefix, fault, left - 1);
                return fault;
            }
        }
        return UpdateFault.None;
    }

    private void AcceptLoop()
    {
        try
        {
            while (!_stopping.IsSet)
            {
                var s = _listener.AcceptSocket();
                bool room;
                Socket? evicted = null;
                lock (_gate)
                {
                    room = _open.Count < MaxConnections;
                    if (!room && _open.FirstOrDefault(o => !_asked.Contains(o)) is { } waiting)
                    {
                        _open.Remove(waiting);
                        evicted = waiting;
                        room = true;
                    }
                    if (room) _open.Add(s);
                }
                if (evicted != null)
                {
                    if (Interlocked.Increment(ref _evicted) % 100 == 1)
                        Console.Error.WriteLine($"DevServer update server: {MaxConnections} connections open; "
                            + "closing the oldest that sent no request for each new one");
                    // Its own thread sees the socket end and finishes.
                    try { evicted.Shutdown(SocketShutdown.Both); } catch (SocketException) { } catch (ObjectDisposedException) { }
                }
                if (!room)
                {
                    RefuseBusy(s);
                    continue;
                }
                new Thread(() => Serve(s)) { IsBackground = true, Name = "DevServer update connection" }.Start();
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    private void RefuseBusy(Socket s)
    {
        if (Interlocked.Increment(ref _refused) % 100 == 1)
            Logging.ServerLog.Warn($"DevServer update server: {MaxConnections} connections open; answering 503 to new ones");
        try
        {
            s.SendTimeout = 1000;
            s.Send("HTTP/1.1 503 Service Unavailable\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8);
            s.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        s.Dispose();
    }

    private void Serve(Socket s)
    {
        try
        {
            s.SendTimeout = SendTimeoutMs;
            using var stream = new NetworkStream(s, ownsSocket: false);
            var target = ReadRequestTarget(s, RequestTimeoutMs);
            if (target == null) return;
            lock (_gate)
            {
                // Evicted while its head arrived: it has no place.
                if (!_open.Contains(s)) return;
                _asked.Add(s);
            }
            int q = target.IndexOf('?');
            var path = Uri.UnescapeDataString(q < 0 ? target : target[..q]);
            lock (_gate)
            {
                // Kept for the tests' questions only, so bounded: a flood of long requests costs nothing here.
                if (_requests.Count == KeptRequests) _requests.Dequeue();
                _requests.Enqueue(target.Length > KeptTargetLength ? target[..KeptTargetLength] : target);
            }

            var fault = TakeFault(path);
            if (fault == UpdateFault.Timeout)
            {
                _stopping.Wait(TimeoutHoldMs);
                return;
            }
            if (fault == UpdateFault.Status500)
            {
                Write(stream, 500, "Internal Server Error", "scripted failure"u8.ToArray(), fault);
                return;
            }
            if (path == AccountPagePath)
            {
                Write(stream, 200, "OK", Encoding.UTF8.GetBytes(AccountPage), fault, "text/html; charset=utf-8");
                return;
            }
            if (path == StatusPath && Status is { } status)
            {
                Write(stream, 200, "OK", Encoding.UTF8.GetBytes(status()), fault, "application/json");
                return;
            }
            var body = Resolve(path);
            if (body == null) Write(stream, 404, "Not Found", "not found"u8.ToArray(), UpdateFault.None);
            else Write(stream, 200, "OK", body, fault);
        }
        catch (IOException) { }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        catch (Exception e)
        {
            // Whatever one request does wrong ends that request alone, never the server.
            Logging.ServerLog.Warn($"DevServer update server: a request failed ({e.GetType().Name}); answered 400");
            try
            {
                s.Send("HTTP/1.1 400 Bad Request\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8);
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        }
        finally
        {
            lock (_gate)
            {
                _open.Remove(s);
                _asked.Remove(s);
            }
            try { s.Shutdown(SocketShutdown.Both); } catch (SocketException) { } catch (ObjectDisposedException) { }
            s.Dispose();
        }
    }

    /// <summary>
    /// The body for a path, or null (404). Fixed routes are answered from code; files only from the
    /// resource folder and the package: nothing else of the served folder is reachable.
    /// </summary>
    private byte[]? Resolve(string path)
    {
        string prefix = "/" + Platform + "/";
        // Routes answered from code: add new fixed pages here, never as files of the served folder.
        switch (path)
        {
            case "/UpdateUrl.xml": return Encoding.UTF8.GetBytes(UpdateUrlXml());
        }
        if (!path.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var rest = path[prefix.Length..];
        switch (rest)
        {
            case AppVersionFile: return Encoding.UTF8.GetBytes(AppVersion);
            case ResVersionFile: return Encoding.UTF8.GetBytes(ResVersion.ToString(CultureInfo.InvariantCulture));
            case Md5File: return Encoding.UTF8.GetBytes(Md5List);
            case PackageFile: return ReadFile(PackageFile);
        }
        if (!rest.StartsWith("res/", StringComparison.Ordinal)) return null;
        var name = rest[4..];
        return IsResourceName(name) ? ReadFile(name) : null;
    }

    /// <summary>A name below the resource folder, without empty, "." or ".."-led steps (no hidden files) or control characters.</summary>
    private static bool IsResourceName(string name)
    {
        foreach (var c in name)
            if (char.IsControl(c)) return false;
        var steps = name.Split('/');
        if (steps.Length < 2 || steps[0] != ResourceFolder) return false;
        foreach (var step in steps)
            if (step.Length == 0 || step[0] == '.' || step.Contains('\\')) return false;
        return true;
    }

    /// <summary>A file of the served folder; names that would leave it are not served.</summary>
    private byte[]? ReadFile(string relative)
    {
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal) || !File.Exists(full)) return null;
        return File.ReadAllBytes(full);
    }

    public string UpdateUrlXml()
    {
        var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\r\n<root>\r\n");
        var urls = UpdateUrls;
        for (int i = 0; i < urls.Length && i < 3; i++)
            if (urls[i] is { } u) sb.Append("  <update").Append(i).Append(" value=\"").Append(System.Security.SecurityElement.Escape(u)).Append("\"/>\r\n");
        return sb.Append("</root>\r\n").ToString();
    }

    /// <summary>
    /// Reads the request line and headers, up to the blank line (the body of a GET is empty), within
    /// <paramref name="timeoutMs"/> in all: a head that trickles in byte by byte is cut off like a
    /// silent one. Null when it did not arrive in time or is not a GET.
    /// </summary>
    private static string? ReadRequestTarget(Socket s, int timeoutMs)
    {
        const int MaxHead = 16384;
        var head = new byte[MaxHead];
        int n = 0;
        var deadline = Environment.TickCount64 + timeoutMs;
        while (n < MaxHead)
        {
            long left = deadline - Environment.TickCount64;
            if (left <= 0) return null;
            s.ReceiveTimeout = (int)Math.Max(1, left);
            int got;
            try { got = s.Receive(head, n, MaxHead - n, SocketFlags.None); }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut || e.SocketErrorCode == SocketError.WouldBlock) { return null; }
            if (got <= 0) break;
            n += got;
            if (head.AsSpan(0, n).IndexOf("\r\n\r\n"u8) >= 0) break;
        }
        var text = Encoding.ASCII.GetString(head, 0, n);
        var line = text.Split("\r\n")[0].Split(' ');
        return line.Length >= 2 && line[0] == "GET" ? line[1] : null;
    }

    private void Write(Stream stream, int status, string reason, byte[] body, UpdateFault fault, string contentType = "application/octet-stream")
    {
        if (fault == UpdateFault.EndlessBody)
        {
            stream.Write("HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n"u8);
            stream.Write(body);
            var filler = new byte[64 * 1024];
            for (long sent = body.Length; sent < EndlessLimitBytes; sent += filler.Length)
            {
                stream.Write(filler);
                Interlocked.Add(ref _endlessSent, filler.Length);
            }
            return;
        }
        var head = string.Format(CultureInfo.InvariantCulture,
            "HTTP/1.1 {0} {1}\r\nContent-Length: {2}\r\nContent-Type: {3}\r\nConnection: close\r\n\r\n",
            status, reason, body.Length, contentType);
        stream.Write(Encoding.ASCII.GetBytes(head));
        if (fault == UpdateFault.ShortBody)
        {
            stream.Write(body, 0, body.Length / 2);
            stream.Flush();
            return;
        }
        if (fault == UpdateFault.WrongDigest && body.Length > 0)
        {
            body = (byte[])body.Clone();
            body[0] ^= 0xFF;
        }
        stream.Write(body);
        stream.Flush();
    }

    public void Dispose()
    {
        if (_stopping.IsSet) return;
        _stopping.Set();
        _listener.Stop();
        Socket[] open;
        lock (_gate) open = _open.ToArray();
        foreach (var s in open)
        {
            try { s.Close(); } catch (SocketException) { } catch (ObjectDisposedException) { }
        }
        _accept.Join(2000);
    }
}
