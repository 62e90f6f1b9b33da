using System.Numerics;
using DevServer.World.Entities;
using DevServer.World.Realm;

namespace DevServer.World.Simulation;

/// <summary>
/// Fights: attacks checked and settled on the server. An accepted attack sends its motion at once and
/// its hit a few ticks later, both under one packet serial, so a client can hold the hit back until its
/// attack animation reaches the hit frame. Deaths, experience, levels, revives, the timed buff and
/// traps; the players' own tick (revive time, mana, regeneration, the automatic fight, idleness).
/// </summary>
internal sealed class CombatSystem(GameWorld world) : WorldSystem(world)
{
    internal struct PendingHit
    {
        public long Due;
        public int SrcId, TargetId, Serial;
        /// <summary>The map the hit was dealt on: a copy of a map is a map of its own.</summary>
        public MapInstance On;
        public CombatSkill Skill;
    }

    private readonly List<PendingHit> _hits = [];
    private readonly List<PendingHit> _dueHits = [];
    private int _serial;

    private CombatTables Tables => World.Realm.Tables;

    /// <summary>Serials of attacks so far; the last one given out.</summary>
    internal int LastSerial => _serial;
    private readonly List<PlayerEntity> _near = [];
    internal void AddHit(in PendingHit hit) => _hits.Add(hit);

    private readonly tagNS_Montion _motion = new tagNS_Montion().With(ServerMessage.SM_MOTION);
    private readonly tagNS_HitTarget _beaten = new tagNS_HitTarget().With(ServerMessage.SM_BEATEN);
    private readonly tagNS_RoleHPChange _structed = new tagNS_RoleHPChange().With(ServerMessage.SM_STRUCTED);
    private readonly tagNS_RoleHPChange2 _lifeData = new tagNS_RoleHPChange2().With(ServerMessage.SM_SYNCLIFEDATA);
    private readonly tagNS_AttEvent _attEvent = new tagNS_AttEvent().With(ServerMessage.SM_EVENTSTRING);
    private readonly tagNS_RoleExpChange _expChange = new tagNS_RoleExpChange().With(ServerMessage.SM_CHANGELEVELEXP);
    private readonly tagNS_RoleLevelChange _levelChange = new tagNS_RoleLevelChange().With(ServerMessage.SM_CHANGEROLELEVEL);
    private readonly tagNS_RemoveRoleBuff _removeBuff = new tagNS_RemoveRoleBuff().With(ServerMessage.SM_REMOVEBUFF);

    /// <summary>The skill of an attack key: 0 the normal attack, 1 to 6 the places of the role's used skills.</summary>
    private CombatSkill? SkillOfKey(PlayerEntity p, int key) =>
        key == 0 ? Tables.Skill(CombatTables.NormalAttack)
        : Rules.SkillAtKey(p, key) is int id ? Tables.Skill(id)
        : null;

    /// <summary>Tells the attacker why its attack came to nothing.</summary>
    private void Answer(PlayerEntity p, GameWorld.AttackAnswer why)
    {
        _attEvent.PacketSerial = 0;
        _attEvent.ID = (uint)why;
        SendTo(p, _attEvent);
    }

