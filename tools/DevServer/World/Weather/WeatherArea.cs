using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Simulation;

namespace DevServer.World.Weather;

/// <summary>The maps' weather and their scene effect on timers (<see cref="WorldRules"/>), told to those standing in the map.</summary>
public sealed class WeatherArea : IServiceArea
{
    // Each filled and encoded at once, every time its timer comes round.
    private readonly tagNS_Rainning _rain = new tagNS_Rainning { Speed = 10, Count = 400, Overray = 0, RainType = 1 }.With(ServerMessage.SM_RAINNING);
    private readonly tagNS_PlaySceneEffect _effect = new tagNS_PlaySceneEffect { eType = ESceneEffectType.lek_unique }.With(ServerMessage.SM_SHOWEFFECT);
    private readonly tagNS_PlaySceneMusic _music =
        new tagNS_PlaySceneMusic { eType = ESceneMusicType.ESMT_3D, MusicID = "skill_fire01" }.With(ServerMessage.SM_SCENEMUSIC);
    private readonly tagNS_StopSceneEffect _stop = new tagNS_StopSceneEffect().With(ServerMessage.SM_STOPEFFECT);

    public void Register(AreaSetup setup)
    {
        var world = setup.World;
        setup.OnMapTick(map => Update(world, map));
    }

    private void Update(GameWorld world, MapInstance map)
    {
        if (map.Players.Count == 0) return;
        var rules = world.Rules;
        // Each map keeps its own phase, so the maps do not all rain at once.
        long t = world.Tick + map.Def.Id * 97;
        if (rules.WeatherEveryTicks > 0 && t % rules.WeatherEveryTicks == 0)
        {
            // The client lets the weather last Tick + 60 s.
            _rain.Tick = Math.Max(0, rules.WeatherTicks * WorldRules.TickMs - 60_000);
            world.SendToMap(map, _rain);
        }
        if (rules.EffectEveryTicks > 0 && t % rules.EffectEveryTicks == 0)
        {
            (_effect.ObjID, _effect.Pos, _effect.EffectID) = (map.Def.Id, map.Def.Entry, rules.SceneEffectBuff);
            world.SendToMap(map, _effect);
            _music.vPos = map.Def.Entry;
            world.SendToMap(map, _music);
        }
        if (rules.EffectEveryTicks > 0 && t % rules.EffectEveryTicks == rules.EffectTicks % rules.EffectEveryTicks)
        {
            _stop.ObjID = map.Def.Id;
            world.SendToMap(map, _stop);
        }
    }
}
