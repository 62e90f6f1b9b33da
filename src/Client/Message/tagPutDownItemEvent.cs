/*
 * Describes a put-down by drag type, two positions and a number, all zero until set.
 */
namespace Client.Message;

/// <summary>Carried by ItemEvent_PutDown.</summary>
public class tagPutDownItemEvent : tagGameEvent
{
    public EDragType eType;
    public int Postion;
    public int Number;
    public int MousePostion;
}
