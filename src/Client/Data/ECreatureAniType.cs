/*
 * Names the animation kinds; an unset field reads EAT_None.
 */
namespace Client.Data;

public enum ECreatureAniType
{
    EAT_None = 0,
    EAT_KeyFrame = 1,
    EAT_Skeleton = 2,
}
