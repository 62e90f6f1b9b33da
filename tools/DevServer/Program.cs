using DevServer.Login;

namespace DevServer;

public static class Program
{
    /// <summary>
    /// Runs the login servers, the gate and the update server on 127.0.0.1 until stopped. "--port N" is
    /// the first login line's port (the next two lines follow it), "--gate-port N" the gate's,
    /// "--accounts PATH" the accounts file (created on first use with the account of "--account NAME"
    /// and "--password PW"); "--add-account NAME --add-password PW" adds one more account (or sets its
    /// password), so that a second client can log in beside the first.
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
        string? extra = null, extraPassword = null;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--add-account") extra = args[i + 1];
            if (args[i] == "--add-password") extraPassword = args[i + 1];
        }
        if (!string.IsNullOrWhiteSpace(extra) && !string.IsNullOrEmpty(extraPassword))
        {
            login.Accounts.Add(extra, extraPassword);
            Console.WriteLine($"DevServer: account '{extra}' added");
        }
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
