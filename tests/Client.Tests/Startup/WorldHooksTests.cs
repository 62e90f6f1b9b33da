using System.Reflection;
using Client.CombatSys;
using Client.Common;
using Client.Frames;
using Client.Login;
using Client.Net;
using Client.Startup;
using Client.Tests.Net;
using Client.World;
using DevServer.Login;
using DevServer.Protocol;
using DevServer.Roles;
using DevServer.Tests.World;
using DevServer.World.Service;
using Engine.Scene;

namespace Client.Tests.Startup;

/// <summary>
/// The client's own start-up (the patcher, the tables, the login window) on a patched data folder,
/// then a login and an entry into the development server's world over an in-memory network: in the
/// world, every seam the client has code for must be filled. A seam left at its silent default while
/// the product has the code behind it passes its own tests while the player gets nothing.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class WorldHooksTests : ClientTest, IDisposable
{
    /// <summary>
    /// The seams that stay at their defaults in the world, each with why. Anything else left unset
    /// fails; a seam listed here that the world does fill fails too, so the list only shrinks.
    /// </summary>
    private static readonly Dictionary<string, string> LeftUnset = new()
    {
        // A program option.
        ["ClientMain.LoginWindowOpened"] = "set only by the desktop program's --quit-at-login",
        // Defaults that are the product's own code.
        ["UpdateManager.CurrentAppVersion"] = "its default is the application's version",
        ["UpdateManager.CanInstallPackage"] = "its default asks the platform",
        ["QuestQuery.Now"] = "its default is the local clock",
        ["GroundItemMgr.Send"] = "its default sends through the connection",
        ["CombatSysUtil.Sound3D"] = "its default plays through the sound system",
        ["CombatSysUtil.Sound2D"] = "its default plays through the sound system",
    };

    private readonly StartupHarness _h = new();
    private readonly MemoryNetwork _network = new();
    private LoginService? _login;
    private WorldHost? _world;

    public void Dispose()
    {
        try { SocketInstance.Instance.Disconnect(); } catch (Exception) { }
        _world?.Dispose();
        _login?.Dispose();
        _h.Dispose();
    }

    [Fact]
    public void In_the_world_every_seam_the_client_has_code_for_is_filled()
    {
        EnterThroughTheStartUp();
        Assert.NotNull(WorldPorts.WhileOpen<IWorldLoop>());
        // The windows' own seams into the managers, each answering from the manager itself: the pointer's
        // ground-item lookup, the combat input's ground items and its bag search (a key for a door).
        Assert.Same(Client.Item.GroundItemMgr.Instance, ((Client.Map.WorldPickerFrame)GameFrameMgr.Instance.WorldPickerFrame!).GroundItemLookup!.Target);
        var creater = ((CombatSysFrame)GameFrameMgr.Instance.GetFrame(GameFrameType.CombatSysFrame)!).EventCreater;
        Assert.Same(Client.Item.GroundItemMgr.Instance, creater.GroundItems);
        var bag = Client.Item.ItemMgr.Instance.Pocket;
        bag.Add(new Client.Item.UserItem(new UserItemData { Serial = 4242, TypeID = 1101, Index = 17, Count = 1 }));
        Assert.Equal(new BagItem(4242, 17), creater.FindBagItemOfType!(1101));
        Assert.Null(creater.FindBagItemOfType(-5));
        bag.Remove(17);

        // Every port a world part needs or uses is in the session, from the part that provides it.
        var ports = WorldSession.Existing!.Ports;
        foreach (var m in WorldSession.Modules)
            foreach (var port in m.Needs.Concat(m.Uses))
                Assert.True(ports.Has(port), port.Name + ", needed by " + m.Name);
        Assert.Same(Client.Team.TeamSys.Instance, ports.Find<Client.Hud.IParty>());
        Assert.Same(Client.Quest.QuestMgr.Instance, ports.Find<Client.Hud.IQuestMarks>());
        Assert.Same(Client.Social.SocialMgr.Instance, ports.Find<Client.Hud.ISocialLists>());
        Assert.Same(Client.Guild.GuildMgr.Instance, ports.Find<Client.Hud.IGuildRelations>());
        Assert.Same(Client.Skill.SkillMgr.Instance, ports.Find<Client.Data.ILearnedSkills>());
        Assert.Same(SocketInstance.Instance, ports.Find<IGameCommands>());
        // The process's ports, from the start-up: the data layer reads and logs through the platform.
        Assert.Same(Client.Platform.PlatformInterface.Instance, ClientPorts.Find<Client.Platform.IDataHost>());

        var unset = UnsetHooks();
        var unexpected = unset.Where(h => !LeftUnset.ContainsKey(h)).ToList();
        var filled = LeftUnset.Keys.Where(h => !unset.Contains(h) && AllHooks().Contains(h)).ToList();
        var unknown = LeftUnset.Keys.Where(h => !AllHooks().Contains(h)).ToList();
        Assert.True(unexpected.Count == 0, "left at their defaults in the world although the client has the code: " + string.Join(", ", unexpected));
        Assert.True(filled.Count == 0, "listed as left unset but filled in the world (take them off the list): " + string.Join(", ", filled));
        Assert.True(unknown.Count == 0, "listed but no such seam: " + string.Join(", ", unknown));

        // A critical hit on the player in the world starts the quake its camera shows.
        var lp = Client.Roles.RoleMgr.Instance.LocalPlayer!;
        WorldPorts.WhileOpen<IWorldLoop>()!.PlayQuake();
        Assert.True(lp.m_bQuaking);

        // Leaving the world gives the world's seams back.
        GameFrameMgr.Instance.AddToDestroyList(GameFrameType.WorldFrame);
        _h.Host.RunFrame();
        Assert.Null(WorldPorts.WhileOpen<IWorldLoop>());
    }

    private void EnterThroughTheStartUp()
    {
        // The first start patches the folder; the second is a player's usual start, on current data.
        _h.Start(_h.Server.BaseAddress, null, null);
        _h.RunUntil(() => _h.Patcher?.PromptText != null || _h.LoginOpen, "the size prompt");
        _h.Patcher?.OnSureClick();
        _h.RunUntil(() => _h.LoginOpen, "the login window");

        var options = new LoginServiceOptions
        {
            LoginPorts = [0, 0, 0], GatePort = 0,
            AccountsFile = Path.Combine(_h.Client.Path, "devserver", "accounts.xml"),
            HashIterations = 1000, KeepReceived = DevListener.TestKeep, Network = _network,
        };
        _login = new LoginService(options);
        var roles = new RoleService(new RoleStore(null, "4711"), RoleService.ReadNameFilter(Roles.ClientStage.NameFilterFile));
        roles.Register(_login.Gate);
        roles.Store.Create(options.SeedAccount, "Alpha", ERoleSex.ERS_Man);
        _world = new WorldHost(WorldFixtures.Realm(), _login.Gate, roles, held: true);
        int port = _login.LoginServers[0].Port;
        File.WriteAllText(_h.LocalPath(ServerListFile.FileName),
            $"<root><item server=\"East\" line=\"East 1\" rank=\"1\" state=\"20\" ip=\"127.0.0.1\" port=\"{port}\" id=\"1\"/></root>");

        _h.Start();
        SocketInstance.Instance.ConnectionFactory = _network.Connect;
        _h.Host.AddFrameCallback(() => _world.World.Step());
        _h.RunUntil(() => _h.LoginOpen, "the login window on the second start");
        Type("AccountEdit_Input", "Player");
        Type("PwdEdit_Input", options.SeedPassword);
        Click("Login_Button");
        _h.RunUntil(() => StartupHarness.Mgr.GetFrame(GameFrameType.SelectRoleFrame) is SelectRoleFrame { m_CurState: ESelectRoleState.ESRS_Inputing }
            && SeleRoleMgr.Instance.SceneLoaded && SeleRoleMgr.Instance.GetRoleNum() == 1, "role selection");
        Click("EnterGame_Button");
        _h.RunUntil(() => StartupHarness.Mgr.GetFrame(GameFrameType.WorldFrame) is Client.World.WorldFrame { CurState: EWorldState.EWState_Playing },
            "the world");
    }

    private static GameObject Find(string name) =>
        FrameRoot.UIRoot2D!.Transform.FindDeep(name)?.GameObject ?? throw new InvalidOperationException("no widget " + name);

    private void Click(string name)
    {
        var p = ClientMain.Instance!.UIRootNode!.UIToScreen(Find(name).Transform.Position);
        _h.Input.MoveMouse(p.X, p.Y); _h.Host.RunFrame();
        _h.Input.PressMouse(0); _h.Host.RunFrame();
        _h.Input.ReleaseMouse(0); _h.Host.RunFrame();
    }

    private void Type(string input, string text)
    {
        Click(input);
        _h.Input.Type(text);
        _h.Host.RunFrame();
    }

    // The seams: every delegate or interface field of the context's hook holders (each class's
    // Statics, the managers and the combat utilities), named "Owner.Field".
    private static IEnumerable<(string Name, object Holder, FieldInfo Field)> Hooks()
    {
        var ctx = ClientContext.Current;
        var slots = typeof(ClientContext).GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public).Select(f => (f, (object?)ctx))
            .Concat(typeof(WorldSession).GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public).Select(f => (f, (object?)ctx.World)));
        foreach (var (slot, from) in slots)
        {
            var type = slot.FieldType;
            if (from is null || type.IsValueType || type == typeof(string) || slot.GetValue(from) is not { } holder) continue;
            string owner = type.Name == "Statics" && type.DeclaringType is { } outer ? outer.Name : type.Name;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public))
            {
                if (!typeof(Delegate).IsAssignableFrom(f.FieldType) && !f.FieldType.IsInterface) continue;
                yield return (owner + "." + Backing(f.Name), holder, f);
            }
        }
    }

    private static string Backing(string name) => name.StartsWith('<') ? name[1..name.IndexOf('>')] : name;

    private static HashSet<string> AllHooks() => [.. Hooks().Select(h => h.Name)];

    /// <summary>The seams whose value is what a fresh holder has: null or the silent default.</summary>
    private static HashSet<string> UnsetHooks()
    {
        var fresh = new Dictionary<Type, object?>();
        var unset = new HashSet<string>();
        foreach (var (name, holder, field) in Hooks())
        {
            var type = holder.GetType();
            if (!fresh.TryGetValue(type, out var blank))
                fresh[type] = blank = Fresh(type);
            var now = field.GetValue(holder);
            if (now is null || (blank is not null && Equals(now, field.GetValue(blank)))) unset.Add(name);
        }
        return unset;
    }

    // A holder as its constructor leaves it (its fields' own defaults), to tell a silent default
    // from a filled seam; null for a type that cannot be made so.
    private static object? Fresh(Type type)
    {
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, System.Type.EmptyTypes) is null) return null;
        try { return Activator.CreateInstance(type, nonPublic: true); }
        catch (TargetInvocationException) { return null; }
    }
}
