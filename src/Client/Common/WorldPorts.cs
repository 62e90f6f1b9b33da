namespace Client.Common;
/// <summary>
/// The world's ports as the lower folders read them: the current world session's (the open one, or
/// the one the next entry opens, as the world's managers are). Every session holds each port its
/// modules provide from the start, and does not open while a part needs one nobody provides.
/// </summary>
public static class WorldPorts
{
    public static T Get<T>() where T : class =>
        Client.World.WorldSession.Current.Ports.Find<T>() ?? throw new InvalidOperationException("Missing: " + typeof(T).Name);

    /// <summary>
    /// The port of the open world, for what runs only while the player is in it (the map's step, the
    /// screen quake, the settings the world applies); null outside it, unless a test put the port in.
    /// Never makes a session.
    /// </summary>
    public static T? WhileOpen<T>() where T : class =>
        ClientContext.Current.World is { IsClosed: false } s && (s.IsOpen || s.Ports.ByHand(typeof(T))) ? s.Ports.Find<T>() : null;

    /// <summary>
    /// The port of the session there is (open, or prepared by a manager started by hand), for a
    /// table that tells the world of a change: null while there is none. Never makes a session.
    /// </summary>
    public static T? IfAny<T>() where T : class =>
        ClientContext.Current.World is { IsClosed: false } s ? s.Ports.Find<T>() : null;
}
