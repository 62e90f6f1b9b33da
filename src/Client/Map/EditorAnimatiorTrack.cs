using System.Numerics;
using Client.Common;
using Engine.Core;
using Engine.Scene;

namespace Client.Map;

/// <summary>
/// Scenery that travels a closed path for ever (a boat, a bird): the children of
/// <see cref="TrackObject"/> are the path's points, visited in child order.
/// </summary>
public sealed class EditorAnimatiorTrack : Component
{
    public GameObject? TrackObject;
    public List<Vector3> PathList = [];
    public int index;
    public float speed = 5f;
    /// <summary>The distance to the point it heads for, as measured at the start of the frame.</summary>
    public float des;

    protected override void Start()
    {
        if (!EngineObject.IsAlive(TrackObject)) return;
        var t = TrackObject.Transform;
        for (int i = 0; i < t.ChildCount; i++) PathList.Add(t.GetChild(i).Position);
        // Tracks start at different points so that copies of one piece of scenery do not move in step.
        index = PathList.Count > 1 ? Tools.Random(PathList.Count - 2) : 0;
    }

    protected override void Update()
    {
        if (PathList.Count == 0) return;
        if (index >= PathList.Count) index = 0;
        var target = PathList[index];
        var tr = Transform;
        var pos = tr.Position;
        tr.LookAt(target);
        des = Vector3.Distance(pos, target);
        float step = speed * Time.DeltaTime;
        tr.Position = step >= des ? target : pos + (target - pos) / des * step;
        if (des < 0.1f) index = (index + 1) % PathList.Count;
    }
}
