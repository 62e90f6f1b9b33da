
namespace Engine.Scene3D.Animation;

/// <summary>
/// A named animation: node tracks, a length in seconds, a loop flag and the events that fire as it
/// plays. The file format carries no events or loop flags; the model's template adds them.
/// </summary>
public sealed class AnimationClip
{
    public string Name { get; set; } = "";
    public float Length { get; set; }
    public bool Loop { get; set; }
    public List<NodeTrack> Tracks { get; } = [];
    private readonly List<ClipEvent> _events = [];

    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<ClipEvent> Events => _events;

    public void AddEvent(float time, string code)
    {
        var e = new ClipEvent(time, code);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > time) i--;
        _events.Insert(i, e);
    }

    public void ClearEvents() => _events.Clear();

    public override string ToString() => $"{Name} ({Length:0.###}s{(Loop ? ", loop" : "")})";
}
