namespace Client.Roles;

/// <summary>The body part recorded with an opened track.</summary>
public enum BodyPartType
{
    BPT_All = 0,
    BPT_Upper = 1,
    BPT_Lower = 2,
    BPT_Head = 3,
    BPT_UpperOrigin = 4,
    BPT_HeadOrigin = 5,
}
