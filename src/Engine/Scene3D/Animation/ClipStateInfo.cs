namespace Engine.Scene3D.Animation;

/// <summary>What a player reports about one of its two states (the current one and the one faded to).</summary>
public readonly struct ClipStateInfo
{
    public readonly AnimationClip? Clip;
    /// <summary>Play time over length; grows past 1 as the state keeps playing (the whole part counts loops).</summary>
    public readonly float NormalizedTime;

    public ClipStateInfo(AnimationClip? clip, float normalizedTime) { Clip = clip; NormalizedTime = normalizedTime; }

    public bool IsValid => Clip != null;
    public string Name => Clip?.Name ?? "";
    public bool IsName(string name) => Clip != null && Clip.Name == name;
    public bool Loop => Clip?.Loop ?? false;
    public float Length => Clip?.Length ?? 0;
}
