using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Items;
using DevServer.World.Realm;
using DevServer.World.Simulation;

namespace DevServer.World.Skills;

/// <summary>
/// The roles' skills and the use of bag items. A role learns the skill table's skills that no book
/// teaches when it first enters; entering sends each learned skill and then the used-skill array. An attack key casts the skill in that place of the
/// array, and every accepted cast is answered with its cooldown. A bag item used (a double click in
/// the bag, or the bar's drug) does what the realm's item-use table says: a drug gives life back, a
/// book teaches its skill, a buff item puts its buff on; each is used up one at a time. A bag item
/// dropped onto the screen goes (<see cref="BagDrops"/>, which asks how many of a stack). The skill
/// window's commands change what is in use (<see cref="SkillWindows"/>).
/// </summary>
public sealed class SkillsArea : IServiceArea, ISkillPlaces
{
    /// <summary>The bar's commands: use the drug it holds, put a drug on it.</summary>
    public const byte UseDrug = 0, SetDrug = 1;
    /// <summary>How many times one buff item's buff stacks.</summary>
    public const int MaxStacks = 5;
    /// <summary>The alert (the client's "Alert_Info" text of this number) that a drug is not needed at full life.</summary>
    public const int FullLifeAlert = 902;
    private const int DrugKind = 13, BookKind = 2;

    private GameWorld _world = null!;
    private SkillStore _store = null!;
    private Dictionary<int, RoleSkills> _roles = [];

    public void Register(AreaSetup setup)
    {
        _world = setup.World;
        _store = new SkillStore(setup.Store);
        _roles = _store.LoadAll(line => _world.Log(line));
        // A realm saved when skills took the first free place holds them in another kind's place.
        foreach (var r in _roles.Values)
            if (r.Replace(t => _world.Realm.Tables.Skill(t)?.Kind ?? 0) is { Count: > 0 } moved)
            {
                _world.Log($"role {r.RoleId}: skills {string.Join(", ", moved)} were in another kind's place; moved to their own where free");
                _store.Save("place skills by kind", r);
            }
        _world.Rules.SkillAtKey = (p, key) => Of(p.Id).AtKey(key);
        _world.Rules.SkillCast = Cooldown;
        setup.OnEnter(Enter);
        _world.Items.BagWindow?.On<tagNC_DBLClick>((p, c) => UseBagItem(p, c.Key));
        setup.Window(WindowClass.WINDOW_SHORTCUT).On<tagNC_DBLClick>(Bar);
        new SkillWindows(_world, _store, Of).Register(setup);
        new BagDrops(_world, setup.Optional<Ground.IGround>()).Register();
        setup.Provide<ISkillPlaces>(this);
    }

    public int[] UsedOf(int roleId) => [.. Of(roleId).Used];

    /// <summary>The role's skills; a role never seen learns the starting ones.</summary>
    public RoleSkills Of(int role)
    {
        if (_roles.TryGetValue(role, out var r)) return r;
        r = _roles[role] = new RoleSkills(role);
        // What a book teaches is learned from the book.
        var taught = _world.Realm.Rules.Uses.Select(u => u.SkillId).ToHashSet();
        foreach (var s in _world.Realm.Tables.Skills.Values.OrderBy(s => s.Id))
            if (!taught.Contains(s.Id)) r.Learn(s.Id, s.Active, s.Kind);
        // The bar starts with the first drug of the starter kit.
        r.DrugId = _world.Realm.StarterKit.Select(k => k.TypeId).FirstOrDefault(t => _world.Realm.Items.Find(t)?.Kind == DrugKind);
        _store.Save("starting skills", r);
        return r;
    }

    private void Enter(PlayerEntity p)
    {
        var r = Of(p.Id);
        // The client holds the normal attack of itself: a record of type -1 would remove it there.
        foreach (var s in r.Skills)
            if (s.TypeId != CombatTables.NormalAttack) _world.Send(p, SkillRecord(s));
        _world.Send(p, ArrayRecord(r));
    }

    public static tagNetCmd SkillRecord(LearnedSkill s) => new tagNS_AddSkill
    {
        Skill = new TagSkillMsgInfo { ID = s.SkillId, TypeID = s.TypeId, Level = s.Level, Pos = s.Pos, DIK = s.Dik },
    }.With(ServerMessage.SM_HAVEMAGIC);

    /// <summary>The used-skill array: the skill in each of the ten places, and the bar's drug.</summary>
    public static tagNetCmd ArrayRecord(RoleSkills r)
    {
        var a = new tagNC_MagicArray { DrugID = r.DrugId };
        foreach (int id in r.Used)
            a.MagicArray.Add(new tagMagicInfo { dwID = id, dwLevel = r.Find(id)?.Level ?? 0, CanUse = id != 0 });
        return a.With(ServerMessage.SM_USEDMAGICARRAY);
    }

