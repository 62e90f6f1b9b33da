namespace Client.Common;
/// <summary>
/// The process's ports: what a lower folder needs of a part above it that lives for the whole run
/// (the quest files the table load reads), put in by the program before start-up.
/// </summary>
public static class ClientPorts
{
    public static void Provide<T>(T port) where T : class => ClientContext.Current.Ports.Provide(port);

    /// <summary>The port, or null while the program has not put it in.</summary>
    public static T? Find<T>() where T : class => ClientContext.Current.Ports.Find<T>();
}
