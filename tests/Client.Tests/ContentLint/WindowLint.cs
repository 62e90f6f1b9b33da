using Client.Data;
using Client.Frames;
using Client.Message;
using Client.Platform;
using Client.Tests.Resource;

namespace Client.Tests.ContentLint;

/// <summary>
/// The lint host with the client's window side: every table of the registry loaded from the built
/// content, a fresh window manager under the UI root, and the misses of required children and of
/// string-table keys gathered with the host's other problems.
/// </summary>
internal sealed class WindowLint : IDisposable
{
    private readonly LintHost _lint;
    private readonly Dictionary<string, int> _listenersBefore;
    private bool _closed;

    public WindowLint(BuiltDataFolder data)
    {
        // The local files a first start copies from the package (the server list, the last login).
        var package = Path.Combine(TempData.RepoRoot(), "src", "Client.Desktop", "package");
        foreach (var file in Directory.GetFiles(package, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(data.Data.Root, Path.GetRelativePath(package, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
        _lint = new LintHost(data.Data);
        var write = Path.Combine(data.Data.Root, "write");
        DataHostParts.Install().WritePath = rel => write + "/" + DataHost.Standardize(rel);
        // The test's own client context starts without windows and without tables.
        TableRegistry.LoadAll();
        StringTable.Instance.ClearMissingKeys();
        _listenersBefore = Listeners();
    }

    /// <summary>
    /// Runs frames (the widgets wake and lay out), then inspects everything under the UI root. The
    /// windows' own per-frame steps do not run: without a server they would only report the lost
    /// connection, which their own tests cover.
    /// </summary>
    public void Run(int frames)
    {
        _lint.Frames(frames);
        _lint.Inspect(_lint.Root.GameObject);
    }

    public IReadOnlyList<string> Problems
    {
        get
        {
            var all = new List<string>(_lint.Problems);
            foreach (var m in GameFrameMgr.Instance.LayoutMisses.All)
                if (!all.Any(p => p.Contains(m, StringComparison.Ordinal))) all.Add("layout miss: " + m);
            foreach (var m in Client.UI.WidgetParts.Misses) all.Add("widget part miss: " + m);
            foreach (var key in StringTable.Instance.MissingKeys.Order(StringComparer.Ordinal))
                all.Add("the string table has no key \"" + key + "\"");
            return all;
        }
    }

    /// <summary>
    /// Closes every window and box as the client closes them; a bus listener still there afterwards
    /// (one the windows added and did not remove) is a problem. Dropping the manager alone would
    /// leave such listeners behind for the next test.
    /// </summary>
    public void CloseAll()
    {
        var mgr = GameFrameMgr.Instance;
        for (int round = 0; round < 4 && (mgr.GetAllChild().Count > 0 || mgr.MessageBoxCount > 0); round++)
        {
            while (mgr.MessageBoxCount > 0) mgr.KillObj(mgr.MessageBoxes[0].FrameType);
            foreach (var f in mgr.GetAllChild().ToList()) mgr.AddToDestroyList(f);
            mgr.Update();
        }
        if (_closed) return;
        _closed = true;
        foreach (var (name, count) in Listeners())
            if (count > _listenersBefore.GetValueOrDefault(name)) _lint.Add("a listener on " + name + " is left after closing");
    }

    private static Dictionary<string, int> Listeners()
    {
        var all = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var id in Enum.GetValues<ServerMessage>())
            if (TNetMessage.HasListener(id)) all["record " + id] = 1;
        foreach (var e in Enum.GetValues<GameEventType>())
            if (TGameMessage.ListenerCount(e) is > 0 and var n) all["event " + e] = n;
        return all;
    }

    public void Dispose()
    {
        CloseAll();
        _lint.Dispose();
    }
}
