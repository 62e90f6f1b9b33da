using System.Numerics;
using Engine.Scene;

namespace Engine.Tests.Assets;

/// <summary>A component with settings of each kind a template or a clone carries.</summary>
public class Gadget : Behaviour
{
    public int Count;
    public string Label { get; set; } = "";
    public Vector3 Offset;
    public Shade Shade { get; set; }
    public Gadget? Buddy;
    public GameObject? Target;
    public object? Shared;
    public List<int> Items = [];
    public Action? Clicked;
    private int _limit;
    /// <summary>A setter that refuses some values: the template's log line says why.</summary>
    public int Limit { get => _limit; set => _limit = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "the limit is not negative"); }

    /// <summary>What Awake saw: its own count and the count of the first Gadget below it.</summary>
    public string SeenAtAwake { get; private set; } = "";
    public int Awakes { get; private set; }

    protected override void Awake()
    {
        Awakes++;
        var below = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponentInChildren<Gadget>(true) : null;
        SeenAtAwake = Count + "/" + (below?.Count.ToString() ?? "-");
    }
}
