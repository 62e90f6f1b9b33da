/*
 * Reports how a move ended; success is the default, so a failed move must clear the flag.
 */
namespace Client.Message;

/// <summary>Carried by MouseMoveFinishEvent.</summary>
public class tagMouseMoveFinishEvent : tagGameEvent
{
    public bool bSuccessed = true;
}
