/*
 * Checks the update server over raw loopback sockets: which paths it serves, how it frees places
 * held by unfinished requests, how it treats control characters in names, and how much of the
 * request history it keeps. Get sends one request and StatusLine reads back its first line, which
 * is what most assertions compare. Each test builds its own temporary tree and server, so limits
 * and counters start afresh.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using DevServer.Update;
using TestSupport;

namespace DevServer.Tests.Hostile;

/// <summary>The update server as a hostile client sees it: what it hands out, and what idle or slow connections cost it.</summary>
[Collection(NetCollection.Name)]
public class UpdateServerHardeningTests : ServerTest
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The target goes out exactly as written. A higher-level HTTP client could normalise dot
    /// segments or backslashes before sending, and the path cases below would then never reach the
    /// server.
    /// </summary>
    private static string Get(int port, string target)
    {
        using var c = new TcpClient();
        c.Connect(IPAddress.Loopback, port);
        c.Client.Send(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"));
        return StatusLine(c.Client);
    }

    /// <summary>
    /// Reads until a line feed, a full buffer or the peer's close, and returns the text before the
    /// first CRLF. A connection closed without an answer gives an empty string; silence for 30
    /// seconds throws.
    /// </summary>
    private static string StatusLine(Socket s)
    {
        s.ReceiveTimeout = (int)Wait.TotalMilliseconds;
        var buf = new byte[256];
        int n = 0, got;
        // TCP may deliver the status line in pieces, so each read appends after the last one.
        while (n < buf.Length && (got = s.Receive(buf, n, buf.Length - n, SocketFlags.None)) > 0)
        {
            n += got;
            if (Array.IndexOf(buf, (byte)'\n', 0, n) >= 0) break;
        }
        return Encoding.ASCII.GetString(buf, 0, n).Split("\r\n")[0];
    }

    [Fact]
    public void Only_the_resource_files_the_lists_and_the_package_are_served_from_a_working_tree()
    {
        using var tree = new TempFolder();
        // Puts servable files beside ones that must stay private: a realm file at the root and in
        // the data folder of the server, a repository folder, source code and a dot file.
        foreach (var f in new[] { "roles.xml", ".git/config", "src/Secret.cs", "data/a.bundle", "data/.hidden", "zuvuzidoz.apk", "devserver-data/roles.xml" })
        {
            var path = Path.Combine(tree.Path, f);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "x");
        }
        using var server = new UpdateServer(tree.Path);
        string[] served = ["/UpdateUrl.xml", "/android/android_resource.txt", "/android/apk_version.txt", "/android/android_version.txt",
            "/android/res/data/a.bundle", "/android/zuvuzidoz.apk"];
        string[] hidden = ["/roles.xml", "/.git/config", "/android/res/roles.xml", "/android/res/.git/config", "/android/res/src/Secret.cs",
            "/android/res/data/../roles.xml", "/android/res/data/%2e%2e/roles.xml", "/android/res/data/.hidden",
            "/android/res/devserver-data/roles.xml", "/android/res/data//a.bundle", "/android/res/data\\..\\roles.xml", "/android/../roles.xml"];
        // The served paths come first: they prove the tree is readable, so the 404s that follow
        // are refusals and not the sign of an empty tree.
        Assert.All(served, t => Assert.Equal("HTTP/1.1 200 OK", Get(server.Port, t)));
        Assert.All(hidden, t => Assert.Equal("HTTP/1.1 404 Not Found", Get(server.Port, t)));
        Assert.DoesNotContain("roles.xml", server.Md5List);
    }

    [Fact]
    public void Half_sent_requests_are_cut_off_or_make_room_and_only_answered_ones_fill_the_server()
    {
        using var tree = new TempFolder();
        // With a 60 second hold, a scripted time-out keeps its place far longer than the 5 seconds
        // an incomplete head is given.
        using var server = new UpdateServer(tree.Path) { RequestTimeoutMs = 5000, MaxConnections = 4, TimeoutHoldMs = 60_000 };
        var held = new List<TcpClient>();
        // Opens a connection, sends the text and leaves it open. The list keeps the order of
        // opening, so held[0] is the oldest, and the finally block closes them.
        TcpClient Held(string head)
        {
            var c = new TcpClient();
            c.Connect(IPAddress.Loopback, server.Port);
            c.Client.Send(Encoding.ASCII.GetBytes(head));
            held.Add(c);
            return c;
        }
        try
        {
            // These heads lack the closing blank line, so the four connections fill the server
            // without one whole request.
            for (int i = 0; i < 4; i++) Held("GET /UpdateUrl.xml HTTP/1.1\r\nHost:");
            // A full server closes the oldest that sent no whole request for the new one, which is answered.
            Assert.Equal("HTTP/1.1 200 OK", Get(server.Port, "/UpdateUrl.xml"));
            Assert.True(server.Evicted >= 1);
            Assert.Equal(0, server.Refused);
            // The head's time-out closes the rest, however slowly a head trickles in.
            held[1].Client.Send(" 1"u8.ToArray());
            // Receive returns 0 when the server has closed the connection without sending
            // anything. This holds for the evicted one and for those that timed out.
            foreach (var c in held)
            {
                c.Client.ReceiveTimeout = (int)Wait.TotalMilliseconds * 2;
                Assert.Equal(0, c.Client.Receive(new byte[16]));
            }

            // Four requests the server is answering (held by the scripted time-out) fill it: the next is refused.
            server.Fail("/slow", UpdateFault.Timeout);
            // ToList makes the lazy query run here; without it none of the four requests would be
            // sent.
            var answering = Enumerable.Range(0, 4).Select(_ => Held("GET /slow HTTP/1.1\r\nHost: x\r\n\r\n")).ToList();
            // The extra request must not be sent before the server has counted all four, or it
            // could still find a place. If the wait runs out, the assertion below decides.
            var deadline = DateTime.UtcNow + Wait * 2;
            while (server.CountRequests("/slow") < 4 && DateTime.UtcNow < deadline) Thread.Sleep(5);
            Assert.StartsWith("HTTP/1.1 503", Get(server.Port, "/UpdateUrl.xml"));
            Assert.True(server.Refused > 0);
        }
        finally { foreach (var c in held) c.Dispose(); }
    }

    [Fact]
    public void A_name_with_a_control_character_is_refused_and_the_server_keeps_serving()
    {
        using var tree = new TempFolder();
        Directory.CreateDirectory(Path.Combine(tree.Path, "data"));
        File.WriteAllText(Path.Combine(tree.Path, "data", "a.bundle"), "x");
        using var server = new UpdateServer(tree.Path);
        // The escapes decode to NUL, line feed and 0x01. Each must give an ordinary 404, and the
        // valid request afterwards shows that the server still answers.
        foreach (var t in new[] { "/android/res/data/%00", "/android/res/data/a%00.bundle", "/android/res/data/%0a", "/android/res/data/%01x" })
            Assert.Equal("HTTP/1.1 404 Not Found", Get(server.Port, t));
        Assert.Equal("HTTP/1.1 200 OK", Get(server.Port, "/android/res/data/a.bundle"));
    }

    [Fact]
    public void Many_long_requests_leave_only_a_bounded_record()
    {
        using var tree = new TempFolder();
        using var server = new UpdateServer(tree.Path);
        var target = "/x?" + new string('a', 8000);
        // Goes 200 past the limit, so the exact count below shows that older records are let go.
        // Each target is 8003 characters long.
        for (int i = 0; i < UpdateServer.KeptRequests + 200; i++) Get(server.Port, target);
        var kept = server.Requests;
        Assert.Equal(UpdateServer.KeptRequests, kept.Count);
        Assert.All(kept, r => Assert.True(r.Length <= UpdateServer.KeptTargetLength));
    }
}
