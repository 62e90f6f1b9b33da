using System.Numerics;
using Client.Login;
using Client.Roles;
using static Client.Tests.Roles.WorldHarness;

namespace Client.Tests.Roles;

/// <summary>The RoleView client setting decides how far the registry draws roles.</summary>
public sealed class RoleViewSettingTests
{
    [Fact]
    public void The_setting_applied_before_entering_the_world_and_changed_later_reaches_the_registry()
    {
        // Start-up applies the settings before the registry exists: entering the world must take them.
        using var w = new WorldHarness(() => GameSet.Instance.m_vecSettings[EGameSettings.RoleView] = 4);
        Assert.Equal(4, Mgr.GetViewDistLevel());
        // The harness starts the registry without opening the world: the world's link to it stands in.
        TestPorts.Provide<IWorldSettings>(Client.World.WorldSession.WorldLinks.Instance);

        // Ten units away: drawn at level 4 (16.5 units), not at level 0 (3 units).
        w.Local.SetPos(new Vector3(10, 0, 10), true);
        w.Deliver(Creature(10013, 10001, new Vector3(16, 0, 18)), ServerMessage.SM_SHOW);
        w.Host.RunFrame();
        var model = ((NPC)Mgr.FindRole(10013, false, false)!).SceneNode!;
        Assert.True(model.ActiveSelf);

        GameSet.Instance.Set(EGameSettings.RoleView, 0);
        GameSet.Instance.ApplySet(EGameSettings.RoleView);
        w.Host.RunFrame();
        Assert.Equal(0, Mgr.GetViewDistLevel());
        Assert.False(model.ActiveSelf);
    }
}
