namespace Client.Roles;

/// <summary>State of the track blend machine.</summary>
public enum EPlayState
{
    EPS_None = 0,
    EPS_All = 1,
    EPS_Upper = 2,
    EPS_Lower = 3,
    EPS_Blend = 4,
    EPS_UpperAndStand = 5,
}
