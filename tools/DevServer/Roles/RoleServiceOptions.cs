namespace DevServer.Roles;

/// <summary>
/// Starts the gate's role side from the server's options: the safe code of accounts the server has not
/// seen yet, and the content folder (for the name filter rows). A first start (a realm without role
/// accounts) gives the development account the sample roles.
/// </summary>
public static class RoleServiceOptions
{
    public const string DefaultSafeCode = "123456";

    public static RoleService Start(ServerOptions options, Protocol.DevListener gate, Store.IRealmStore realm)
    {
        var filter = RoleService.ReadNameFilter(Path.Combine(options.ContentFolder, "local", "zhCN", "entry", "name_filter.xml"));
        var store = new RoleStore(realm, options.SafeCode);
        // A first start gives the development account its sample roles.
        if (store.IsNew && store.AddSampleRoles(options.SeedAccount))
            Logging.ServerLog.Info($"DevServer: sample roles {string.Join(", ", RoleStore.SampleRoles.Select(r => r.Name))} given to the development account");
        var service = new RoleService(store, filter);
        service.Register(gate);
        return service;
    }
}
