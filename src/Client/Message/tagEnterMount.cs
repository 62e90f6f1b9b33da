/*
 * Links an owner, a pet and a type by ID, each 0 until set.
 */
namespace Client.Message;

/// <summary>Carried by EnterMount.</summary>
public class tagEnterMount : tagGameEvent
{
    public int dwOwnerID;
    public int dwPetID;
    public int dwTypeID;
}
