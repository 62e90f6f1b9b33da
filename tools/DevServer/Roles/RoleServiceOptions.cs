namespace DevServer.Roles;

/// <summary>
/// The gate's role side's settings from the command line: "--safe-code CODE" (the safe code of accounts the server has not seen yet,
/// default from the DEVSERVER_SAFE_CODE variable, else "123456") and "--content DIR" (for the
/// name filter rows, default "content"). A first start (a realm without role accounts) gives the
/// development account ("--account", default "player") the sample roles.
/// </summary>
public static class RoleServiceOptions
{
    public const string DefaultSafeCode = "123456";

    public static RoleService Start(string[] args, Protocol.DevListener gate, Store.IRealmStore realm)
    {
        string safeCode = SafeCode(args);
        string content = Arg(args, "--content") ?? "content";
        var filter = RoleService.ReadNameFilter(Path.Combine(content, "local", "zhCN", "entry", "name_filter.xml"));
        var store = new RoleStore(realm, safeCode);
        // A first start gives the development account its sample roles.
        if (store.IsNew && store.AddSampleRoles(Arg(args, "--account") ?? "player"))
            Console.WriteLine($"DevServer: sample roles {string.Join(", ", RoleStore.SampleRoles.Select(r => r.Name))} given to the development account");
        var service = new RoleService(store, filter);
        service.Register(gate);
        return service;
    }

    /// <summary>The safe code of accounts the server has not seen yet.</summary>
    public static string SafeCode(string[] args) => Arg(args, "--safe-code") ?? Environment.GetEnvironmentVariable("DEVSERVER_SAFE_CODE") ?? DefaultSafeCode;

    private static string? Arg(string[] args, string name)
    {
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == name) return args[i + 1];
        return null;
    }
}
