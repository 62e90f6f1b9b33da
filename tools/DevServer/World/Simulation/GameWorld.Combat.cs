using System.Numerics;
using DevServer.World.Entities;
using DevServer.World.Realm;

namespace DevServer.World.Simulation;

/// <summary>
/// Fights: attacks checked and settled on the server. An accepted attack sends its motion at once and
/// its hit a few ticks later, both under one packet serial, so a client can hold the hit back until its
/// attack animation reaches the hit frame. Deaths, experience, levels, revives and the timed buff.
/// </summary>
public sealed partial class GameWorld
{
    /// <summary>The texts ("Att_Info" + id) a refused or missed attack shows the attacker.</summary>
    public enum AttackAnswer : uint { Miss = 1, Dodge = 2, OutOfRange = 3, NotReady = 4, NoTarget = 5, Dead = 6, NoMana = 7, NotATarget = 8, UnknownSkill = 9 }

    private struct PendingHit
    {
        public long Due;
        public int MapId, SrcId, TargetId, Serial;
        public CombatSkill Skill;
    }

    private readonly List<PendingHit> _hits = [];
    private readonly List<PendingHit> _dueHits = [];
    private readonly List<CreatureEntity> _toHide = [];
    private readonly List<(CreatureEntity C, MapInstance Map)> _respawns = [];
    private int _serial;

    /// <summary>The blow of a monster whose tables name no skill it can use.</summary>
    private static readonly CombatSkill Claw = new() { Id = CombatTables.NormalAttack, Kind = 1, Damage = 100, Radius = 2, CooldownMs = 1000, Active = true };

    public CombatTables Tables => Realm.Tables;

    /// <summary>Serials of attacks so far; the last one given out.</summary>
    public int LastSerial => _serial;

    private readonly tagNS_Montion _motion = new() { PacketCommand = (short)ServerMessage.SM_MOTION };
    private readonly tagNS_HitTarget _beaten = new() { PacketCommand = (short)ServerMessage.SM_BEATEN };
    private readonly tagNS_RoleHPChange _structed = new() { PacketCommand = (short)ServerMessage.SM_STRUCTED };
    private readonly tagNS_RoleHPChange2 _lifeData = new() { PacketCommand = (short)ServerMessage.SM_SYNCLIFEDATA };
    private readonly tagNS_SetState _feature = new() { PacketCommand = (short)ServerMessage.SM_CHANGEFEATURE };
    private readonly tagNS_AttEvent _attEvent = new() { PacketCommand = (short)ServerMessage.SM_EVENTSTRING };

    /// <summary>The skill of an attack key: 0 the normal attack, 1 to 5 the slots of the skill bar.</summary>
    private CombatSkill? SkillOfKey(int key) =>
        key == 0 ? Tables.Skill(CombatTables.NormalAttack)
        : key >= 1 && key <= Rules.SkillBar.Length ? Tables.Skill(Rules.SkillBar[key - 1])
        : null;

    /// <summary>Tells the attacker why its attack came to nothing.</summary>
    private void Answer(PlayerEntity p, AttackAnswer why)
    {
        _attEvent.PacketSerial = 0;
        _attEvent.ID = (uint)why;
        SendTo(p, _attEvent);
    }

