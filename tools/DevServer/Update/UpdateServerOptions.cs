namespace DevServer.Update;

/// <summary>
/// Starts the update server for play from the server's options: the HTTP port (default 7080, the
/// client's default web address), the folder served (its data/ holds the built bundles) and the
/// resource version. The MD5 list is made from the folder's data/ at start.
/// </summary>
public static class UpdateServerOptions
{
    public const int DefaultPort = ServerOptions.DefaultHttpPort;

    public static UpdateServer Start(ServerOptions options)
    {
        var server = new UpdateServer(options.UpdateRoot, options.HttpPort, options.BindAddress, options.AdvertisedHost) { ResVersion = options.ResVersion };
        server.GenerateMd5List();
        return server;
    }
}
