/*
 * Reports a pick on a ground item; GroundItemID starts at -1, so an unset ID differs from 0.
 */
namespace Client.Message;

/// <summary>Carried by ItemEvent_GroundPick.</summary>
public class tagGroundItemPickEvent : tagGameEvent
{
    public EWorldPickType eType;
    public int GroundItemID = -1;
}
