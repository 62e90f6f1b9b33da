using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Simulation;

namespace DevServer.World.Equipment;

/// <summary>
/// What a role wears and what it makes of it: its looks (shown to everyone who sees it), its figures
/// (from its level, its worn items and its attribute points), the points it spends (<c>CM_STATEPOINT</c>,
/// checked against its pools), the wear of its items in fights, and the sheet another player asks for
/// (a screen click on a role in view, or the role-data window by serial id).
/// </summary>
public sealed class EquipmentArea : IServiceArea
{
    private GameWorld _world = null!;
    private OptionalNeed<Skills.ISkillPlaces> _skills = null!;

    public void Register(AreaSetup setup)
    {
        _world = setup.World;
        _skills = setup.Optional<Skills.ISkillPlaces>();
        var items = _world.Items;
        setup.Command<tagNS_StatePoint>(Spend);
        setup.Window(WindowClass.WINDOW_ROLEDATA).On<tagNC_Click>((p, c) => Sheet(p, c.ClickedId, bySerial: true));
        // A click on a ground item's id is its pick-up, the ground's.
        setup.OnScreenClick((p, c) => c.Key == 0 && !SubUtil.isObjectItemId(c.ClickedId) && Sheet(p, c.ClickedId, bySerial: false));
        setup.OnEnter(Enter);
        setup.OnLeave(p => p.Parts.Detach<RoleSheet>());
        setup.OnAttributes(Fill);
        setup.Power(p => p.Parts.Find<RoleSheet>() is { } s ? s.Attack + RoleSheet.DamagePerPoint * s.Points[0] : 0);
        setup.Toughness(p => p.Parts.Find<RoleSheet>() is { } s ? Toughness(s) : 0);
        setup.OnHit(Hit);
        items.EquipChanged += Changed;
    }

    private RoleSheet Sheet(PlayerEntity p) => p.Parts.Find<RoleSheet>() ?? p.Parts.Attach(new RoleSheet(_world.Items.Store.LoadPoints(p.Id)));

    private void Enter(PlayerEntity p)
    {
        // A realm without an item table (a bare test map, the load tool's flat map) dresses no one.
        if (p.Resident != null || _world.Realm.Items.Count == 0) return;
        var sheet = Sheet(p);
        Dress(p, sheet);
        // The player's own model and those who see it later: the show message carries the looks.
        _world.SendAbout(p, LooksRecord(p));
        _world.Send(p, PointsRecord(p, sheet));
        _world.Send(p, FightRecord(p, sheet));
        _world.SendAttributes(p);
    }

    private void Changed(int role)
    {
        if (_world.Connected.FirstOrDefault(q => q.Id == role) is not { State: PlayerState.InWorld } p) return;
        var sheet = Sheet(p);
        Dress(p, sheet);
        _world.SendAbout(p, LooksRecord(p));
        _world.Send(p, FightRecord(p, sheet));
        _world.SendAttributes(p);
    }

    /// <summary>The avatar slots and the worn figures from the role's equipment.</summary>
    private void Dress(PlayerEntity p, RoleSheet sheet)
    {
        Array.Clear(p.Equip);
        sheet.Attack = sheet.Armor = 0;
        foreach (var (item, fact) in _world.Items.Worn(p.Id))
        {
            if (RoleSheet.AvatarSlot(item.Slot) is int slot and >= 0 && slot < p.Equip.Length) p.Equip[slot] = item.TypeId;
            // A worn-out item still shows but adds nothing.
            if (fact is null || (fact.Durability > 0 && item.Durability == 0)) continue;
            sheet.Attack += fact.Attack;
            sheet.Armor += fact.Armor;
        }
    }

    private static tagNS_AvatarEquipChange LooksRecord(PlayerEntity p)
    {
        var r = new tagNS_AvatarEquipChange { dwRoleID = p.Id }.With(ServerMessage.SM_CHANGEAVATAR);
        r.Avatar.Sex = p.Info.Sex;
        r.Avatar.FaceID = p.Info.FaceID;
        r.Avatar.HairID = p.Info.HairID;
        var worn = r.Equip.AvatarEquip;
        for (int i = 0; i < worn.Length; i++)
        {
            worn[i].TypeID = i < p.Equip.Length ? p.Equip[i] : 0;
            worn[i].DisplayPos = (EAvatarElement)i;
        }
        return r;
    }

    private static tagNS_PowerPoint PointsRecord(PlayerEntity p, RoleSheet sheet)
    {
        var r = new tagNS_PowerPoint().With(ServerMessage.SM_ATTRIB_POWER);
        for (int t = 0; t < RoleSheet.Tabs; t++) r.TermPoint[t] = sheet.Left(t, p.Info.Level);
        Array.Copy(sheet.Points, r.StatePoint, RoleSheet.Attributes);
        return r;
    }