    internal void Attack(PlayerEntity p, int targetId, int key)
    {
        if (p.State != PlayerState.InWorld) return;
        Active(p);
        if (++p.AttacksThisTick > Rules.MaxAttacksPerTick)
        {
            // A flood is answered once a tick, not once a command.
            if (p.AttacksThisTick == Rules.MaxAttacksPerTick + 1) Answer(p, GameWorld.AttackAnswer.NotReady);
            return;
        }
        if (p.Dead) { Answer(p, GameWorld.AttackAnswer.Dead); return; }
        var skill = SkillOfKey(p, key);
        if (skill == null || !skill.Active || skill.Kind is not (1 or 2 or 3)) { Answer(p, GameWorld.AttackAnswer.UnknownSkill); return; }
        var map = p.Map!;
        Entity target;
        if (skill.OnSelf) target = p;
        else
        {
            if (targetId == p.Id) { Answer(p, GameWorld.AttackAnswer.NotATarget); return; }
            if (!map.ById.TryGetValue(targetId, out var t) || !p.Seen.ContainsKey(targetId)) { Answer(p, GameWorld.AttackAnswer.NoTarget); return; }
            if (t is not (CreatureEntity { Kind: EntityKind.Monster } or StoneEntity)) { Answer(p, GameWorld.AttackAnswer.NotATarget); return; }
            // A stone its own side holds is no target: not for its taker, nor for its guild.
            if (t is StoneEntity held && EventSystem.Holds(p, held)) { Answer(p, GameWorld.AttackAnswer.NotATarget); return; }
            if (t.Dead) { Answer(p, GameWorld.AttackAnswer.NoTarget); return; }
            float reach = skill.Radius + t.Radius + Rules.PlayerRadius * 0.5f + Rules.RangeSlack;
            if (Vector2.DistanceSquared(new Vector2(p.Pos.X, p.Pos.Z), new Vector2(t.Pos.X, t.Pos.Z))
                > reach * reach) { Answer(p, GameWorld.AttackAnswer.OutOfRange); return; }
            target = t;
        }
        if (p.ReadyAt.TryGetValue(skill.Id, out var ready) && Tick < ready) { Answer(p, GameWorld.AttackAnswer.NotReady); return; }
        if (p.Mana < skill.Energy) { Answer(p, GameWorld.AttackAnswer.NoMana); return; }
        p.ReadyAt[skill.Id] = Tick + (skill.CooldownMs + WorldRules.TickMs - 1) / WorldRules.TickMs;
        p.Mana -= skill.Energy;
        Rules.SkillCast?.Invoke(p, skill);
        if (!skill.OnSelf) p.LastCombatTick = Tick;
        if (target != p) p.Face = Dir(new Vector3(target.Pos.X - p.Pos.X, 0, target.Pos.Z - p.Pos.Z));
        int serial = Motion(p, target, skill, p.Info.Level);
        if (skill.OnSelf) { AddBuff(p, skill); return; }
        _hits.Add(new PendingHit { Due = Tick + HitDelay(target, skill), On = map, SrcId = p.Id, TargetId = target.Id, Serial = serial, Skill = skill });
    }

    /// <summary>
    /// When the hit lands after its motion. A monster or stone holds a hit until the attack animation's
    /// hit moment with the same serial, so its hit comes before that moment; a player shows a hit at once
    /// when the moment has passed and holds it till a time-out otherwise, so its hit comes after.
    /// </summary>
    internal int HitDelay(Entity target, CombatSkill skill) =>
        target is PlayerEntity ? Math.Max(Rules.HitDelayTicks, (int)MathF.Ceiling(skill.MotionMs * Rules.PlayerHitAt / WorldRules.TickMs))
            : Rules.HitDelayTicks;

    /// <summary>Sends the attack's motion to the attacker and everyone who sees it; returns the serial its hit will carry.</summary>
    internal int Motion(Entity src, Entity target, CombatSkill skill, int level)
    {
        int serial = ++_serial;
        _motion.PacketSerial = serial;
        _motion.SrcRoleID = src.Id;
        _motion.TarRoleID = target.Id;
        _motion.Amotion = skill.Id;
        _motion.MovieSpeed = skill.MotionMs;
        _motion.Level = level;
        _motion.ElementType = 0;
        _motion.boHited = true;
        Tell(src, _motion);
        return serial;
    }

    internal void StopAttack(PlayerEntity p, int clickedId)
    {
        // Nothing is queued beyond the hit in flight, so a stop only counts as the player being active.
        Active(p);
    }

    internal void UpdateHits()
    {
        if (_hits.Count == 0) return;
        _dueHits.Clear();
        int kept = 0;
        for (int i = 0; i < _hits.Count; i++)
        {
            if (_hits[i].Due <= Tick) _dueHits.Add(_hits[i]);
            else _hits[kept++] = _hits[i];
        }
        _hits.RemoveRange(kept, _hits.Count - kept);
        foreach (var h in _dueHits) Land(h);
    }

