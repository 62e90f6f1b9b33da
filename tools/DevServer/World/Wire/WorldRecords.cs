
/*
 * Pairs a fixed list of server message ids with a lookup from an id to its record type, so that a
 * caller can walk the list and resolve each entry. The lookup passes the id straight to the shared
 * catalogue and does not consult the list, so an id missing from the list can still resolve, and a
 * null result speaks only for the catalogue. Nothing here changes after initialization, so no
 * order of calls is needed.
 */
namespace DevServer.World.Wire;

/// <summary>
/// The server messages the world sends; the record the client reads under each comes from the shared
/// record catalogue, so a test can read every packet the world sends by its id.
/// </summary>
public static class WorldRecords
{
    /// <summary>
    /// Listing an id neither registers its record nor permits a send: WorldWire.Packet checks a
    /// record through RecordCatalogue.CheckMessage and does not read this list. For example, the
    /// weather's SM_RAINNING is listed while the warehouse's SM_SHOWCOUNT is not, yet both are
    /// passed to the world's send methods in the same way. A new message therefore has to be added
    /// by hand to be covered by code that walks the list.
    /// </summary>
    public static readonly IReadOnlyList<ServerMessage> Sent =
    [
        ServerMessage.SM_NEWMAP, ServerMessage.SM_INITAVATAR, ServerMessage.SM_ATTRIB_BASE, ServerMessage.SM_ATTRIB_VALUES,
        ServerMessage.SM_SHOWUSER, ServerMessage.SM_SHOW, ServerMessage.SM_SHOWDYNAMICOBJECT, ServerMessage.SM_SHOWSTATICOBJECT,
        ServerMessage.SM_SHOWTRAP, ServerMessage.SM_HIDE, ServerMessage.SM_HIDEDYNAMICOBJECT, ServerMessage.SM_HIDESTATICOBJECT,
        ServerMessage.SM_MOVE, ServerMessage.SM_TURN, ServerMessage.SM_ROLESTOP, ServerMessage.SM_SETPOSITION,
        ServerMessage.SM_CREATURESAY, ServerMessage.SM_CHANGESTATE, ServerMessage.SM_GETROLESOMENAME,
        ServerMessage.SM_MOTION, ServerMessage.SM_BEATEN, ServerMessage.SM_STRUCTED, ServerMessage.SM_SYNCLIFEDATA,
        ServerMessage.SM_HITFLY, ServerMessage.SM_SPECIALMOVE, ServerMessage.SM_EVENTSTRING, ServerMessage.SM_CHANGEFEATURE,
        ServerMessage.SM_CHANGELEVELEXP, ServerMessage.SM_CHANGEROLELEVEL, ServerMessage.SM_ADDBUFF, ServerMessage.SM_UPDATEBUFF,
        ServerMessage.SM_REMOVEBUFF, ServerMessage.SM_RAINNING, ServerMessage.SM_SHOWEFFECT, ServerMessage.SM_STOPEFFECT,
        ServerMessage.SM_SCENEMUSIC, ServerMessage.SM_CHANGEGUILDNAME, ServerMessage.SM_AFKINFO, ServerMessage.SM_RNDKUSERS,
        ServerMessage.SM_RNDKGUILD, ServerMessage.SM_RNDKINSTANCE, ServerMessage.SM_ROLERENAME, ServerMessage.SM_ROLEJUMP, ServerMessage.SM_PERSONALSET,
        ServerMessage.SM_CHANGEAVATAR, ServerMessage.SM_ATTRIB_POWER, ServerMessage.SM_ATTRIB_FIGHTBASIC, ServerMessage.SM_REMOTEROLEINFO,
        ServerMessage.SM_HAVEMAGIC, ServerMessage.SM_USEDMAGICARRAY, ServerMessage.SM_MAGICCOOLDOWN,
        ServerMessage.SM_INCOMPLETEQUESTLIST, ServerMessage.SM_COMPLETEQUESTLIST, ServerMessage.SM_ACCEPTQUEST, ServerMessage.SM_ADDQUEST,
        ServerMessage.SM_QUESTUPDATEKILL, ServerMessage.SM_NPCTALKQUEST, ServerMessage.SM_COMPLETEQUEST, ServerMessage.SM_DELETEQUEST,
        ServerMessage.SM_QUESTUPDATETRIGGER,
        ServerMessage.SM_RELATIONLIST, ServerMessage.SM_RELATION, ServerMessage.SM_REQUESTRELATION, ServerMessage.SM_DELETEFRIEND,
        ServerMessage.SM_DELETEBLACK, ServerMessage.SM_LOGINTOFRIEND, ServerMessage.SM_LOGOUTTOFRIEND,
        ServerMessage.SM_ACHIEVELIST, ServerMessage.SM_ADDACHIEVE, ServerMessage.SM_TITLELIST, ServerMessage.SM_CHANGEPROPERTY,
        ServerMessage.SM_NETSTATE, ServerMessage.SM_POWERSTATE, ServerMessage.SM_ATTRIB_TIMER, ServerMessage.SM_CHATMESSAGE,
    ];

    /// <summary>The record type of a server message id; null when the catalogue does not know it.</summary>
    public static Type? TypeOf(ServerMessage id) => RecordCatalogue.RecordOf(id);
}
