using System.Numerics;
using Client.Data;
using Client.Login;
using Client.Startup;
using Client.UI;
using Client.World;

namespace Client.Tests;

/// <summary>
/// Test stand-ins for the world's ports, put by hand into the session the test's world would open
/// (a port put in by hand answers before the world opens, so a test needs no open world for it).
/// </summary>
internal static class TestPorts
{
    public static T Provide<T>(T port) where T : class
    {
        WorldSession.Current.Ports.Provide(port);
        return port;
    }

    /// <summary>The open world's loop: the map step does nothing, each quake calls <paramref name="onQuake"/>.</summary>
    public static void Quake(Action onQuake) => Provide<IWorldLoop>(new Loop(onQuake));

    /// <summary>The world's side of the settings: each apply is recorded as (setting, value).</summary>
    public static void Settings(Action<string, int> applied) => Provide<IWorldSettings>(new WorldSettings(applied));

    public static void CenterMessages(Action<string> shown) => Provide<IScreenMessages>(new Messages(shown));

    /// <summary>The world around the HUD as it is, but for who is out of the player's reach.</summary>
    public static void Reach(Func<int, bool> outOfReach) => Provide<Client.Hud.IHudWorld>(new HudReach(outOfReach));

    /// <summary>The commands the slots and the settings windows send, each handed to <paramref name="sent"/>.</summary>
    public static void Commands(Action<tagNetCmd> sent) => Provide<Client.Net.IGameCommands>(new GameCommands(sent));

    public static void Quiz(Action<Client.Hud.QuizAnswer> answered) => Provide<Client.Hud.IQuizAnswers>(new QuizAnswers(answered));

    /// <summary>The world's side of the settings windows, every answer settable.</summary>
    public sealed class SettingsWorldFake : Client.Hud.ISettingsWorld
    {
        public Func<Client.Hud.ISettingsPlayer?> LocalPlayer = () => null;
        public Func<IReadOnlyList<Client.Hud.BagDrug>> BagDrugs = () => [];
        public Func<int?> ShortcutDrugId = () => null;
        Client.Hud.ISettingsPlayer? Client.Hud.ISettingsWorld.LocalPlayer() => LocalPlayer();
        IReadOnlyList<Client.Hud.BagDrug> Client.Hud.ISettingsWorld.BagDrugs() => BagDrugs();
        int? Client.Hud.ISettingsWorld.ShortcutDrugId() => ShortcutDrugId();
    }

    public delegate bool Probe(Vector3 origin, float range, int layerMask, out float hitHeight);

    public static void Ground(Probe probe) => Provide<IGroundProbe>(new GroundProbe(probe));

    private sealed class Loop(Action onQuake) : IWorldLoop
    {
        public void StepMap() { }
        public void PlayQuake() => onQuake();
        public void LetCloseThrough() { }
    }

    private sealed class WorldSettings(Action<string, int> applied) : IWorldSettings
    {
        public void SetMapViewDist(int level) => applied("FarView", level);
        public void SetRoleViewDistLevel(int level) => applied("RoleView", level);
        public void UpdateHeadLabels() => applied("ShowFactionName", 0);
        public void SetDrawGrass(bool on) => applied("DrawGrass", on ? 1 : 0);
    }

    private sealed class Messages(Action<string> shown) : IScreenMessages
    {
        public void ShowScreenCenterMsg(string text) => shown(text);
    }

    private sealed class QuizAnswers(Action<Client.Hud.QuizAnswer> answered) : Client.Hud.IQuizAnswers
    {
        public void Answered(Client.Hud.QuizAnswer answer) => answered(answer);
    }

    private sealed class HudReach(Func<int, bool> outOfReach) : Client.Hud.IHudWorld
    {
        private static Client.Hud.HudWorld World => Client.Hud.HudWorld.Instance;
        public IReadOnlyList<Client.Map.tagNPC> MapNpcs() => World.MapNpcs();
        public Client.Map.EditorArea? FindArea(Vector3 center, Vector3 half, Client.Message.EMapArea kind1, Client.Message.EMapArea kind2) =>
            World.FindArea(center, half, kind1, kind2);
        public bool LocalPlayerMoving() => World.LocalPlayerMoving();
        public void HandToLocalPlayer(Client.Roles.LocalPlayer lp, Client.Message.tagGameEvent e) => World.HandToLocalPlayer(lp, e);
        public bool OutOfReach(int roleId) => outOfReach(roleId);
    }

    private sealed class GameCommands(Action<tagNetCmd> sent) : Client.Net.IGameCommands
    {
        public void Send(tagNetCmd cmd) => sent(cmd);
    }

    private sealed class GroundProbe(Probe probe) : IGroundProbe
    {
        public bool CastDown(Vector3 origin, float range, int layerMask, out float hitHeight) => probe(origin, range, layerMask, out hitHeight);
    }
}