    /// <summary>Settles a hit: nothing when either side has gone, died or left the map meanwhile.</summary>
    private void Land(in PendingHit h)
    {
        var map = h.On;
        if (map == null || !map.ById.TryGetValue(h.SrcId, out var src) || !map.ById.TryGetValue(h.TargetId, out var target)) return;
        if (src.Dead || target.Dead) return;
        if (src is PlayerEntity { State: not PlayerState.InWorld } || target is PlayerEntity { State: not PlayerState.InWorld }) return;
        bool byPlayer = src is PlayerEntity;
        bool miss = Random.NextDouble() < (byPlayer ? Rules.MissChance : Rules.DodgeChance);
        bool crit = !miss && Random.NextDouble() < Rules.CritChance;
        float power = src is PlayerEntity sp ? World.PlayerPower(sp) : ((CreatureEntity)src).Fight?.Attack ?? 5;
        float damage = miss ? 0 : MathF.Max(1, MathF.Round(power * h.Skill.Damage / 100f * (0.9f + 0.2f * Random.NextSingle()) * (crit ? 1.5f : 1f)));
        // A monster below the player's level hardly scratches it: each level of the gap takes a tenth
        // off, down to a tenth, so a seasoned role can stand in a whole pack of low monsters (at a
        // quarter, the field's five wolves still killed a naked level-12 role in half a minute).
        if (!miss && src is CreatureEntity low && target is PlayerEntity high && high.Info.Level > low.Level)
            damage = MathF.Max(1, MathF.Round(damage * MathF.Max(0.1f, 1 - 0.1f * (high.Info.Level - low.Level))));
        // A player's toughness (the figure its sheet shows) softens the blow: 100 of it halves it.
        if (!miss && target is PlayerEntity tough
            && World.PlayerToughness(tough) is > 0 and var t) damage = MathF.Max(1, MathF.Round(damage * 100f / (100f + t)));
        if (target is PlayerEntity tp && tp.Buffs.Count > 0) damage = MathF.Round(damage * 0.8f);
        if (!miss)
        {
            _beaten.PacketSerial = h.Serial;
            _beaten.RoleID = target.Id;
            _beaten.SrcRoleID = src.Id;
            _beaten.eCause = EHitTargetCause.Skill;
            _beaten.Misc = h.Skill.Id;
            Tell(target, _beaten);
        }
        target.Life = MathF.Max(0, target.Life - damage);
        _structed.PacketSerial = h.Serial;
        _structed.RoleID = target.Id;
        _structed.SrcRoleID = src.Id;
        _structed.Percent = LifePercent(target);
        _structed.HPChange = -damage;
        _structed.bMiss = miss;
        _structed.bCrit = crit;
        _structed.bPowerEffect = false;
        _structed.eCause = ERoleHPChangeCause.SkillDamage;
        Tell(target, _structed);
        if (miss)
        {
            if (src is PlayerEntity attacker) Answer(attacker, GameWorld.AttackAnswer.Miss);
            else if (target is PlayerEntity dodger) Answer(dodger, GameWorld.AttackAnswer.Dodge);
        }
        if (target is PlayerEntity victim)
        {
            victim.LastCombatTick = Tick;
            // Others read a player's life from the life data; the player itself from its base attributes.
            _lifeData.PacketSerial = h.Serial;
            _lifeData.RoleID = victim.Id;
            _lifeData.MaxHP = victim.MaxLife;
            _lifeData.LifePercent = LifePercent(victim);
            Relay(victim, _lifeData);
            SendTo(victim, Msg.BaseAttribRecord(victim));
        }
        World.AreaHit(src, target, miss);
        if (target is CreatureEntity monster && monster.Target == 0 && src is PlayerEntity) { monster.Target = src.Id; monster.Returning = false; }
        if (!miss && target.Life > 0 && h.Skill.Move != SkillMove.None && target is not StoneEntity) Shove(map, src, target, h.Skill, h.Serial);
        if (target.Life <= 0)
        {
            if (target is StoneEntity stone) Events.Capture(stone, src, h.Serial);
            else Kill(target, src, h.Serial);
        }
    }

