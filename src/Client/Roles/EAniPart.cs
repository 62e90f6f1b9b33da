namespace Client.Roles;

/// <summary>What a track request drives.</summary>
public enum EAniPart
{
    EAP_Upper = 0,
    EAP_Lower = 1,
    EAP_All = 2,
}
