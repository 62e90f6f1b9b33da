/*
 * Compares two ways of producing the same window tree: instantiating its template, and cloning an
 * object already built from that template. Setup prepares the template and the live object once,
 * and both benchmarks reuse them. Each result is destroyed inside the timed call, so the figures
 * include teardown and copies do not pile up between iterations.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;

namespace Bench;

/// <summary>Building a 61-object window from its template, and cloning the live tree, each torn down again.</summary>
[MemoryDiagnoser]
public class TemplateBench
{
    private ObjectTemplate _template = null!;
    private GameObject _live = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineState.Reset();
        // The template refers to its component by the string "Slot", so the type is registered
        // before the first Instantiate needs it.
        ComponentRegistry.Register(typeof(Slot));
        var root = new TemplateNode("BagFrame");
        for (int r = 0; r < 6; r++)
        {
            var row = new TemplateNode("row" + r);
            for (int c = 0; c < 10; c++)
            {
                var n = new TemplateNode("slot" + c) { Position = new Vector3(c * 40, -r * 40, 0) };
                // Property values are given as text. Row 2, column 3 gets Index "23" and position
                // (120, -80).
                n.Components.Add(new TemplateComponent(nameof(Slot)).Set("Index", (r * 10 + c).ToString()).Set("Icon", "icon_" + c)
                    .Set("Size", "36,36").Set("Locked", "false"));
                row.Add(n);
            }
            root.Add(row);
        }
        _template = new ObjectTemplate("bagframe", root);
        _live = _template.Instantiate();
    }

    [Benchmark]
    public void InstantiateTemplate() => EngineObject.DestroyImmediate(_template.Instantiate());

    [Benchmark]
    public void CloneLiveTree() => EngineObject.DestroyImmediate(TemplateInstantiator.Instantiate(_live));

    public sealed class Slot : Behaviour
    {
        public int Index { get; set; }
        public string Icon { get; set; } = "";
        public Vector2 Size { get; set; }
        public bool Locked;
    }
}