    internal static byte LifePercent(Entity e) => e.MaxLife <= 0 ? (byte)0 : (byte)Math.Clamp((int)MathF.Ceiling(e.Life * 100 / e.MaxLife), 0, 100);

    /// <summary>Knocks the target back, pulls it in or sends it flying, as the skill says; the server keeps the new place.</summary>
    private void Shove(MapInstance map, Entity src, Entity target, CombatSkill skill, int serial)
    {
        var away = new Vector3(target.Pos.X - src.Pos.X, 0, target.Pos.Z - src.Pos.Z);
        away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : src.Face;
        var to = skill.Move == SkillMove.Pull
            ? src.Pos + away * MathF.Max(0.5f, src.Radius + target.Radius)
            : target.Pos + away * skill.MoveDistance;
        if (!map.Def.OnGround(to, Rules.GroundTolerance * 2, out var ground)) return;
        if (map.Def.Nav != null && map.Def.Nav.Raycast(target.Pos, ground, Engine.Scene3D.Navigation.NavMesh.AllAreas, out _)) return;
        var from = target.Pos;
        map.Move(target, ground);
        if (target is CreatureEntity c) c.Walking = false;
        if (skill.Move == SkillMove.HitFly)
        {
            var fly = new tagNS_HitFly
            {
                PacketSerial = serial, RoleID = target.Id, destPos = ground,
                faceTo = -away, SkillID = skill.Id, SrcRoleID = src.Id, ChannelIndex = 0, bCollide = false,
            }.With(ServerMessage.SM_HITFLY);
            Tell(target, fly);
            return;
        }
        var move = new tagNS_SpecialMove
        {
            PacketSerial = serial, RoleID = target.Id, SourPos = from, DestPos = ground,
            eType = skill.Move switch
            {
                SkillMove.Pull => ESpecialMoveType.ESMT_Pull,
                SkillMove.Assault => ESpecialMoveType.ESMT_Assault,
                _ => ESpecialMoveType.ESMT_Repel
            },
        }.With(ServerMessage.SM_SPECIALMOVE);
        Tell(target, move);
    }

    internal void Kill(Entity target, Entity killer, int serial)
    {
        target.Dead = true;
        target.Life = 0;
        Tell(target, Msg.FeatureRecord(target, TFeatureState.wfs_die, killer.Id, serial));
        if (target is CreatureEntity c)
        {
            c.Target = 0;
            c.Walking = false;
            c.HideTick = Tick + Rules.CorpseTicks;
            if (killer is PlayerEntity p)
            {
                Reward(p, c.Fight?.Exp ?? 0);
                World.OnCreatureKilled(p, c);
            }
        }
        else if (target is PlayerEntity p)
        {
            p.ReviveTick = Tick + Rules.ReviveTicks;
            // The fallen player is told what comes next, not left with a darkened screen alone.
            int seconds = (Rules.ReviveTicks + WorldRules.TicksPerSecond - 1) / WorldRules.TicksPerSecond;
            SendTo(p, DeathLine(seconds));
            p.MovePending = false;
            p.Stance = false;
            Movement.ForgetSitting(p.Id);
            DropBuffs(p);
            Forget(p);
            Log($"role {p.Id} was killed by {killer.Id}");
        }
    }

    /// <summary>The system line a player reads on falling; {0} is the seconds until the revive in the town.</summary>
    public const string DeathNotice = "You have fallen. You will rise again in the town in {0} seconds.";

    // The notice's record, made again only when the revive time changes (every fall in a fight reads it).
    private tagNS_RoleChat? _deathLine;
    private int _deathSeconds;

    private tagNS_RoleChat DeathLine(int seconds)
    {
        if (_deathLine == null || _deathSeconds != seconds)
        {
            _deathLine = WorldMessages.SystemLine(string.Format(System.Globalization.CultureInfo.InvariantCulture, DeathNotice, seconds));
            _deathSeconds = seconds;
        }
        return _deathLine;
    }

