/*
 * Reports a picked scene point; unlike tagMouseRightEvent, it carries no role ID.
 */
using System.Numerics;

namespace Client.Message;

/// <summary>Carried by ScenePickEvent.</summary>
public class tagScenePickEvent : tagGameEvent
{
    public EWorldPickType eType;
    public Vector3 vPickPos;
}
