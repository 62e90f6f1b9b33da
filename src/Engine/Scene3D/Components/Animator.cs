using Engine.Core;
using Engine.Scene;
using Engine.Scene3D.Animation;

namespace Engine.Scene3D;

/// <summary>
/// Plays a model's clips on its node transforms: states by name, cross-fades with a normalised
/// duration, speed, the current and next state, and clip events handed to every
/// <see cref="IAnimationEventReceiver"/> on this object.
/// </summary>
public sealed class Animator : Behaviour
{
    private ClipPlayer? _player;
    private Transform?[] _targets = [];
    private bool[] _animated = [];
    private Pose? _pose;
    private readonly List<IAnimationEventReceiver> _receivers = new(2);

    /// <summary>Playback speed (1 normal).</summary>
    public float Speed
    {
        get => _player?.Speed ?? 1f;
        set { if (_player != null) _player.Speed = value; }
    }

    public bool HasController => _player != null;
    public IReadOnlyList<AnimationClip> Clips => _player?.Clips ?? [];
    public ClipPlayer? Player => _player;

    /// <summary>Binds clips to the transforms of the given nodes (same order as the rest pose).</summary>
    public void Bind(IReadOnlyList<AnimationClip> clips, Transform?[] nodes, Pose restPose)
    {
        var names = new string[nodes.Length];
        for (int i = 0; i < nodes.Length; i++) names[i] = nodes[i]?.GameObject.Name ?? "";
        _player = new ClipPlayer(clips, names, restPose) { EventReceiver = Deliver };
        _targets = nodes;
        _pose = new Pose(nodes.Length);
        _animated = new bool[nodes.Length];
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < names.Length; i++) index.TryAdd(names[i], i);
        foreach (var c in clips)
            foreach (var t in c.Tracks)
                if (index.TryGetValue(t.Node, out int n)) _animated[n] = true;
    }

    public bool HasState(string name) => _player?.HasClip(name) ?? false;

    public void Play(string stateName, float normalizedTime = 0f) => _player?.Play(stateName, normalizedTime);

    public void CrossFade(string stateName, float normalizedTransitionDuration, float normalizedTimeOffset = 0f) =>
        _player?.CrossFade(stateName, normalizedTransitionDuration, normalizedTimeOffset);

    public ClipStateInfo GetCurrentStateInfo() => _player?.CurrentState ?? default;
    public ClipStateInfo GetNextStateInfo() => _player?.NextState ?? default;
    public bool IsInTransition => _player?.IsInTransition ?? false;

    /// <summary>Length in seconds of the first clip of that name; 0 when there is none.</summary>
    public float GetClipLength(string name)
    {
        if (_player == null) return 0;
        foreach (var c in _player.Clips) if (c.Name == name) return c.Length;
        return 0;
    }

    /// <summary>Advances by dt (0 just evaluates) and writes the pose to the transforms.</summary>
    public void Evaluate(float dt)
    {
        if (_player == null || _pose == null) return;
        _player.Step(dt);
        _player.Evaluate(_pose);
        var t = _targets;
        for (int i = 0; i < t.Length; i++)
        {
            if (!_animated[i]) continue;
            var tr = t[i];
            if (tr is null) continue;
            tr.LocalPosition = _pose.Translations[i];
            tr.LocalRotation = _pose.Rotations[i];
            tr.LocalScale = _pose.Scales[i];
        }
    }

    protected override void Update() => Evaluate(Time.DeltaTime);

    private void Deliver(string code)
    {
        GameObject.GetComponents(_receivers);
        for (int i = 0; i < _receivers.Count; i++)
        {
            try { _receivers[i].OnAnimationEvent(code); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
