using System.Diagnostics;
using Client;
using Client.Data;
using Client.Net;
using Client.Platform;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Text;

namespace Bench;

/// <summary>What the benchmarks on the built content share: finding the repository, the UI with its font, styles and tables, and timing a call.</summary>
public static class BuiltContent
{
    /// <summary>The repository's folder, found upwards from the program's.</summary>
    public static string Repo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("run the benchmark from inside the repository");
    }

    /// <summary>
    /// A fresh headless client on the built content with its item manager started; <paramref name="drawLists"/>
    /// builds the UI's draw lists every frame as in the window (only the drawing itself is left out).
    /// </summary>
    public static Engine.Core.EngineHost HeadlessClient(string repo, bool drawLists = false)
    {
        ClientContext.Reset();
        var host = Engine.Core.EngineHost.CreateHeadless(out _, out _);
        if (drawLists) UISystem.Install(host);
        LoadUiAndTables(repo);
        Client.Item.ItemMgr.Instance.Initialize();
        return host;
    }

    /// <summary>The bag filled with <paramref name="count"/> items of ten kinds, counts and qualities, as the server sends them.</summary>
    public static void FillBag(int count)
    {
        int[] types = [1001, 1101, 1102, 1201, 1301, 1401, 1501, 1601, 1701, 1202];
        for (int i = 0; i < count; i++)
            SocketInstance.Instance.TestServerMessage(ServerMessage.SM_HAVEITEM, new tagNS_ItemAdd
            {
                Item = new UserItemData
                {
                    Serial = 1 + i, Index = (byte)i, TypeID = types[i % types.Length], Count = 1 + i % 20, Quality = (EItemQuality)(1 + i % 7),
                },
            });
    }

    /// <summary>Reads data/ and content/ of repo: the UI root and camera, the UI's resources and styles, and every table.</summary>
    public static void LoadUiAndTables(string repo)
    {
        DataHostParts.Install().Path = rel => Path.Combine(repo, DataHost.Standardize(rel));
        DataHostParts.Install().Log = m => Console.Error.WriteLine(m);
        UILabel.DefaultFont = UIFont.Load("main", File.ReadAllBytes(Path.Combine(repo, "content", "font", "wqy-microhei.ttc")));
        new GameObject("UI Root(2D)").AddComponent<UIRoot>();
        new GameObject("UICamera").AddComponent<UICamera>();
        ResMgr.InstallUIResolvers();
        UIStyle.LoadXml(File.ReadAllText(Path.Combine(repo, "content", "ui", "styles.xml")));
        foreach (var t in TableRegistry.Tables) t.Load();
    }

    /// <summary>Microseconds and bytes allocated per call of a over n calls, after a tenth as many to warm up.</summary>
    public static (double Us, double Bytes) Measure(int n, Action a)
    {
        for (int i = 0; i < Math.Max(1, n / 10); i++) a();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) a();
        sw.Stop();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        return (sw.Elapsed.TotalMilliseconds * 1000 / n, (double)(b1 - b0) / n);
    }
}
