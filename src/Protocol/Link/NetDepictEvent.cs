/*
 * Signature of the connection events that carry details in a NetEventArgs.
 */
namespace Protocol.Link;

public delegate void NetDepictEvent(object sender, NetEventArgs e);
