using Client.Message;
using DevServer.Records;

namespace DevServer.World.Wire;

/// <summary>
/// The record the client reads under each server message the world sends. Ids the shared catalogue
/// lists come from it; the few it does not list yet (the map order, the load-complete message) are
/// named here, so a test can read every packet the world sends by its id.
/// </summary>
public static class WorldRecords
{
    public static readonly IReadOnlyList<ServerMessage> Sent =
    [
        ServerMessage.SM_NEWMAP, ServerMessage.SM_INITAVATAR, ServerMessage.SM_ATTRIB_BASE, ServerMessage.SM_ATTRIB_VALUES,
        ServerMessage.SM_SHOWUSER, ServerMessage.SM_SHOW, ServerMessage.SM_SHOWDYNAMICOBJECT, ServerMessage.SM_SHOWSTATICOBJECT,
        ServerMessage.SM_SHOWTRAP, ServerMessage.SM_HIDE, ServerMessage.SM_HIDEDYNAMICOBJECT, ServerMessage.SM_HIDESTATICOBJECT,
        ServerMessage.SM_MOVE, ServerMessage.SM_TURN, ServerMessage.SM_ROLESTOP, ServerMessage.SM_SETPOSITION,
        ServerMessage.SM_CREATURESAY, ServerMessage.SM_CHANGESTATE, ServerMessage.SM_GETROLESOMENAME,
    ];

    private static readonly Dictionary<ServerMessage, Type> NotInCatalogue = new()
    {
        [ServerMessage.SM_NEWMAP] = typeof(tagNS_GotoNewMap),
        [ServerMessage.SM_LOADCOMPLETE] = typeof(tagNS_CompleteState),
        [ServerMessage.SM_CHARCHOOSE] = typeof(tagNS_SelectRole),
    };

    /// <summary>The record type of a server message id; null when neither the catalogue nor the world knows it.</summary>
    public static Type? TypeOf(ServerMessage id) =>
        RecordCatalogue.Received.TryGetValue(id, out var t) ? t : NotInCatalogue.GetValueOrDefault(id);
}
