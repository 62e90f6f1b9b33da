using System.Numerics;
using Client.Data;
using Client.Login;
using Client.Map;
using Client.Roles;
using Client.Tests.Roles;
using Engine.Scene;

namespace Client.Tests.Hud;

using Client.Frames;

/// <summary>
/// The client stage with the role registry up, the local player (id 100, serial 7) on the town (map 1,
/// 64 x 64 units) and the window manager stepped every frame, for the HUD's windows.
/// </summary>
internal sealed class HudHarness : ClientStage
{
    public const int LocalID = 100;
    public const int Town = 1;

    public HudHarness()
    {
        // The settings as the client starts with them (the minimap switches on but the other players).
        GameSet.Instance.Initialize();
        RoleMgr.Instance.Initialize();
        var lp = RoleMgr.Instance.LocalPlayer!;
        lp.ID = LocalID;
        lp.SerializeID = 7;
        MapMgr.Instance.m_curMapID = Town;
        MapLogicData.Instance.SetMapData(Town, 64, 64);
        Host.AddFrameCallback(static () => { GameFrameMgr.Instance.Update(); RoleMgr.Instance.Update(); });
    }

    public static LocalPlayer Local => RoleMgr.Instance.LocalPlayer!;

    public void Frame() => Host.RunFrame();

    public T Open<T>(GameFrameType type) where T : GameFrame => Assert.IsType<T>(GameFrameMgr.Instance.CreateFrame(type));

    /// <summary>A creature in view: an NPC for an NPC id, a monster for a monster id.</summary>
    public static NPC Creature(int id, int typeId, Vector3 pos, byte elite = 0)
    {
        var npc = new NPC();
        npc.InitAttribute(new tagNS_GetRemoteCreatureState
        {
            ID = id, TypeID = typeId, Pos = pos, FaceTo = Vector3.UnitZ, Life = 10, LifeMax = 10, EliteLevel = elite,
        });
        RoleMgr.Instance.m_roleMap[id] = npc;
        return npc;
    }

    /// <summary>Another player in view with its attributes.</summary>
    public static Player OtherPlayer(int id, int serial, string name, Vector3 pos, int level = 5)
    {
        var p = new Player { ID = id, SerializeID = serial };
        p.SetRoleName(name);
        p.SetPos(pos, true);
        p.RoleLevel = level;
        p.m_bAttributeInited = true;
        RoleMgr.Instance.m_roleMap[id] = p;
        return p;
    }

    public static GameObject Find(string name) =>
        FrameRoot.UIRoot2D!.Transform.FindDeep(name)?.GameObject ?? throw new InvalidOperationException("no object " + name);

    public override void Dispose()
    {
        base.Dispose();
        RoleMgr.Instance.Destroy();
    }
}
