using DevServer.Protocol;

namespace DevServer;

public static class Program
{
    /// <summary>Runs the protocol listener on 127.0.0.1 (port from "--port N", default 7000) until stopped.</summary>
    public static int Main(string[] args)
    {
        int port = 7000;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--port" && int.TryParse(args[i + 1], out var p)) port = p;
        using var listener = new DevListener(port);
        Roles.RoleServiceOptions.Start(args, listener);
        Console.WriteLine($"DevServer listening on 127.0.0.1:{listener.Port}");
        using var update = Update.UpdateServerOptions.Start(args);
        Console.WriteLine($"DevServer update server on {update.BaseAddress}, serving {update.Root}");
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        stop.Wait();
        return 0;
    }
}
