/*
 * Pairs a source item with a destination item, each given by container, index and type ID; Kind is
 * given once for the pair.
 */
namespace Client.Message;

/// <summary>Carried by ItemEvent_TargetItem.</summary>
public class tagOnTheRoleOfItemEvent : tagGameEvent
{
    public EItemConType eTypeSrc;
    public EItemConType eTypeDst;
    public short IndexSrc;
    public short IndexDst;
    public int TypeIDSrc;
    public int TypeIDDst;
    public EItemKind Kind;
}
