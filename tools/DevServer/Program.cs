using DevServer.Login;

namespace DevServer;

public static class Program
{
    /// <summary>
    /// Runs the login servers, the gate and the update server on 127.0.0.1 until stopped. "--port N" is
    /// the first login line's port (the next two lines follow it), "--gate-port N" the gate's,
    /// "--accounts PATH" the accounts file (created on first use with the account of "--account NAME"
    /// and "--password PW").
    /// </summary>
    public static int Main(string[] args)
    {
        var options = new LoginServiceOptions();
        for (int i = 0; i + 1 < args.Length; i++)
        {
            var v = args[i + 1];
            switch (args[i])
            {
                case "--port" when int.TryParse(v, out var p): options.LoginPorts = [p, p + 1, p + 2]; break;
                case "--gate-port" when int.TryParse(v, out var g): options.GatePort = g; break;
                case "--accounts": options.AccountsFile = v; break;
                case "--account": options.SeedAccount = v; break;
                case "--password": options.SeedPassword = v; break;
            }
        }
        using var login = new LoginService(options);
        var roles = Roles.RoleServiceOptions.Start(args, login.Gate);
        using var world = World.Service.WorldHost.Start(args, login.Gate, roles);
        Console.WriteLine($"DevServer login lines on 127.0.0.1:{string.Join(",", login.LoginServers.Select(l => l.Port))}, gate on {login.Gate.Port}");
        using var update = Update.UpdateServerOptions.Start(args);
        Console.WriteLine($"DevServer update server on {update.BaseAddress}, serving {update.Root}");
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        stop.Wait();
        return 0;
    }
}
