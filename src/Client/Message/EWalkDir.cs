namespace Client.Message;

/// <summary>The direction of a keyboard move.</summary>
public enum EWalkDir
{
    EWalkDir_Left = 0,
    EWalkDir_Right = 1,
    EWalkDir_Front = 2,
    EWalkDir_Back = 3,
    EWalkDir_LeftFront = 4,
    EWalkDir_LeftBack = 5,
    EWalkDir_RightFront = 6,
    EWalkDir_RightBack = 7,
}