    /// <summary>The monsters that fought the player let it go and walk home at once.</summary>
    internal void Forget(PlayerEntity p)
    {
        var map = p.Map;
        if (map == null) return;
        foreach (var c in map.Creatures)
        {
            if (c.Target != p.Id) continue;
            c.Target = 0;
            c.Returning = true;
            c.Walking = false;
            c.NextPursueTick = 0;
        }
    }

    /// <summary>
    /// The kill's experience, then each level it reaches, in that order: a client holds both back (they
    /// are marked as a kill's) and shows them together; the new figures follow for the player itself.
    /// </summary>
    internal void Reward(PlayerEntity p, int exp, bool kill = true)
    {
        if (exp <= 0) return;
        p.Exp += exp;
        int levels = 0;
        for (long need; (need = Tables.ExpToNext(p.Info.Level + levels)) > 0 && p.Exp >= need; levels++) p.Exp -= need;
        // At the table's last level the experience stops at the last threshold.
        if (Tables.ExpToNext(p.Info.Level + levels) == 0) p.Exp = Math.Min(p.Exp, Tables.LevelExp[^1]);
        // Every kill's: one record, filled and encoded at once.
        (_expChange.Exp, _expChange.Change, _expChange.bKill) = (p.Exp, exp, kill);
        SendTo(p, _expChange);
        if (levels == 0) return;
        p.Info.Level += levels;
        p.MaxLife = WorldMessages.MaxLife(p.Info.Level);
        p.Life = p.MaxLife;
        (_levelChange.RoleID, _levelChange.Level, _levelChange.bKill) = (p.Id, p.Info.Level, kill);
        Tell(p, _levelChange);
        SendTo(p, Msg.AttribValuesRecord(p));
        SendTo(p, Msg.BaseAttribRecord(p));
        Log($"role {p.Id} reached level {p.Info.Level}");
    }

    internal void Revive(PlayerEntity p)
    {
        p.Dead = false;
        p.Life = p.MaxLife;
        p.Mana = p.MaxMana;
        p.ReviveTick = 0;
        p.Stance = false;
        Tell(p, Msg.FeatureRecord(p, TFeatureState.wfs_normal, 0, 0));
        SendTo(p, Msg.BaseAttribRecord(p));
    }

    /// <summary>The map a player who died on <paramref name="map"/> revives on: the map's revive map, else the start map.</summary>
    internal MapInstance ReviveMapOf(MapInstance map) =>
        (map.Def.ReviveMap != 0 ? Map(map.Def.ReviveMap) : null) ?? Map(World.Realm.StartMap) ?? map;

    /// <summary>A dead player revives at its map's revive point (the town's entry), away from what killed it.</summary>
    internal void ReviveInTown(PlayerEntity p)
    {
        if (!p.Dead) { Log($"role {p.Id} asked to revive while alive; ignored"); return; }
        var town = ReviveMapOf(p.Map!);
        Movement.FlushMove(p);
        p.Face = town.Def.EntryFace;
        var pos = Movement.FreeSpot(town, town.Def.OnGround(town.Def.Entry, 50f, out var g) ? g : town.Def.Entry, p);
        if (town == p.Map)
        {
            town.Move(p, pos);
            Revive(p);
            SendTo(p, Msg.SetPositionRecord(p));
            Relay(p, Msg.SetPositionRecord(p));
            Views.RefreshView(p);
            return;
        }
        // Revived first, so it enters the town standing; the map change then goes as through a trigger.
        Revive(p);
        Views.LeaveMap(p);
        p.State = PlayerState.Loading;
        p.Info.MapId = town.Def.Id;
        p.Pos = pos;
        SendTo(p, Msg.NewMap(p));
    }