    private void Attack(PlayerEntity p, int targetId, int key)
    {
        if (p.State != PlayerState.InWorld) return;
        Active(p);
        if (++p.AttacksThisTick > Rules.MaxAttacksPerTick)
        {
            // A flood is answered once a tick, not once a command.
            if (p.AttacksThisTick == Rules.MaxAttacksPerTick + 1) Answer(p, AttackAnswer.NotReady);
            return;
        }
        if (p.Dead) { Answer(p, AttackAnswer.Dead); return; }
        var skill = SkillOfKey(key);
        if (skill == null || !skill.Active || skill.Kind is not (1 or 2 or 3)) { Answer(p, AttackAnswer.UnknownSkill); return; }
        var map = p.Map!;
        Entity target;
        if (skill.OnSelf) target = p;
        else
        {
            if (targetId == p.Id) { Answer(p, AttackAnswer.NotATarget); return; }
            if (!map.ById.TryGetValue(targetId, out var t) || !p.Seen.ContainsKey(targetId)) { Answer(p, AttackAnswer.NoTarget); return; }
            if (t is not (CreatureEntity { Kind: EntityKind.Monster } or StoneEntity)) { Answer(p, AttackAnswer.NotATarget); return; }
            // A stone its own side holds is no target: not for its taker, nor for its guild.
            if (t is StoneEntity held && Holds(p, held)) { Answer(p, AttackAnswer.NotATarget); return; }
            if (t.Dead) { Answer(p, AttackAnswer.NoTarget); return; }
            float reach = skill.Radius + t.Radius + Rules.PlayerRadius * 0.5f + Rules.RangeSlack;
            if (Vector2.DistanceSquared(new Vector2(p.Pos.X, p.Pos.Z), new Vector2(t.Pos.X, t.Pos.Z)) > reach * reach) { Answer(p, AttackAnswer.OutOfRange); return; }
            target = t;
        }
        if (p.ReadyAt.TryGetValue(skill.Id, out var ready) && Tick < ready) { Answer(p, AttackAnswer.NotReady); return; }
        if (p.Mana < skill.Energy) { Answer(p, AttackAnswer.NoMana); return; }
        p.ReadyAt[skill.Id] = Tick + (skill.CooldownMs + WorldRules.TickMs - 1) / WorldRules.TickMs;
        p.Mana -= skill.Energy;
        if (!skill.OnSelf) p.LastCombatTick = Tick;
        if (target != p) p.Face = Dir(new Vector3(target.Pos.X - p.Pos.X, 0, target.Pos.Z - p.Pos.Z));
        int serial = Motion(p, target, skill, p.Info.Level);
        if (skill.OnSelf) { AddBuff(p, skill); return; }
        _hits.Add(new PendingHit { Due = Tick + HitDelay(target, skill), MapId = map.Def.Id, SrcId = p.Id, TargetId = target.Id, Serial = serial, Skill = skill });
    }

    /// <summary>
    /// When the hit lands after its motion. A monster or stone holds a hit until the attack animation's
    /// hit moment with the same serial, so its hit comes before that moment; a player shows a hit at once
    /// when the moment has passed and holds it till a time-out otherwise, so its hit comes after.
    /// </summary>
    private int HitDelay(Entity target, CombatSkill skill) =>
        target is PlayerEntity ? Math.Max(Rules.HitDelayTicks, (int)MathF.Ceiling(skill.MotionMs * Rules.PlayerHitAt / WorldRules.TickMs)) : Rules.HitDelayTicks;

    /// <summary>Sends the attack's motion to the attacker and everyone who sees it; returns the serial its hit will carry.</summary>
    private int Motion(Entity src, Entity target, CombatSkill skill, int level)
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

    /// <summary>Sends a record about an entity to everyone who sees it, and to the entity itself when it is a player.</summary>
    private void Tell(Entity about, tagNetCmd record)
    {
        if (about is PlayerEntity self && self.State == PlayerState.InWorld) SendTo(self, record);
        Relay(about, record);
    }

    private void StopAttack(PlayerEntity p, int clickedId)
    {
        // Nothing is queued beyond the hit in flight, so a stop only counts as the player being active.
        Active(p);
    }

