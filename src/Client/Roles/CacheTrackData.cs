namespace Client.Roles;

/// <summary>Keeps one track request made before the model had an animation controller.</summary>
public sealed class CacheTrackData
{
    public string szName = "";
    public float fadeinTime;
    public BodyPartType partType;
    public EAniType aniType;
}
