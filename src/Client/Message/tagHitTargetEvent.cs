/*
 * Describes one hit from a source role on a target role with its cause; Misc and Misc2 are bare
 * integers that this type gives no fixed meaning.
 */
namespace Client.Message;

/// <summary>Carried by HitTargetEvent.</summary>
public class tagHitTargetEvent : tagGameEvent
{
    public int SrcRoleID;
    public int TarRoleID;
    public bool bLast;
    public EHitTargetCause eCause;
    public int Misc;
    public int Misc2;
    public int Serial;
}
