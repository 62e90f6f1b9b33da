/*
 * Signature of events carrying only the session, null if none was established.
 */
namespace Protocol.Link;

public delegate void NetEvent(SessionObject? sender);