    internal void UpdatePlayers()
    {
        foreach (var p in World.Connected)
        {
            p.AttacksThisTick = 0;
            if (p.State != PlayerState.InWorld) continue;
            if (p.Dead)
            {
                if (Tick >= p.ReviveTick) ReviveInTown(p);
                continue;
            }
            if (p.Mana < p.MaxMana) p.Mana = MathF.Min(p.MaxMana, p.Mana + Rules.ManaPerTick);
            if (p.Buffs.Count > 0) UpdateBuffs(p);
            if (p.Dead) continue;
            Regenerate(p);
            if (p.Escrow && Tick >= p.EscrowEndTick)
            {
                // The time the player accepted is used up: tell it (the client shows the notice).
                p.Escrow = false;
                SendTo(p, new tagNS_EscrowEvent { Min = 0 }.With(ServerMessage.SM_AFKINFO));
                Log($"role {p.Id}: the automatic fight ran out");
            }
            if (!p.AfkAsked && Tick - p.LastActiveTick >= Rules.IdleTicks)
            {
                p.AfkAsked = true;
                SendTo(p, new tagNS_EscrowEvent { Min = Rules.EscrowMinutes }.With(ServerMessage.SM_AFKINFO));
            }
        }
    }

    /// <summary>Out of combat for a while, life and spirit come back a share at a time; the player and those who see it are told.</summary>
    private void Regenerate(PlayerEntity p)
    {
        if (Tick - p.LastCombatTick < Rules.RegenDelayTicks || Rules.RegenEveryTicks <= 0 || (Tick + p.Id) % Rules.RegenEveryTicks != 0) return;
        if (p.Life >= p.MaxLife && p.Mana >= p.MaxMana) return;
        bool lifeChanged = p.Life < p.MaxLife;
        p.Life = MathF.Min(p.MaxLife, p.Life + MathF.Ceiling(p.MaxLife * Rules.RegenShare));
        p.Mana = MathF.Min(p.MaxMana, p.Mana + MathF.Ceiling(p.MaxMana * Rules.RegenShare));
        SendTo(p, Msg.BaseAttribRecord(p));
        if (!lifeChanged) return;
        _lifeData.PacketSerial = 0;
        _lifeData.RoleID = p.Id;
        _lifeData.MaxHP = p.MaxLife;
        _lifeData.LifePercent = LifePercent(p);
        Relay(p, _lifeData);
    }

    /// <summary>The escrow command: 0 asks for the automatic fight (answered with the offer to confirm), 1 confirms it.</summary>
    internal void Escrow(PlayerEntity p, int key)
    {
        if (key == 0)
        {
            int left = p.Escrow ? (int)Math.Max(1, (p.EscrowEndTick - Tick) / (60 * WorldRules.TicksPerSecond)) : Rules.EscrowMinutes;
            SendTo(p, new tagNS_EscrowEvent { Min = left }.With(ServerMessage.SM_AFKINFO));
            return;
        }
        if (key != 1) { Log($"role {p.Id} sent escrow key {key}, which the world does not know; ignored"); return; }
        if (!p.Escrow) p.EscrowEndTick = Tick + (long)Rules.EscrowMinutes * 60 * WorldRules.TicksPerSecond;
        p.Escrow = true;
        Log($"role {p.Id} turned the automatic fight on");
    }

    internal void Active(PlayerEntity p)
    {
        p.LastActiveTick = Tick;
        p.AfkAsked = false;
    }

    // ------------------------------------------------------------------ the timed buff

    private static TagBuffMsgInfo BuffInfo(BuffState b, long tick) => new()
    {
        BuffTypeID = b.BuffId,
        PersistTimeLeft = (int)Math.Max(0, (b.EndTick - tick) * WorldRules.TickMs),
        MaxPersistTime = b.KeepMs,
        WarpCount = Math.Max(1, b.Stacks),
    };

    private void AddBuff(PlayerEntity p, CombatSkill skill) => AddBuff(p, skill.BuffId, skill.Id, skill.KeepMs);

