/*
 * Fills the shared window manager with stub windows, then times its update walk and its strategy
 * lookup separately. The stubs do almost nothing themselves, so the figures show the manager's own
 * cost. Both benchmarks rely on the windows that Setup leaves in the manager.
 */
using BenchmarkDotNet.Attributes;
using Client.Frames;
using Engine.Scene;
using Engine.UI;

namespace Bench;

/// <summary>
/// The window manager's per-frame work with 40 open windows: the update walk, and the frontmost
/// item-strategy lookup the item windows make on every click. Neither may allocate.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBench
{
    /// <summary>
    /// A minimal window: a root object with a panel, always visible, whose update only counts.
    /// </summary>
    private sealed class BenchFrame : Client.Frames.GameFrame
    {
        public int Updates;
        private GameObject? _root;

        public override void Initialize()
        {
            _root = new GameObject("BenchFrame");
            _root.AddComponent<UIPanel>();
            AddToWndList(_root);
        }

        public override void Update() => Updates++;
        public override bool EscCancel() => false;
        public override bool IsVisible() => true;
    }

    [GlobalSetup]
    public void Setup()
    {
        int made = 0;
        foreach (var type in Enum.GetValues<GameFrameType>())
        {
            if (type == GameFrameType.NullFrame) continue;
            // The test reads the count before raising it, so the loop body sees made run from 1 to
            // 40 and the 41st type ends the loop.
            if (made++ == 40) break;
            GameFrameMgr.RegisterFrameClass(type, () => new BenchFrame());
            var frame = GameFrameMgr.Instance.CreateFrame(type)!;
            // Every fourth window gets the storage strategy (made = 4, 8, up to 40), the rest
            // none.
            frame.Strategy = made % 4 == 0 ? EItemStrategy.ItemStorage : EItemStrategy.Null;
            frame.FlipToTop();
        }
    }

    [Benchmark]
    public void UpdateForty() => GameFrameMgr.Instance.Update();

    [Benchmark]
    public EItemStrategy FrontmostStrategy() => GameFrameMgr.Instance.GetCurStrategy();
}
