/*
 * Drives a real combat hub through broadcast server messages and reads the outcome from the effect
 * manager. The constructor writes the generated effect bundles, registers two buff records and a
 * role with a scene node, and then initializes the hub. Each test broadcasts a show, stop or rain
 * message, then checks the hub's bookkeeping (the unique effect id and the map from object to
 * effect id) against what the effect manager is really playing. The hub keeps only ids, so the
 * tests look each id up in the manager to learn whether its particle still emits.
 */
using System.Numerics;
using Client.CombatSys;
using Client.Data;
using Client.Effect;
using Client.Login;
using Client.Message;
using Client.Roles;
using Client.Tests.Resource;
using ContentBuilder.Models;
using Engine.Core;
using Engine.Scene;
using Engine.Scene3D;

namespace Client.Tests.Combat;

/// <summary>The scene effects and weather the hub plays itself, on the generated effect templates.</summary>
public sealed class CombatHubSceneTests : ClientTest, IDisposable
{
    /// <summary>
    /// Cloud and Spikes are keys the constructor adds to the buff table; Missing is left out of it
    /// so that a lookup finds no record. Obj is the role id that object effects are bound to.
    /// </summary>
    private const int Cloud = 2, Spikes = 3, Missing = 99, Obj = 10011;
    private readonly TempData _data = new();
    private readonly CombatSysFrame _hub;

    private static EffectMgr M => EffectMgr.Instance;

    public CombatHubSceneTests()
    {
        EngineHost.CreateHeadless(out _, out _);
        // The assets are grouped so that each bundle is written once with all its entries.
        foreach (var bundle in EffectTemplates.Assets().GroupBy(a => a.Bundle))
            _data.WriteBundle(bundle.Key, [.. bundle.Select(a => (a.Name, a.Kind, a.Bytes))]);
        var buffs = SkillProtoData.Instance.m_mapBuffProto;
        // The half-unit offset lets a test see that the record's height is added to the position
        // sent by the server.
        buffs.Add(Cloud, new TagBuffProto { ID = Cloud, SceenEffect = "screen_green", OffsetY = 0.5f });
        buffs.Add(Spikes, new TagBuffProto { ID = Spikes, SceenEffect = "trap_spike", Effect = "trap_spike" });
        GameSet.Instance.m_vecSettings[EGameSettings.EffectDetail] = 4;
        RoleMgr.Instance.Initialize();
        RoleMgr.Instance.m_roleMap[Obj] = new ModelRole(Obj);
        _hub = new CombatSysFrame();
        _hub.Initialize();
        // No map is loaded here: the hub's camera question gets a camera of the test's.
        var camera = new GameObject("camera").AddComponent<Camera>();
        M.MainCamera = () => camera;
    }

    public void Dispose()
    {
        _hub.Destroy();
        _data.Dispose();
    }

    private static void Show(ESceneEffectType type, int buff, int obj = 0) =>
        TNetMessage.Broadcast(ServerMessage.SM_SHOWEFFECT, new tagNS_PlaySceneEffect
        {
            eType = type, EffectID = buff, ObjID = obj, Pos = new Vector3(4, 1, 6),
        }.With(ServerMessage.SM_SHOWEFFECT));

    /// <summary>
    /// False covers an id the manager no longer holds, an effect without a particle and a particle
    /// that has stopped emitting, so a stopped effect passes whether or not it has been removed.
    /// </summary>
    private static bool Playing(int id) => M.Effects.TryGetValue(id, out var e) && e.Particle is { IsEmitting: true };

    /// <summary>A role with a bare model for effects to hang on.</summary>
    private sealed class ModelRole : NPC
    {
        public ModelRole(int id)
        {
            ID = id;
            m_bGetAttribute = true;
            m_pSceneNode = new GameObject("role" + id);
        }
    }

    [Fact]
    public void One_unique_effect_at_a_time_and_the_last_is_stopped_even_when_the_next_has_no_record()
    {
        Show(ESceneEffectType.lek_unique, Cloud);
        int first = _hub.m_UniqueEffectId;
        Assert.True(Playing(first));
        // The message places the effect at height 1 and Cloud's OffsetY adds 0.5, giving 1.5; x
        // and z come through unchanged.
        Assert.Equal(new Vector3(4, 1.5f, 6), M.Effects[first].pSGNode!.Transform.Position);

        Show(ESceneEffectType.lek_unique, Spikes);
        int second = _hub.m_UniqueEffectId;
        Assert.NotEqual(first, second);
        Assert.False(Playing(first));
        Assert.True(Playing(second));

        // A point effect plays beside it and is not the unique one.
        Show(ESceneEffectType.lek_pos, Cloud);
        Assert.Equal(second, _hub.m_UniqueEffectId);
        Assert.True(Playing(second));

        // The running effect stops before the record lookup fails, and the stored id keeps its old
        // value, so a non-zero m_UniqueEffectId does not prove that something is playing.
        Show(ESceneEffectType.lek_unique, Missing);
        Assert.False(Playing(second));
        Assert.Equal(second, _hub.m_UniqueEffectId);
        Show((ESceneEffectType)7, Cloud);
        Assert.Equal(second, _hub.m_UniqueEffectId);
    }

    [Fact]
    public void An_object_effect_is_kept_under_its_object_until_the_server_stops_it()
    {
        Show(ESceneEffectType.lek_object, Spikes, Obj);
        int id = Assert.Single(_hub.m_multiObjId2EffectId).Value;
        Assert.Equal((Obj, EEffectScaleType.EEST_Y), (M.Effects[id].dwBindRoleID, M.Effects[id].eScaleType));

        // A second one on the same object replaces the first.
        Show(ESceneEffectType.lek_object, Spikes, Obj);
        int next = _hub.m_multiObjId2EffectId[Obj];
        Assert.False(Playing(id));
        Assert.True(Playing(next));

        // A stop for an object that has no effect, here 555, must leave the other objects' effects
        // running.
        TNetMessage.Broadcast(ServerMessage.SM_STOPEFFECT, new tagNS_StopSceneEffect { ObjID = 555 }.With(ServerMessage.SM_STOPEFFECT));
        Assert.True(Playing(next));
        TNetMessage.Broadcast(ServerMessage.SM_STOPEFFECT, new tagNS_StopSceneEffect { ObjID = Obj }.With(ServerMessage.SM_STOPEFFECT));
        Assert.False(Playing(next));
        Assert.Empty(_hub.m_multiObjId2EffectId);
    }

    [Fact]
    public void Rain_lasts_the_servers_tick_and_a_minute()
    {
        // Read before the broadcast, and no frame runs in between, so the expected end is now +
        // 2500 + 60000 = now + 62500.
        int now = Client.Common.Tools.RunTicks;
        TNetMessage.Broadcast(
            ServerMessage.SM_RAINNING, new tagNS_Rainning { Tick = 2500, RainType = 2, Speed = 9, Count = 9 }.With(ServerMessage.SM_RAINNING));
        Assert.NotNull(M.WeatherParticle);
        Assert.Equal(now + 62500, M.WeatherEndTick);
    }
}
