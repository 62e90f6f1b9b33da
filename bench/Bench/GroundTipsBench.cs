/*
 * Times the update of ground item name labels in a scene assembled by hand. Setup resets client
 * and engine state, loads the label font, creates the UI root and the cameras, and puts the items
 * straight into the map of the shared GroundItemMgr before it initializes the tips frame. The
 * benchmark method updates that frame and returns the map's size, and setup runs it ten times so
 * that first-use work stays out of the timing.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client;
using Client.Item;
using Client.Login;
using Engine.Core;
using Engine.Scene;
using Engine.Scene3D;
using Engine.UI;
using Engine.UI.Text;

namespace Bench;

/// <summary>
/// One frame of the ground items' names in show-all mode: 200 items of 20 names lying in front of the
/// camera, each label projected, raised and stacked against the labels placed before it.
/// Goal: under 1 ms, 0 B a frame.
/// </summary>
[MemoryDiagnoser]
public class GroundTipsBench
{
    private GroundItemTipsFrame _frame = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Climbs from the output folder to the one holding GameClient.slnx, because the font is
        // read from the content folder beside it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) dir = dir.Parent;
        ClientContext.Reset();
        EngineState.Reset();
        Client.Platform.DataHostParts.Install().Path = rel => Path.Combine(Path.GetTempPath(), "bench-groundtips-none", rel);
        Client.Platform.DataHostParts.Install().Log = _ => { };
        UILabel.DefaultFont = UIFont.Load("stxingka", File.ReadAllBytes(Path.Combine(dir!.FullName, "content", "font", "stxingka.ttf")));
        var root = new GameObject("UI Root(2D)");
        root.AddComponent<UIRoot>();
        new GameObject("UICamera").AddComponent<UICamera>();
        UIRoot.ScreenWidth = 1280;
        UIRoot.ScreenHeight = 720;
        new GameObject("Main Camera").AddComponent<Camera>();
        GameSet.Instance.m_vecSettings[EGameSettings.ShowGroundItem] = 1;

        var items = GroundItemMgr.Instance.m_mapGroundItem;
        var rng = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            // Serials run from 10002 to 11992 in steps of ten, so no item replaces another in the
            // map.
            int serial = 10002 + 10 * i;
            var node = new GameObject("GroundItem_" + serial);
            // The fixed seed repeats the same layout in each run: x from -15 up to 15, z from 5 up
            // to 45, on the plane y = 0.
            node.Transform.Position = new Vector3((float)rng.NextDouble() * 30 - 15, 0, 5 + (float)rng.NextDouble() * 40);
            var tip = new GameObject(serial.ToString(System.Globalization.CultureInfo.InvariantCulture));
            tip.AddComponent<UIPanel>();
            var label = tip.AddComponent<UILabel>();
            (label.Width, label.Height, label.Pivot, label.Text) = (150, 22, Pivot.BottomLeft, "Item " + (i % 20));
            tip.Transform.SetParent(root.Transform, false);
            // The item's own position is copied from its node, so both name the same spot.
            items[serial] = new tagGroundItem { nSerial = serial, dwTypeID = 1, pNode = node, pViewName = label, space = node.Transform.Position };
        }
        _frame = new GroundItemTipsFrame();
        _frame.Initialize();
        for (int i = 0; i < 10; i++) OneFrame();
    }

    [Benchmark]
    public int OneFrame()
    {
        _frame.Update();
        return GroundItemMgr.Instance.m_mapGroundItem.Count;
    }
}