    private static tagNS_FightBasic FightRecord(PlayerEntity p, RoleSheet sheet)
    {
        int basic = 10 + 2 * p.Info.Level;
        return new tagNS_FightBasic
        {
            Strength = basic + sheet.Points[3], Dexterity = basic, Intelligence = basic, Vitality = basic,
            AttacksPer1 = 1000, AttacksPer2 = 1000, Armor = sheet.Armor,
            DamageLow = sheet.Attack, DamageHigh = sheet.Attack * 3 / 2,
        }.With(ServerMessage.SM_ATTRIB_FIGHTBASIC);
    }

    /// <summary>The toughness the sheet shows and the blows meet: the worn armour and the second attribute's points.</summary>
    private static float Toughness(RoleSheet sheet) => sheet.Armor + RoleSheet.ToughnessPerPoint * sheet.Points[1];

    private static void Fill(PlayerEntity p, tagNS_AttribValues v)
    {
        if (p.Parts.Find<RoleSheet>() is not { } sheet) return;
        v.Damage += sheet.Attack + RoleSheet.DamagePerPoint * sheet.Points[0];
        v.Toughness = Toughness(sheet);
        v.CriticalHitChance = 0.25f * sheet.Points[2];
    }

    /// <summary>
    /// The complete new allocation: every attribute from 0 to its cap and each tab within its pool,
    /// or the whole is refused (logged) and the player told its allocation as it stands.
    /// </summary>
    private void Spend(PlayerEntity p, tagNS_StatePoint cmd)
    {
        var sheet = Sheet(p);
        string? why = RoleSheet.Check(cmd.Point, p.Info.Level);
        if (why != null) _world.Log($"role {p.Id}: {why}; points refused");
        else if (!cmd.Point.AsSpan().SequenceEqual(sheet.Points))
        {
            Array.Copy(cmd.Point, sheet.Points, RoleSheet.Attributes);
            _world.Items.Store.SavePoints(p.Id, sheet.Points);
            _world.Send(p, FightRecord(p, sheet));
            _world.SendAttributes(p);
        }
        _world.Send(p, PointsRecord(p, sheet));
    }

    private void Hit(Entity src, Entity target, bool miss)
    {
        if (miss) return;
        if (src is PlayerEntity { Resident: null } a) WearOut(a, struck: true);
        if (target is PlayerEntity { Resident: null } t) WearOut(t, struck: false);
    }

    private void WearOut(PlayerEntity p, bool struck)
    {
        var changed = _world.Items.WearOut(p.Id, struck);
        if (changed.Count == 0) return;
        foreach (var r in changed) _world.Send(p, r);
        // A worn-out item stops counting.
        var sheet = Sheet(p);
        int attack = sheet.Attack, armor = sheet.Armor;
        Dress(p, sheet);
        if (attack == sheet.Attack && armor == sheet.Armor) return;
        _world.Send(p, FightRecord(p, sheet));
        _world.SendAttributes(p);
    }

    /// <summary>
    /// Another role's sheet: by its runtime id when it is in the asker's view, or by its serial id;
    /// only a role in the world is answered (its figures live with its session).
    /// </summary>
    private bool Sheet(PlayerEntity asker, int id, bool bySerial)
    {
        var who = bySerial
            ? _world.Connected.FirstOrDefault(q => q.SerialId == id && q.State == PlayerState.InWorld)
            : asker.Seen.ContainsKey(id) || id == asker.Id ? _world.Connected.FirstOrDefault(q => q.Id == id && q.State == PlayerState.InWorld) : null;
        if (who == null)
        {
            _world.Log($"role {asker.Id} asked for the sheet of {(bySerial ? "serial" : "role")} {id}, "
                + $"which is not a player in the world{(bySerial ? "" : " in its view")}; ignored");
            return bySerial || id > 0;
        }
        var sheet = Sheet(who);
        int basic = 10 + 2 * who.Info.Level;
        // The skills in its six active and four passive places, as its own skill window has them.
        var used = _skills.Value?.UsedOf(who.Id) ?? new int[Skills.RoleSkills.Places];
        var answer = new tagNS_GetRemoteRoleEquipInfo
        {
            RoleID = who.Id, SerializeID = who.SerialId, Level = who.Info.Level, Sex = (byte)who.Info.Sex,
            Age = WorldMessages.RoleAge(who),
            Strength = basic + sheet.Points[3], Dexterity = basic, Intelligence = basic, Vitality = basic,
            PowerLevel = who.PowerLevel,
            GuildID = who.GuildID,
            MagicID = used[..Skills.RoleSkills.ActivePlaces],
            EctMagicID = used[Skills.RoleSkills.ActivePlaces..],
            byEquip = _world.Items.WornRecords(who.Id),
        }.With(ServerMessage.SM_REMOTEROLEINFO);
        _world.Send(asker, answer);
        return true;
    }
}
