using DevServer.Login;
using DevServer.Store;

namespace DevServer;

public static class Program
{
    /// <summary>
    /// Runs the login servers, the gate and the update server on 127.0.0.1 until stopped. "--port N" is
    /// the first login line's port (the next two lines follow it), "--gate-port N" the gate's, "--data DIR"
    /// the data folder with the realm database (default "devserver-data"; a realm without accounts gets
    /// the account of "--account NAME" and "--password PW"), "--accounts PATH" an older server's accounts
    /// file, imported into the realm once; "--add-account NAME --add-password PW" (repeatable) adds one more account (or sets its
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
        string data = "devserver-data";
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == "--data") data = args[i + 1];
        RealmStore realm;
        try
        {
            realm = RealmStore.Open(data);
            XmlImport.Run(realm, options.AccountsFile, data, Roles.RoleServiceOptions.SafeCode(args));
        }
        catch (Exception e) when (e is RealmStoreException or IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine(e is RealmStoreException ? e.Message : $"DevServer: the realm database in {Path.GetFullPath(data)} cannot be opened: {e.Message}");
            return 2;
        }
        using var _ = realm;
        Console.WriteLine($"DevServer realm database {realm.FilePath}{(realm.Created ? " (new)" : "")}");
        options.Realm = realm;
        using var login = new LoginService(options);
        // Each "--add-account NAME" takes the "--add-password PW" that follows it.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] != "--add-account" || string.IsNullOrWhiteSpace(args[i + 1])) continue;
            int j = Array.IndexOf(args, "--add-password", i + 2);
            if (j < 0 || j + 1 >= args.Length || string.IsNullOrEmpty(args[j + 1])) continue;
            login.Accounts.Add(args[i + 1], args[j + 1]);
            Console.WriteLine($"DevServer: account '{args[i + 1]}' added");
        }
        var roles = Roles.RoleServiceOptions.Start(args, login.Gate, realm);
        using var world = World.Service.WorldHost.Start(args, login.Gate, roles);
        Console.WriteLine($"DevServer login lines on 127.0.0.1:{string.Join(",", login.LoginServers.Select(l => l.Port))}, gate on {login.Gate.Port}");
        World.Items.ItemHook? hook = null;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--item-hook-port" && int.TryParse(args[i + 1], out var hookPort))
            {
                hook = new World.Items.ItemHook(world.World, new World.Items.RealmItems(realm), hookPort);
                Console.WriteLine($"DevServer item hook (for test tools) on 127.0.0.1:{hook.Port}");
            }
        using var hookLifetime = hook;
        using var update = Update.UpdateServerOptions.Start(args);
        Console.WriteLine($"DevServer update server on {update.BaseAddress}, serving {update.Root}");
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        stop.Wait();
        return 0;
    }
}