    internal BuffState AddBuff(PlayerEntity p, int buffId, int skillId, int keepMs)
    {
        int ticks = Math.Max(1, keepMs / WorldRules.TickMs);
        var b = p.Buffs.Find(x => x.BuffId == buffId);
        if (b != null)
        {
            b.EndTick = Tick + ticks;
            Tell(p, new tagNS_UpdateRoleBuff { RoleID = p.Id, Buff = BuffInfo(b, Tick) }.With(ServerMessage.SM_UPDATEBUFF));
            return b;
        }
        b = new BuffState { BuffId = buffId, SkillId = skillId, EndTick = Tick + ticks, KeepMs = keepMs };
        p.Buffs.Add(b);
        Tell(p, new tagNS_AddRoleBuff { RoleID = p.Id, Buff = BuffInfo(b, Tick) }.With(ServerMessage.SM_ADDBUFF));
        return b;
    }

    private void UpdateBuffs(PlayerEntity p)
    {
        for (int i = p.Buffs.Count - 1; i >= 0; i--)
        {
            var b = p.Buffs[i];
            if (b.HurtPerSecond > 0 && Tick < b.EndTick && (b.EndTick - Tick) % WorldRules.TicksPerSecond == 0)
            {
                Hurt(p, b.Source ?? p, b.HurtPerSecond);
                if (p.Dead) return;
            }
            if (Tick < b.EndTick) continue;
            p.Buffs.RemoveAt(i);
            Tell(p, new tagNS_RemoveRoleBuff { RoleID = p.Id, BuffTypeID = b.BuffId }.With(ServerMessage.SM_REMOVEBUFF));
        }
    }

    /// <summary>Life a buff takes: the player and those who see it are told; at 0 it dies.</summary>
    internal void Hurt(PlayerEntity p, Entity source, float amount)
    {
        p.Life = MathF.Max(0, p.Life - amount);
        p.LastCombatTick = Tick;
        _structed.PacketSerial = 0;
        _structed.RoleID = p.Id;
        _structed.SrcRoleID = source.Id;
        _structed.Percent = LifePercent(p);
        _structed.HPChange = -amount;
        _structed.bMiss = _structed.bCrit = _structed.bPowerEffect = false;
        _structed.eCause = ERoleHPChangeCause.BuffDamage;
        Tell(p, _structed);
        _lifeData.PacketSerial = 0;
        _lifeData.RoleID = p.Id;
        _lifeData.MaxHP = p.MaxLife;
        _lifeData.LifePercent = LifePercent(p);
        Relay(p, _lifeData);
        SendTo(p, Msg.BaseAttribRecord(p));
        if (p.Life <= 0) Kill(p, source, 0);
    }

    /// <summary>Who stands within a trap's radius gets the trap's buff, kept on while it stays there; the buff takes life.</summary>
    internal void UpdateTraps(MapInstance map)
    {
        if (map.Traps.Count == 0 || map.Players.Count == 0) return;
        foreach (var t in map.Traps)
        {
            map.PlayersNear(t.Pos, t.Def.Radius, _near);
            float r2 = t.Def.Radius * t.Def.Radius;
            foreach (var q in _near)
            {
                if (q.State != PlayerState.InWorld || q.Dead || q.Resident != null) continue;
                if (Vector2.DistanceSquared(new Vector2(q.Pos.X, q.Pos.Z), new Vector2(t.Pos.X, t.Pos.Z)) > r2) continue;
                var b = q.Buffs.Find(x => x.BuffId == t.Def.BuffID);
                // Refreshed once a second while it stands there, not every tick.
                if (b != null && b.EndTick - Tick > Rules.TrapBuffMs / WorldRules.TickMs - WorldRules.TicksPerSecond) continue;
                b = AddBuff(q, t.Def.BuffID, 0, Rules.TrapBuffMs);
                b.HurtPerSecond = MathF.Max(1, MathF.Round(q.MaxLife * Rules.TrapHurtShare));
                b.Source = t;
            }
        }
    }

    internal void DropBuffs(PlayerEntity p)
    {
        foreach (var b in p.Buffs)
        {
            (_removeBuff.RoleID, _removeBuff.BuffTypeID) = (p.Id, b.BuffId);
            Tell(p, _removeBuff);
        }
        p.Buffs.Clear();
    }
}