    private void UpdateHits()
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
        var map = Map(h.MapId);
        if (map == null || !map.ById.TryGetValue(h.SrcId, out var src) || !map.ById.TryGetValue(h.TargetId, out var target)) return;
        if (src.Dead || target.Dead) return;
        if (src is PlayerEntity { State: not PlayerState.InWorld } || target is PlayerEntity { State: not PlayerState.InWorld }) return;
        bool byPlayer = src is PlayerEntity;
        bool miss = _random.NextDouble() < (byPlayer ? Rules.MissChance : Rules.DodgeChance);
        bool crit = !miss && _random.NextDouble() < Rules.CritChance;
        float power = src is PlayerEntity sp
            ? Rules.PlayerPowerBase + Rules.PlayerPowerPerLevel * sp.Info.Level
            : ((CreatureEntity)src).Fight?.Attack ?? 5;
        float damage = miss ? 0 : MathF.Max(1, MathF.Round(power * h.Skill.Damage / 100f * (0.9f + 0.2f * _random.NextSingle()) * (crit ? 1.5f : 1f)));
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
            if (src is PlayerEntity attacker) Answer(attacker, AttackAnswer.Miss);
            else if (target is PlayerEntity dodger) Answer(dodger, AttackAnswer.Dodge);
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
            SendTo(victim, BaseAttribRecord(victim));
        }
        if (target is CreatureEntity monster && monster.Target == 0 && src is PlayerEntity) { monster.Target = src.Id; monster.Returning = false; }
        if (!miss && target.Life > 0 && h.Skill.Move != SkillMove.None && target is not StoneEntity) Shove(map, src, target, h.Skill, h.Serial);
        if (target.Life <= 0)
        {
            if (target is StoneEntity stone) Capture(stone, src, h.Serial);
            else Kill(target, src, h.Serial);
        }
    }

    private static byte LifePercent(Entity e) => e.MaxLife <= 0 ? (byte)0 : (byte)Math.Clamp((int)MathF.Ceiling(e.Life * 100 / e.MaxLife), 0, 100);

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
                PacketCommand = (short)ServerMessage.SM_HITFLY, PacketSerial = serial, RoleID = target.Id, destPos = ground,
                faceTo = -away, SkillID = skill.Id, SrcRoleID = src.Id, ChannelIndex = 0, bCollide = false,
            };
            Tell(target, fly);
            return;
        }
        var move = new tagNS_SpecialMove
        {
            PacketCommand = (short)ServerMessage.SM_SPECIALMOVE, PacketSerial = serial, RoleID = target.Id, SourPos = from, DestPos = ground,
            eType = skill.Move switch { SkillMove.Pull => ESpecialMoveType.ESMT_Pull, SkillMove.Assault => ESpecialMoveType.ESMT_Assault, _ => ESpecialMoveType.ESMT_Repel },
        };
        Tell(target, move);
    }

    private tagNS_SetState FeatureRecord(Entity e, TFeatureState state, int attacker, int serial)
    {
        _feature.PacketSerial = serial;
        _feature.RoleID = e.Id;
        _feature.AttackerID = attacker;
        _feature.FeatureState = state;
        _feature.HideState = THiddenState.hs_100;
        _feature.ActionState = 0;
        // A player's name is drawn in the colour the record carries: its own, or a state change turns it black.
        _feature.NameColor = e is PlayerEntity p ? p.NameColor : 0;
        return _feature;
    }

    private void Kill(Entity target, Entity killer, int serial)
    {
        target.Dead = true;
        target.Life = 0;
        Tell(target, FeatureRecord(target, TFeatureState.wfs_die, killer.Id, serial));
        if (target is CreatureEntity c)
        {
            c.Target = 0;
            c.Walking = false;
            c.HideTick = Tick + Rules.CorpseTicks;
            if (killer is PlayerEntity p)
            {
                Reward(p, c.Fight?.Exp ?? 0);
                CreatureKilled?.Invoke(p, c);
            }
        }
        else if (target is PlayerEntity p)
        {
            p.ReviveTick = Tick + Rules.ReviveTicks;
            p.MovePending = false;
            p.Stance = false;
            _sitting.Remove(p.Id);
            DropBuffs(p);
            Forget(p);
            Log($"role {p.Id} was killed by {killer.Id}");
        }
    }

    /// <summary>The monsters that fought the player let it go and walk home at once.</summary>
    private void Forget(PlayerEntity p)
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
    private void Reward(PlayerEntity p, int exp, bool kill = true)
    {
        if (exp <= 0) return;
        p.Exp += exp;
        int levels = 0;
        for (long need; (need = Tables.ExpToNext(p.Info.Level + levels)) > 0 && p.Exp >= need; levels++) p.Exp -= need;
        // At the table's last level the experience stops at the last threshold.
        if (Tables.ExpToNext(p.Info.Level + levels) == 0) p.Exp = Math.Min(p.Exp, Tables.LevelExp[^1]);
        SendTo(p, new tagNS_RoleExpChange { PacketCommand = (short)ServerMessage.SM_CHANGELEVELEXP, Exp = p.Exp, Change = exp, bKill = kill });
        if (levels == 0) return;
        p.Info.Level += levels;
        p.MaxLife = MaxLife(p.Info.Level);
        p.Life = p.MaxLife;
        Tell(p, new tagNS_RoleLevelChange { PacketCommand = (short)ServerMessage.SM_CHANGEROLELEVEL, RoleID = p.Id, Level = p.Info.Level, bKill = kill });
        SendTo(p, AttribValuesRecord(p));
        SendTo(p, BaseAttribRecord(p));
        Log($"role {p.Id} reached level {p.Info.Level}");
    }

    private void Revive(PlayerEntity p)
    {
        p.Dead = false;
        p.Life = p.MaxLife;
        p.Mana = p.MaxMana;
        p.ReviveTick = 0;
        p.Stance = false;
        Tell(p, FeatureRecord(p, TFeatureState.wfs_normal, 0, 0));
        SendTo(p, BaseAttribRecord(p));
    }

    /// <summary>The map a player who died on <paramref name="map"/> revives on: the map's revive map, else the start map.</summary>
    private MapInstance ReviveMapOf(MapInstance map) =>
        (map.Def.ReviveMap != 0 ? Map(map.Def.ReviveMap) : null) ?? Map(Realm.StartMap) ?? map;

    /// <summary>A dead player revives at its map's revive point (the town's entry), away from what killed it.</summary>
    private void ReviveInTown(PlayerEntity p)
    {
        if (!p.Dead) { Log($"role {p.Id} asked to revive while alive; ignored"); return; }
        var town = ReviveMapOf(p.Map!);
        FlushMove(p);
        p.Face = town.Def.EntryFace;
        var pos = FreeSpot(town, town.Def.OnGround(town.Def.Entry, 50f, out var g) ? g : town.Def.Entry, p);
        if (town == p.Map)
        {
            town.Move(p, pos);
            Revive(p);
            SendTo(p, SetPositionRecord(p));
            Relay(p, SetPositionRecord(p));
            RefreshView(p);
            return;
        }
        // Revived first, so it enters the town standing; the map change then goes as through a trigger.
        Revive(p);
        LeaveMap(p);
        p.State = PlayerState.Loading;
        p.Info.MapId = town.Def.Id;
        p.Pos = pos;
        SendTo(p, NewMap(p));
    }

    private void UpdatePlayers()
    {
        foreach (var p in _byLink.Values)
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
                SendTo(p, new tagNS_EscrowEvent { PacketCommand = (short)ServerMessage.SM_AFKINFO, Min = 0 });
                Log($"role {p.Id}: the automatic fight ran out");
            }
            if (!p.AfkAsked && Tick - p.LastActiveTick >= Rules.IdleTicks)
            {
                p.AfkAsked = true;
                SendTo(p, new tagNS_EscrowEvent { PacketCommand = (short)ServerMessage.SM_AFKINFO, Min = Rules.EscrowMinutes });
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
        SendTo(p, BaseAttribRecord(p));
        if (!lifeChanged) return;
        _lifeData.PacketSerial = 0;
        _lifeData.RoleID = p.Id;
        _lifeData.MaxHP = p.MaxLife;
        _lifeData.LifePercent = LifePercent(p);
        Relay(p, _lifeData);
    }

    /// <summary>The escrow command: 0 asks for the automatic fight (answered with the offer to confirm), 1 confirms it.</summary>
    private void Escrow(PlayerEntity p, int key)
    {
        if (key == 0)
        {
            int left = p.Escrow ? (int)Math.Max(1, (p.EscrowEndTick - Tick) / (60 * WorldRules.TicksPerSecond)) : Rules.EscrowMinutes;
            SendTo(p, new tagNS_EscrowEvent { PacketCommand = (short)ServerMessage.SM_AFKINFO, Min = left });
            return;
        }
        if (key != 1) { Log($"role {p.Id} sent escrow key {key}, which the world does not know; ignored"); return; }
        if (!p.Escrow) p.EscrowEndTick = Tick + (long)Rules.EscrowMinutes * 60 * WorldRules.TicksPerSecond;
        p.Escrow = true;
        Log($"role {p.Id} turned the automatic fight on");
    }

    private void Active(PlayerEntity p)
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
        WarpCount = 1,
    };

    private void AddBuff(PlayerEntity p, CombatSkill skill) => AddBuff(p, skill.BuffId, skill.Id, skill.KeepMs);

    private BuffState AddBuff(PlayerEntity p, int buffId, int skillId, int keepMs)
    {
        int ticks = Math.Max(1, keepMs / WorldRules.TickMs);
        var b = p.Buffs.Find(x => x.BuffId == buffId);
        if (b != null)
        {
            b.EndTick = Tick + ticks;
            Tell(p, new tagNS_UpdateRoleBuff { PacketCommand = (short)ServerMessage.SM_UPDATEBUFF, RoleID = p.Id, Buff = BuffInfo(b, Tick) });
            return b;
        }
        b = new BuffState { BuffId = buffId, SkillId = skillId, EndTick = Tick + ticks, KeepMs = keepMs };
        p.Buffs.Add(b);
        Tell(p, new tagNS_AddRoleBuff { PacketCommand = (short)ServerMessage.SM_ADDBUFF, RoleID = p.Id, Buff = BuffInfo(b, Tick) });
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
            Tell(p, new tagNS_RemoveRoleBuff { PacketCommand = (short)ServerMessage.SM_REMOVEBUFF, RoleID = p.Id, BuffTypeID = b.BuffId });
        }
    }

    /// <summary>Life a buff takes: the player and those who see it are told; at 0 it dies.</summary>
    private void Hurt(PlayerEntity p, Entity source, float amount)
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
        SendTo(p, BaseAttribRecord(p));
        if (p.Life <= 0) Kill(p, source, 0);
    }

    /// <summary>Who stands within a trap's radius gets the trap's buff, kept on while it stays there; the buff takes life.</summary>
    private void UpdateTraps(MapInstance map)
    {
        if (map.Traps.Count == 0 || map.Players.Count == 0) return;
        foreach (var t in map.Traps)
        {
            map.PlayersNear(t.Pos, _near);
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

    private void DropBuffs(PlayerEntity p)
    {
        foreach (var b in p.Buffs) Tell(p, new tagNS_RemoveRoleBuff { PacketCommand = (short)ServerMessage.SM_REMOVEBUFF, RoleID = p.Id, BuffTypeID = b.BuffId });
        p.Buffs.Clear();
    }

    // ------------------------------------------------------------------ monsters

    private void InitFight(CreatureEntity c)
    {
        c.Fight = Tables.Monster(c.TypeID, c.Level);
        c.Radius = c.Fight.Radius;
        c.MaxLife = c.Life = c.Fight.Life;
    }

    /// <summary>One tick of a monster: corpse, fight, the way home, or its roaming and a look around for players.</summary>
    private void Think(MapInstance map, CreatureEntity c, float step)
    {
        if (c.Dead)
        {
            if (Tick >= c.HideTick) _toHide.Add(c);
            return;
        }
        if (c.Target != 0) { Fight(map, c); return; }
        if (c.Returning) { GoHome(map, c); return; }
        var fight = c.Fight!;
        if (fight.Aggro > 0 && (Tick + c.Id) % Rules.AggroScanTicks == 0 && Nearest(map, c.Pos, fight.Aggro) is { } prey)
        {
            c.Target = prey.Id;
            c.NextPursueTick = 0;
            c.NextAttackTick = Math.Max(c.NextAttackTick, Tick + 1);
            Fight(map, c);
            return;
        }
        Wander(map, c, step);
    }

    private PlayerEntity? Nearest(MapInstance map, Vector3 at, float radius)
    {
        PlayerEntity? best = null;
        float r2 = radius * radius;
        map.PlayersNear(at, _near);
        foreach (var q in _near)
        {
            if (q.State != PlayerState.InWorld || q.Dead) continue;
            float d = Vector3.DistanceSquared(q.Pos, at);
            if (d <= r2) { r2 = d; best = q; }
        }
        return best;
    }

    private void Fight(MapInstance map, CreatureEntity c)
    {
        var home = c.Spawn!.Center;
        if (!map.ById.TryGetValue(c.Target, out var e) || e is not PlayerEntity t || t.Dead || t.State != PlayerState.InWorld
            || Vector2.Distance(new Vector2(t.Pos.X, t.Pos.Z), new Vector2(home.X, home.Z)) > Rules.LeashRadius + c.Spawn.Radius)
        {
            c.Target = 0;
            c.Returning = true;
            c.Walking = false;
            c.NextPursueTick = 0;
            GoHome(map, c);
            return;
        }
        var skill = Tables.Skill(c.Fight!.SkillId) ?? Tables.Skill(CombatTables.NormalAttack) ?? Claw;
        float reach = skill.Radius + c.Radius + Rules.PlayerRadius * 0.5f;
        float d = Vector2.Distance(new Vector2(t.Pos.X, t.Pos.Z), new Vector2(c.Pos.X, c.Pos.Z));
        // One in reach but on top of another pursuer walks on to its own spot first.
        if (d <= reach && !(c.Walking && Crowded(map, c, c.Pos)))
        {
            c.Walking = false;
            if (Tick < c.NextAttackTick) return;
            c.NextAttackTick = Tick + Math.Max(Rules.MonsterAttackTicks, skill.CooldownMs / WorldRules.TickMs);
            var face = Dir(new Vector3(t.Pos.X - c.Pos.X, 0, t.Pos.Z - c.Pos.Z));
            if (Vector3.DistanceSquared(face, c.Face) > 0.01f) { c.Face = face; Relay(c, TurnRecord(c)); }
            int serial = Motion(c, t, skill, c.Level);
            _hits.Add(new PendingHit { Due = Tick + HitDelay(t, skill), MapId = map.Def.Id, SrcId = c.Id, TargetId = t.Id, Serial = serial, Skill = skill });
            return;
        }
        // Pursuit: head for a point just within reach of the player, walked at the chase speed; each
        // pursuer takes its own side of the player, so that they do not end on one spot.
        float stepLen = Rules.MonsterChaseSpeed / WorldRules.TicksPerSecond;
        if (!c.Walking || Tick >= c.NextPursueTick || Vector3.DistanceSquared(c.Dest, t.Pos) > reach * reach * 4)
        {
            var dir = new Vector3(t.Pos.X - c.Pos.X, 0, t.Pos.Z - c.Pos.Z) / MathF.Max(d, 1e-4f);
            var dest = PursuitSpot(map, c, t, dir, reach * 0.8f);
            if (!map.Def.OnGround(dest, Rules.GroundTolerance, out var g)) g = t.Pos;
            c.Dest = g;
            c.Walking = true;
            c.NextPursueTick = Tick + 5;
            c.Face = dir;
            float seconds = Vector3.Distance(c.Pos, c.Dest) / Rules.MonsterChaseSpeed;
            Relay(c, WalkRecord(c, c.Pos, c.Dest, Math.Max(1, (int)MathF.Round(seconds / 0.015f))));
        }
        Advance(map, c, stepLen);
    }

    /// <summary>Whether another living monster stands (or is heading) within a body's gap of the point.</summary>
    private bool Crowded(MapInstance map, CreatureEntity c, Vector3 at)
    {
        foreach (var o in map.Creatures)
        {
            if (o == c || o.Dead || o.Spawn == null) continue;
            float gap = c.Radius + o.Radius + Rules.PursuerGap;
            var other = o.Walking && o.Target != 0 ? o.Dest : o.Pos;
            if (Vector2.DistanceSquared(new Vector2(other.X, other.Z), new Vector2(at.X, at.Z)) < gap * gap) return true;
        }
        return false;
    }

    /// <summary>
    /// The spot near the prey a pursuer heads for: on its own side of the prey, turned from the
    /// straight approach by the least angle that keeps it clear of the other pursuers.
    /// </summary>
    private Vector3 PursuitSpot(MapInstance map, CreatureEntity c, PlayerEntity t, Vector3 dir, float dist)
    {
        float baseAngle = MathF.Atan2(-dir.Z, -dir.X);
        // Keep the side it took last time while it is still free: the spot does not jump about.
        if (c.NextPursueTick != 0)
        {
            var kept = t.Pos + new Vector3(MathF.Cos(c.PursueAngle), 0, MathF.Sin(c.PursueAngle)) * dist;
            if (!Crowded(map, c, kept) && MathF.Abs(WrapAngle(c.PursueAngle - baseAngle)) < MathF.PI / 2) return kept;
        }
        for (int i = 0; i < 12; i++)
        {
            float a = baseAngle + (i % 2 == 0 ? 1 : -1) * ((i + 1) / 2) * (MathF.PI / 6);
            var spot = t.Pos + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * dist;
            if (Crowded(map, c, spot) || !map.Def.OnGround(spot, Rules.GroundTolerance, out _)) continue;
            c.PursueAngle = a;
            return spot;
        }
        c.PursueAngle = baseAngle;
        return t.Pos + new Vector3(MathF.Cos(baseAngle), 0, MathF.Sin(baseAngle)) * dist;
    }

    private static float WrapAngle(float a)
    {
        while (a > MathF.PI) a -= MathF.Tau;
        while (a < -MathF.PI) a += MathF.Tau;
        return a;
    }

    private void GoHome(MapInstance map, CreatureEntity c)
    {
        var home = Grounded(map.Def, c.Spawn!.Center);
        if (!c.Walking)
        {
            c.Dest = home;
            c.Walking = true;
            c.Face = Dir(new Vector3(home.X - c.Pos.X, 0, home.Z - c.Pos.Z));
            float seconds = Vector3.Distance(c.Pos, home) / Rules.MonsterChaseSpeed;
            Relay(c, WalkRecord(c, c.Pos, home, Math.Max(1, (int)MathF.Round(seconds / 0.015f))));
        }
        if (Advance(map, c, Rules.MonsterChaseSpeed / WorldRules.TicksPerSecond))
        {
            // Home again: whole, and back to roaming after a rest.
            c.Returning = false;
            c.NextActTick = Tick + Rules.MonsterRestMinTicks;
            if (c.Life < c.MaxLife)
            {
                float gain = c.MaxLife - c.Life;
                c.Life = c.MaxLife;
                _structed.PacketSerial = 0;
                _structed.RoleID = c.Id;
                _structed.SrcRoleID = c.Id;
                _structed.Percent = 100;
                _structed.HPChange = gain;
                _structed.bMiss = _structed.bCrit = _structed.bPowerEffect = false;
                _structed.eCause = ERoleHPChangeCause.Other;
                Relay(c, _structed);
            }
        }
    }

    /// <summary>Walks toward the destination; true when it got there.</summary>
    private static bool Advance(MapInstance map, CreatureEntity c, float step)
    {
        var to = c.Dest - c.Pos;
        float left = to.Length();
        if (left <= step)
        {
            map.Move(c, c.Dest);
            c.Walking = false;
            return true;
        }
        map.Move(c, c.Pos + to / left * step);
        return false;
    }

    /// <summary>Corpses whose time is up leave the view; hidden monsters whose time is up come back at their spawn.</summary>
    private void UpdateCorpses(MapInstance map)
    {
        foreach (var c in _toHide)
        {
            HideFromViewers(c);
            map.Remove(c);
            c.RespawnTick = Tick + Rules.RespawnTicks;
            _respawns.Add((c, map));
        }
        _toHide.Clear();
    }

    private void UpdateRespawns()
    {
        for (int i = _respawns.Count - 1; i >= 0; i--)
        {
            var (c, map) = _respawns[i];
            if (Tick < c.RespawnTick) continue;
            _respawns.RemoveAt(i);
            c.Pos = RandomPointIn(map.Def, c.Spawn!) ?? Grounded(map.Def, c.Spawn!.Center);
            c.Dead = false;
            c.Life = c.MaxLife;
            c.Walking = false;
            c.Returning = false;
            c.Target = 0;
            c.NextActTick = Tick + Rules.MonsterRestMinTicks;
            map.Add(c);
            // Those near by see it at once, not at their next view check.
            float r2 = Rules.ViewRadius * Rules.ViewRadius;
            map.PlayersNear(c.Pos, _near);
            foreach (var q in _near)
                if (q.State == PlayerState.InWorld && !q.Seen.ContainsKey(c.Id) && Vector3.DistanceSquared(q.Pos, c.Pos) <= r2) Show(q, c);
        }
    }
}
