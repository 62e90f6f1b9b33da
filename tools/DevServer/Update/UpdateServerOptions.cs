using System.Globalization;

namespace DevServer.Update;

/// <summary>
/// Starts the update server for play: "--http-port N" (default 7080, the client's default web
/// address), "--update-root DIR" (default the working directory, whose data/ holds the built
/// bundles) and "--res-version N". The MD5 list is made from DIR/data at start.
/// </summary>
public static class UpdateServerOptions
{
    public const int DefaultPort = 7080;

    public static UpdateServer Start(string[] args)
    {
        int port = DefaultPort, resVersion = 1;
        string root = Directory.GetCurrentDirectory();
        for (int i = 0; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--http-port" when int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var p): port = p; break;
                case "--update-root": root = args[i + 1]; break;
                case "--res-version" when int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v): resVersion = v; break;
            }
        }
        var server = new UpdateServer(root, port) { ResVersion = resVersion };
        server.GenerateMd5List();
        return server;
    }
}
