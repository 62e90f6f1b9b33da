namespace Client.Message;

/// <summary>Whether a personality action involves a second role.</summary>
public enum EMotionType1
{
    EMT1_Null = -1,
    EMT1_Self = 0,
    EMT1_Interactive = 1,
}