    // Every cast's, filled and encoded at once.
    private readonly tagNS_UpdateSkillCoolDown _cooldown = new tagNS_UpdateSkillCoolDown().With(ServerMessage.SM_MAGICCOOLDOWN);

    private void Cooldown(PlayerEntity p, CombatSkill skill)
    {
        (_cooldown.dwSkillID, _cooldown.nCoolDown) = (skill.Id, skill.CooldownMs / 10);
        _world.Send(p, _cooldown);
    }

    private void Bar(PlayerEntity p, tagNC_DBLClick c)
    {
        var r = Of(p.Id);
        switch (c.OptType)
        {
            case SetDrug:
                if (_world.Realm.Items.Find(c.ClickedId) is not { Kind: DrugKind }) { Refuse(p, $"item type {c.ClickedId} is no drug for the bar"); return; }
                if (r.DrugId == c.ClickedId) return;
                r.DrugId = c.ClickedId;
                _store.Save("set bar drug", r);
                return;
            case UseDrug:
                // The bar's own stack ran out: the next stack of the same drug in the bag serves.
                var stack = _world.Items.Of(p.Id).In(EItemConType.Bag).Where(i => i.TypeId == r.DrugId).MinBy(i => i.Count);
                if (r.DrugId == 0 || stack == null) { Refuse(p, "the bar has no drug left"); return; }
                UseBagItem(p, stack.Slot);
                return;
            default:
                Refuse(p, $"the bar has no command {c.OptType}");
                return;
        }
    }

    private void Refuse(PlayerEntity p, string why) => _world.Log($"role {p.Id}: {why}; refused");

    /// <summary>Uses one item of the bag place by its kind; a use that cannot be made changes nothing.</summary>
    public void UseBagItem(PlayerEntity p, int slot)
    {
        if (p.State != PlayerState.InWorld) return;
        if (p.Dead) { Refuse(p, "the dead use no items"); return; }
        if (slot < 0 || slot >= Inventory.BagSlots
            || _world.Items.Of(p.Id).At(EItemConType.Bag, slot) is not { } item) { Refuse(p, $"bag place {slot} is empty"); return; }
        foreach (var other in _world.Rules.BagUses) if (other(p, slot)) return;
        var fact = _world.Realm.Items.Find(item.TypeId);
        var use = _world.Realm.Rules.UseOf(item.TypeId);
        if (fact == null || use == null) { Refuse(p, $"item type {item.TypeId} cannot be used"); return; }
        string operation;
        switch (fact.Kind)
        {
            case DrugKind when use.Heal > 0:
                if (p.Life >= p.MaxLife && use.BuffId == 0)
                {
                    Refuse(p, $"drug {item.TypeId} is not needed at full life");
                    _world.Send(p, new tagNS_AlertMessage { ID = FullLifeAlert, Param1 = item.TypeId }.With(ServerMessage.SM_ALERTMESSAGE));
                    return;
                }
                Heal(p, use.Heal);
                if (use.BuffId != 0) Buff(p, use);
                operation = "use drug";
                break;
            case BookKind:
                if (use.SkillId == 0 || _world.Realm.Tables.Skill(use.SkillId) is not { } skill) { Refuse(p, $"book {item.TypeId} teaches no skill"); return; }
                var r = Of(p.Id);
                if (!r.Learn(skill.Id, skill.Active, skill.Kind)) { Refuse(p, $"skill {skill.Id} is learned already"); return; }
                // The book goes and the skill comes in the same commit (queued together).
                _store.Save("learn skill", r);
                _world.Send(p, SkillRecord(r.Find(skill.Id)!));
                _world.Send(p, ArrayRecord(r));
                operation = "read book";
                break;
            default:
                if (use.BuffId == 0) { Refuse(p, $"item type {item.TypeId} of kind {fact.Kind} is not used this way"); return; }
                Buff(p, use);
                operation = "use buff item";
                break;
        }
        if (_world.Items.TakeOne(p.Id, slot, operation) is { } record) _world.Send(p, record);
    }

    private void Heal(PlayerEntity p, int amount)
    {
        p.Life = MathF.Min(p.MaxLife, p.Life + amount);
        _world.Send(p, _world.Msg.BaseAttribRecord(p));
        var life = new tagNS_RoleHPChange2
        {
            RoleID = p.Id, MaxHP = p.MaxLife,
            LifePercent = p.MaxLife <= 0 ? (byte)0 : (byte)Math.Clamp((int)MathF.Ceiling(p.Life * 100 / p.MaxLife), 0, 100),
        }.With(ServerMessage.SM_SYNCLIFEDATA);
        foreach (var v in p.Viewers) _world.Send(v, life);
    }

    private void Buff(PlayerEntity p, Realm.Rules.ItemUse use)
    {
        var had = p.Buffs.Find(b => b.BuffId == use.BuffId);
        if (had != null) had.Stacks = Math.Min(MaxStacks, had.Stacks + 1);
        _world.Combat.AddBuff(p, use.BuffId, 0, use.BuffMs);
    }
}
