using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Simulation;

namespace DevServer.World.Weather;

/// <summary>The maps' weather and their scene effect on timers (<see cref="WorldRules"/>), told to those standing in the map.</summary>
public sealed class WeatherArea : IServiceArea
{
    public void Register(AreaSetup setup)
    {
        var world = setup.World;
        setup.OnMapTick(map => Update(world, map));
    }

    private static void Update(GameWorld world, MapInstance map)
    {
        if (map.Players.Count == 0) return;
        var rules = world.Rules;
        // Each map keeps its own phase, so the maps do not all rain at once.
        long t = world.Tick + map.Def.Id * 97;
        if (rules.WeatherEveryTicks > 0 && t % rules.WeatherEveryTicks == 0)
            world.SendToMap(map, new tagNS_Rainning
            {
                Speed = 10, Count = 400, Overray = 0,
                // The client lets the weather last Tick + 60 s.
                Tick = Math.Max(0, rules.WeatherTicks * WorldRules.TickMs - 60_000), RainType = 1,
            }.With(ServerMessage.SM_RAINNING));
        if (rules.EffectEveryTicks > 0 && t % rules.EffectEveryTicks == 0)
        {
            world.SendToMap(map, new tagNS_PlaySceneEffect
            {
                eType = ESceneEffectType.lek_unique, ObjID = map.Def.Id,
                Pos = map.Def.Entry, EffectID = rules.SceneEffectBuff,
            }.With(ServerMessage.SM_SHOWEFFECT));
            world.SendToMap(map, new tagNS_PlaySceneMusic { eType = ESceneMusicType.ESMT_3D, MusicID = "skill_fire01", vPos = map.Def.Entry }.With(
                ServerMessage.SM_SCENEMUSIC));
        }
        if (rules.EffectEveryTicks > 0 && t % rules.EffectEveryTicks == rules.EffectTicks % rules.EffectEveryTicks)
            world.SendToMap(map, new tagNS_StopSceneEffect { ObjID = map.Def.Id }.With(ServerMessage.SM_STOPEFFECT));
    }
}
