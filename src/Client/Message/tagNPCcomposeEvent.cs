/*
 * Bundles an NPC function with its parameters and captions. The numbers start at -1, typeID at
 * Null and the strings empty, so a parameter left unset can be told from a real 0.
 */
namespace Client.Message;

/// <summary>Carried by ComposeEvent.</summary>
public class tagNPCcomposeEvent : tagGameEvent
{
    public int globalID = -1;
    public EFunctionNPCType typeID = EFunctionNPCType.Null;
    public int params1 = -1;
    public int params2 = -1;
    public int params3 = -1;
    public int params4 = -1;
    public int kind = -1;
    public string strCaption = "";
    public string strClass = "";
}
