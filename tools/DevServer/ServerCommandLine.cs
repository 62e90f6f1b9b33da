/*
 * Turns the argument array into a ParsedCommandLine that tells the caller what to run or which
 * exit code to leave with. The static options and arguments serve twice: Build hangs them on the
 * command tree, and Parse uses the same objects as keys to read the values back. Parse goes
 * through syntax errors, help, the command's name and then the checks the parser cannot make, and
 * stops at the first that ends the run. An exit code of null means carry on; after a refusal or
 * help the options are plain defaults and must not be acted on.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.Net;

namespace DevServer;

/// <summary>
/// The DevServer's command line. Serving takes the options below; the operator commands (accounts,
/// backup) take the data folder. "--help" lists every option with its default; an unknown option or
/// a bad value is refused with one line and exit code 2.
/// </summary>
public static class ServerCommandLine
{
    public const int UsageExit = 2;

    /// <summary>
    /// The defaults come from ServerOptions through the factory, so --help prints the same number
    /// the server would use. The two ports after this one are used as well, which is why Parse
    /// gives this option a lower ceiling than the others.
    /// </summary>
    private static readonly Option<int> Port =
        new("--port")
        {
            Description = "The first login line's port; the other two lines take the next two ports",
            DefaultValueFactory = _ => ServerOptions.DefaultLoginPort, HelpName = "N"
        };
    private static readonly Option<int> GatePort =
        new("--gate-port") { Description = "The gate's port", DefaultValueFactory = _ => ServerOptions.DefaultGatePort, HelpName = "N" };
    private static readonly Option<int> HttpPort =
        new("--http-port")
        {
            Description = "The update server's port (the client's web address, and /status)",
            DefaultValueFactory = _ => ServerOptions.DefaultHttpPort, HelpName = "N"
        };
    /// <summary>
    /// Nullable and without a default factory: not given stays null, which is how "off" reaches
    /// ServerOptions. The parser then has no default to print, so the description spells it out by
    /// hand and must be kept in step.
    /// </summary>
    private static readonly Option<int?> ItemHookPort =
        new("--item-hook-port") { Description = "Opens the test tools' item hook on this loopback port [default: off]", HelpName = "N" };
    private static readonly Option<string> Bind =
        new("--bind")
        {
            Description = "The address every listener is bound to (any other than loopback: the link is obscured, not encrypted)",
            DefaultValueFactory = _ => "127.0.0.1", HelpName = "ADDRESS"
        };
    private static readonly Option<string?> Host =
        new("--host")
        {
            Description = "The host name clients are told for the gate and the downloads [default: the bind address; 127.0.0.1 for 0.0.0.0]",
            HelpName = "NAME"
        };
    /// <summary>
    /// Recursive makes the option valid after a subcommand too, as in "accounts list --data DIR".
    /// The options without it belong to the root alone and are refused as unknown when written
    /// after a subcommand.
    /// </summary>
    private static readonly Option<string> Data =
        new("--data")
        {
            Description = "The data folder: the realm database (realm.db) and the logs",
            DefaultValueFactory = _ => ServerOptions.DefaultDataFolder, HelpName = "DIR", Recursive = true
        };
    private static readonly Option<string> Accounts =
        new("--accounts")
        {
            Description = "An older DevServer's accounts file, imported into the realm once",
            DefaultValueFactory = _ => Login.LoginServiceOptions.DefaultAccountsFile, HelpName = "PATH"
        };
    private static readonly Option<string> Account =
        new("--account")
        {
            Description = "The account a realm without accounts is given (it gets the sample roles)", DefaultValueFactory = _ => "player",
            HelpName = "NAME"
        };
    private static readonly Option<string> Password =
        new("--password")
        {
            Description = "That account's password (prefer DEVSERVER_PASSWORD: a command line is visible to every user)",
            DefaultValueFactory = _ => "player123", HelpName = "PW"
        };
    /// <summary>
    /// Each use takes one value, and the values gather in command-line order. They are matched to
    /// the --add-password values by position, the first with the first.
    /// </summary>
    private static readonly Option<string[]> AddAccount =
        new("--add-account")
        {
            Description = "Adds an account at start, or sets its password; repeatable, each with the --add-password after it",
            HelpName = "NAME"
        };
    private static readonly Option<string[]> AddPassword =
        new("--add-password") { Description = "The password of the --add-account before it", HelpName = "PW" };
    /// <summary>
    /// RoleStore hashes this code's checksum into an account when it first meets it. Starting with
    /// another code later leaves the accounts already in the realm with the one they had.
    /// </summary>
    private static readonly Option<string> SafeCode =
        new("--safe-code")
        {
            Description = "The safe code of accounts the realm has not seen yet (or DEVSERVER_SAFE_CODE)",
            DefaultValueFactory = _ => Roles.RoleServiceOptions.DefaultSafeCode, HelpName = "CODE"
        };
    /// <summary>
    /// RoleServiceOptions looks for local/zhCN/entry/name_filter.xml under this folder. A missing
    /// file is no error: the filter is then empty and no name is refused as a filtered word.
    /// </summary>
    private static readonly Option<string> Content =
        new("--content") { Description = "The content folder (the role name filter is read from it)", DefaultValueFactory = _ => "content", HelpName = "DIR" };
    private static readonly Option<string> UpdateRoot =
        new("--update-root")
        {
            Description = "The folder the update server serves (its data/ holds the built bundles)", DefaultValueFactory = _ => ".",
            HelpName = "DIR"
        };
    private static readonly Option<int> ResVersion =
        new("--res-version") { Description = "The resource version the update server announces", DefaultValueFactory = _ => 1, HelpName = "N" };
    private static readonly Option<string?> WorldData =
        new("--world-data") { Description = "The built content the world is read from [default: data/ under --update-root]", HelpName = "DIR" };

    private static readonly Argument<string> AccountName = new("name") { Description = "The account's name" };
    private static readonly Argument<string> BackupFile = new("file") { Description = "The backup file" };

    /// <summary>Parses the arguments; help and refusals are written to the writers and given an exit code.</summary>
    public static ParsedCommandLine Parse(string[] args, TextWriter output, TextWriter error)
    {
        var root = Build();
        var result = root.Parse(args);
        var defaults = new ServerOptions();
        if (result.Errors.Count > 0)
        {
            // All parser messages are joined into one line, so a command line with several
            // mistakes still gives a single line of refusal.
            error.WriteLine($"DevServer: {string.Join(" ", result.Errors.Select(e => e.Message))} (see --help)");
            return new ParsedCommandLine(defaults, "", null, null, UsageExit);
        }
        // Help is recognised by the action the parser picked and is the only action invoked here.
        // Other commands are just named in the result, for the caller to run.
        if (result.Action is HelpAction)
        {
            result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return new ParsedCommandLine(defaults, "", null, null, 0);
        }
        var command = result.CommandResult.Command;
        // The name is the path below the root: no command gives "serve", "backup" stays "backup",
        // and "accounts lock" gets its parent in front because that parent is not the root.
        string name = command == root ? "serve"
            : command.Parents.OfType<Command>().FirstOrDefault() is { } parent && parent != root ? parent.Name + " " + command.Name : command.Name;
        if (command != root && command.Subcommands.Count > 0)
        {
            error.WriteLine($"DevServer: '{name}' needs one of: {string.Join(", ", command.Subcommands.Select(c => c.Name))} (see {name} --help)");
            return new ParsedCommandLine(defaults, "", null, null, UsageExit);
        }
        // Writes the refusal and hands the reason back, so it can stand on the right of && in the
        // checks below: it runs only once the test on its left has failed, and its non-null result
        // then leads into the return.
        string? Bad(string? why) { if (why != null) error.WriteLine("DevServer: " + why + " (see --help)"); return why; }
        var adds = result.GetValue(AddAccount) ?? [];
        var pws = result.GetValue(AddPassword) ?? [];
        // Zip further down stops at the shorter list, so unequal counts would silently drop an
        // account. Two --add-account with one --add-password are refused here instead.
        if (adds.Length != pws.Length && Bad($"{adds.Length} --add-account but {pws.Length} --add-password: give each account its password") != null)
            return new ParsedCommandLine(defaults, "", null, null, UsageExit);
        // Only literal addresses pass; a host name such as localhost is refused. Past this check
        // bind is not null, which the options below rely on.
        if (!IPAddress.TryParse(result.GetValue(Bind), out var bind)
            && Bad($"--bind '{result.GetValue(Bind)}' is not an address (e.g. 127.0.0.1 or 0.0.0.0)") != null)
            return new ParsedCommandLine(defaults, "", null, null, UsageExit);
        // --port stops at 65533 because its lines also take the next two ports: 65533 uses 65534
        // and 65535 too. An item hook that is off is checked as 0, which passes, and its null is
        // kept for the options.
        foreach (var (opt, v) in new (string, int)[] { (Port.Name, result.GetValue(Port)), (GatePort.Name, result.GetValue(GatePort)),
            (HttpPort.Name, result.GetValue(HttpPort)), (ItemHookPort.Name, result.GetValue(ItemHookPort) ?? 0) })
            if ((v < 0 || v > (opt == Port.Name ? 65533 : 65535)) && Bad($"{opt} {v} is not a port") != null)
                return new ParsedCommandLine(defaults, "", null, null, UsageExit);
        // UpdateRoot is made absolute against the current directory here, while the data and
        // content folders stay as typed. For the two secrets a given option wins over its
        // variable, and a variable set to nothing counts as not set.
        var options = new ServerOptions
        {
            LoginPort = result.GetValue(Port),
            GatePort = result.GetValue(GatePort),
            HttpPort = result.GetValue(HttpPort),
            ItemHookPort = result.GetValue(ItemHookPort),
            BindAddress = bind!,
            PublicHost = result.GetValue(Host),
            DataFolder = result.GetValue(Data)!,
            AccountsFile = result.GetValue(Accounts)!,
            SeedAccount = result.GetValue(Account)!,
            SeedPassword = FromEnvironment(result, Password, "DEVSERVER_PASSWORD"),
            AddAccounts = [.. adds.Zip(pws)],
            SafeCode = FromEnvironment(result, SafeCode, "DEVSERVER_SAFE_CODE"),
            ContentFolder = result.GetValue(Content)!,
            UpdateRoot = Path.GetFullPath(result.GetValue(UpdateRoot)!),
            ResVersion = result.GetValue(ResVersion),
            WorldData = result.GetValue(WorldData),
        };
        // Asked only of commands that declare the argument, compared by object, so "accounts list"
        // leaves both null and "backup" sets just the file.
        string? file = command.Arguments.Contains(BackupFile) ? result.GetValue(BackupFile) : null;
        string? account = command.Arguments.Contains(AccountName) ? result.GetValue(AccountName) : null;
        return new ParsedCommandLine(options, name, account, file, null);
    }

    // A secret's variable stands in for its option when the option is not given (and never shows in --help).
    private static string FromEnvironment(ParseResult result, Option<string> option, string variable) =>
        result.GetResult(option) is { Implicit: false } || Environment.GetEnvironmentVariable(variable) is not { Length: > 0 } v ? result.GetValue(option)! : v;

    /// <summary>
    /// An option must be in this list as well as in a field, or the parser refuses it as unknown.
    /// </summary>
    private static RootCommand Build()
    {
        var root = new RootCommand("The development server: login lines, gate, world and update server over one realm database. " +
            "Without a command it serves until SIGINT or SIGTERM.");
        foreach (var o in new Option[] { Port, GatePort, HttpPort, Bind, Host, Data, Accounts, Account, Password, AddAccount, AddPassword, SafeCode, Content,
            UpdateRoot, ResVersion, WorldData, ItemHookPort })
            root.Add(o);
        // Serving is the root's own action (parsing alone would otherwise ask for a command).
        root.SetAction(_ => 0);
        // Has no action of its own, unlike the root, so "accounts" alone is not a complete command
        // and needs one of the verbs below.
        var accounts = new Command("accounts", "Lists and changes the realm's accounts, on a stopped or a running server");
        accounts.Add(new Command("list", "Lists the accounts, and which are locked"));
        foreach (var (verb, about) in new[]
        {
            ("add", "Adds an account; the password is read from DEVSERVER_NEW_PASSWORD, else from standard input"),
            ("reset-password", "Gives an account a new password, read as for add"),
            ("lock", "Locks an account: it cannot log in until unlocked"),
            ("unlock", "Unlocks an account"),
        })
            accounts.Add(new Command(verb, about) { AccountName });
        root.Add(accounts);
        // Shares its file argument with check-backup. The argument takes exactly one value, so
        // leaving the file out is already a parse error and Parse never sees these commands
        // without it.
        root.Add(new Command("backup", "Copies the realm database to a file while the server runs (SQLite's online backup)") { BackupFile });
        root.Add(new Command("check-backup", "Checks a backup: a sound realm database this server can open, with what it holds") { BackupFile });
        return root;
    }
}
