/*
 * Times two UI operations separately: laying out one marked-up text and hit-testing one point
 * against a built widget tree. Setup runs once before the timed calls and prepares both the text
 * with its settings and the scene, which the benchmarks then reuse through fields without changing
 * them. Each operation also runs once in setup, so its first-call work stays out of the figures.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Text;

namespace Bench;

/// <summary>
/// UI speed goals: a 2,000-character marked-up text lays out well under a frame, and hit-testing a
/// tree of 1,000 widgets allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private TextLayout _layout = null!;
    private TextLayout.Settings _settings;
    private string _text = "";
    private Vector2 _point;

    [GlobalSetup]
    public void Setup()
    {
        // Climbs from the binaries to the folder holding the solution file, so the benchmark must
        // run from inside the repository tree.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) dir = dir.Parent;
        var font = UIFont.Load("main", File.ReadAllBytes(Path.Combine(dir!.FullName, "content", "font", "wqy-microhei.ttc")));
        var sb = new System.Text.StringBuilder();
        // A phrase is 63 characters, so 32 of them make 2016; the cut to 2000 leaves the last link
        // tag unclosed.
        while (sb.Length < 2000)
            sb.Append("[ffd040]Bob[-]: the [url=item:1001][b]sword[/b][/url] is 很好的武器 ");
        _text = sb.ToString(0, 2000);
        _layout = new TextLayout();
        _settings = new TextLayout.Settings
        {
            Font = font, Size = 18, Color = Engine.UI.Color.White, MaxWidth = 400, Overflow = TextOverflow.ResizeHeight, Markup = true,
        };
        _layout.Layout(_text, _settings);

        EngineState.Reset();
        var root = new GameObject("UI Root(2D)").AddComponent<UIRoot>();
        new GameObject("UICamera").AddComponent<UICamera>();
        // 20 panels of 50 widgets each, overlapping, every one with a collider.
        for (int p = 0; p < 20; p++)
        {
            var pg = new GameObject("panel" + p);
            pg.Transform.SetParent(root.Transform, false);
            pg.AddComponent<UIPanel>().Depth = p;
            for (int i = 0; i < 50; i++)
            {
                var go = new GameObject("w" + i);
                go.Transform.SetParent(pg.Transform, false);
                // Ten columns by five rows, 60 apart: i = 37 lands at (120, 30). At 80 wide and
                // high, neighbours overlap by 20.
                go.Transform.LocalPosition = new Vector3((i % 10) * 60 - 300, (i / 10) * 60 - 150, 0);
                var w = go.AddComponent<UISprite>();
                w.Width = 80; w.Height = 80; w.Depth = i;
                go.AddComponent<UICollider>();
            }
        }
        _point = new Vector2(10, 10);
        UICamera.Raycast(_point);
    }

    [Benchmark]
    public int LayoutMarkedUpText2000()
    {
        _layout.Layout(_text, _settings);
        // Returning the count gives the harness a result to consume, so the work can't be
        // optimised away.
        return _layout.GlyphCount;
    }

    [Benchmark]
    public GameObject? HitTest1000Widgets() => UICamera.Raycast(_point);
}
