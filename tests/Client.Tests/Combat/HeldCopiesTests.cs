/*
 * Checks that held messages and attack motions keep their own figures although the reader fills
 * one record again for each message of a kind. Most tests deliver several messages in one go
 * through the world harness, then send the attacker's hit with HitEventSender and look at what is
 * shown, still held or stored in the skill state. If a holder kept the shared record instead of a
 * copy, its entries would all show the last message's figures. The last two tests need no
 * delivered messages: one works on the HeldCmds cache itself, the other on the field copier.
 */
using System.Numerics;
using System.Reflection;
using Client.CombatSys;
using Client.Message;
using Client.Roles;
using static Client.Tests.Roles.WorldHarness;

namespace Client.Tests.Combat;

/// <summary>
/// Life changes, beaten messages and attack motions are read into one record each, while the kill's
/// hold-back keeps the first two until the attacker's hit: every holder keeps a copy of its own, an
/// entry let go is used again only once no walk of its cache can still name it, and each attacker's
/// skill state takes its own motion's figures.
/// </summary>
public sealed class HeldCopiesTests : ClientTest, IDisposable
{
    private const int Wolf = 10011;
    private const int Other = 120;

    private readonly Roles.WorldHarness _w = new();
    private readonly CombatSysFrame _hub = new();

    public HeldCopiesTests()
    {
        // The hub is started before any message is delivered, and Dispose takes it down before the
        // world it works on.
        _hub.Initialize();
        var near = new Vector3(2, 0, 2);
        _w.Deliver(
            (new tagNS_AvatarEquip { RoleID = LocalID }, ServerMessage.SM_INITAVATAR),
            (User(Other, near), ServerMessage.SM_SHOWUSER),
            (Creature(Wolf, 20001, near), ServerMessage.SM_SHOW));
    }

    public void Dispose()
    {
        _hub.Destroy();
        _w.Dispose();
    }

    /// <summary>
    /// The cause is skill damage because that kind waits for a hit; buff damage would be shown at
    /// once and never reach the cache.
    /// </summary>
    private static tagNS_RoleHPChange Loss(int role, int src, double change, int serial) =>
        new() { RoleID = role, SrcRoleID = src, HPChange = change, eCause = ERoleHPChangeCause.SkillDamage, PacketSerial = serial };

    [Theory]
    [InlineData(Wolf, LocalID)]
    [InlineData(LocalID, Wolf)]
    [InlineData(Other, Wolf)]
    public void Life_changes_read_in_a_row_and_held_show_their_own_figures_at_the_hit(int target, int attacker)
    {
        // The test proves something only while this message is read into a reused record, so that
        // is asserted first.
        Assert.True(TNetMessage.ReadsInPlace(ServerMessage.SM_STRUCTED));
        var shown = new List<(int Role, double Change)>();
        CallBack<tagShowHPChangeEvent> onShow = e => shown.Add((e.RoleID, e.nHPChange));
        TGameMessage.AddListener(GameEventType.HPChangeEvent, onShow);
        try
        {
            _w.Deliver((Loss(target, attacker, -10, 5), ServerMessage.SM_STRUCTED), (Loss(target, attacker, -20, 6), ServerMessage.SM_STRUCTED));
            Assert.Empty(shown);
            // Serial 10 is past both 5 and 6, so one hit releases both changes, in the order they
            // came. With a shared record both would show -20.
            new HitEventSender().Send(attacker, target, 0, 0, 10);
            Assert.Equal([(target, -10.0), (target, -20.0)], shown);

            // The entries let go serve the next held pair, again with their own figures.
            shown.Clear();
            // The serials must be above 10, the hit already heard, or these changes would be shown
            // at once instead of being held.
            _w.Deliver((Loss(target, attacker, -30, 11), ServerMessage.SM_STRUCTED), (Loss(target, attacker, -40, 12), ServerMessage.SM_STRUCTED));
            new HitEventSender().Send(attacker, target, 0, 0, 20);
            Assert.Equal([(target, -30.0), (target, -40.0)], shown);
        }
        finally { TGameMessage.RemoveListener(GameEventType.HPChangeEvent, onShow); }
    }

    [Fact]
    public void Beaten_messages_of_two_attackers_read_in_a_row_are_each_released_by_their_own_attackers_hit()
    {
        Assert.True(TNetMessage.ReadsInPlace(ServerMessage.SM_BEATEN));
        // Both messages have the same target and serial and differ only in the attacker, so the
        // attacker alone decides which one a hit releases.
        _w.Deliver(
            (new tagNS_HitTarget { RoleID = Wolf, SrcRoleID = LocalID, eCause = EHitTargetCause.Skill, PacketSerial = 5 }, ServerMessage.SM_BEATEN),
            (new tagNS_HitTarget { RoleID = Wolf, SrcRoleID = Other, eCause = EHitTargetCause.Skill, PacketSerial = 5 }, ServerMessage.SM_BEATEN));
        var held = ((NPC)Mgr.FindRole(Wolf, false, false)!).m_pFSM!.GetHandler<NS_HitTargetHandler_NPC>()!;
        Assert.Equal(2, held.HeldCount);
        // With a shared record both entries would name Other as attacker, and this hit would leave
        // none held instead of one.
        new HitEventSender().Send(Other, Wolf, 0, 0, 9);
        Assert.Equal(1, held.HeldCount);
        new HitEventSender().Send(LocalID, Wolf, 0, 0, 9);
        Assert.Equal(0, held.HeldCount);
    }

    [Fact]
    public void Motions_read_in_a_row_start_each_attacker_with_its_own_figures()
    {
        Assert.True(TNetMessage.ReadsInPlace(ServerMessage.SM_MOTION));
        const int Second = 130;
        _w.Deliver(User(Second, new Vector3(3, 0, 2)), ServerMessage.SM_SHOWUSER);
        // Three attackers get their motions in one delivery: two players and the creature. The
        // first leaves boHited unset and is expected to show true, so the false of the second must
        // not leak into it.
        _w.Deliver(
            (new tagNS_Montion { SrcRoleID = Other, TarRoleID = Wolf, Amotion = 11, Level = 2 }, ServerMessage.SM_MOTION),
            (new tagNS_Montion { SrcRoleID = Second, TarRoleID = LocalID, Amotion = 12, Level = 3, boHited = false }, ServerMessage.SM_MOTION),
            (new tagNS_Montion { SrcRoleID = Wolf, TarRoleID = Other, Amotion = 13 }, ServerMessage.SM_MOTION));
        // Reads the figures back from the player's skill state, where they must have been stored
        // when the motion was handled.
        static (int, int, int, bool) Skill(int id)
        {
            var s = (UpperStateSkill_RP)((Player)Mgr.FindRole(id, false, false)!).m_pFSM!.m_upperStates[EUpperState.Skill];
            return (s.m_skillID, s.m_targetID, s.m_Level, s.m_boHited);
        }
        Assert.Equal((11, Wolf, 2, true), Skill(Other));
        Assert.Equal((12, LocalID, 3, false), Skill(Second));
        // For the creature only the start of the skill is checked, not its figures.
        Assert.Equal(ENpcState.EState_Skill, ((NPC)Mgr.FindRole(Wolf, false, false)!).m_pFSM!.ActiveState);
    }

    [Fact]
    public void An_entry_let_go_inside_a_walk_is_not_used_again_before_the_walk_ends()
    {
        var cache = new HeldCmds<tagNS_RoleHPChange>();
        cache.Add(Loss(1, 7, -1, 1));
        cache.Add(Loss(1, 7, -2, 2));
        var released = new List<double>();
        // The outer walk accepts every entry, so anything it can still reach would be released.
        // Only the first entry's callback changes the cache; the guard on -1 keeps the other calls
        // from doing so.
        cache.Release(_ => true, cmd =>
        {
            released.Add(cmd.HPChange);
            if (cmd.HPChange != -1) return;
            // A walk within the walk lets the second go, then a new message is held.
            cache.Release(d => d.cmd.HPChange == -2, c => released.Add(c.HPChange));
            // If this took over the entry of -2 just let go, the outer walk would come to it next
            // and release -3 as well.
            cache.Add(Loss(1, 7, -3, 3));
        });
        // The second change appears once, from the inner walk, and the one added during the walk
        // is still held.
        Assert.Equal([-1.0, -2.0], released);
        Assert.Equal(-3, Assert.Single(cache.Entries).cmd.HPChange);
    }

    public static TheoryData<Type> Copied => [typeof(tagNS_RoleHPChange), typeof(tagNS_HitTarget)];

    [Theory]
    [MemberData(nameof(Copied))]
    public void A_held_copy_has_every_field_of_the_message(Type type)
    {
        var from = Activator.CreateInstance(type)!;
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);
        // Counting from 1 gives each field a value other than its default, so a field the copier
        // leaves out shows up as a difference. Distinct numbers also expose two numeric fields
        // copied into each other.
        int n = 1;
        foreach (var f in fields)
        {
            var t = f.FieldType;
            // Enum.ToObject accepts numbers that have no named member, so the count can be used
            // for enums too. A field type that Convert.ChangeType cannot produce makes the test
            // throw here.
            object v = t == typeof(bool) ? true : t.IsEnum ? Enum.ToObject(t, n) : Convert.ChangeType(n, t, System.Globalization.CultureInfo.InvariantCulture);
            f.SetValue(from, v);
            n++;
        }
        // The type is known only at run time, so the generic Copier is closed over it by
        // reflection and called through DynamicInvoke.
        var copy = typeof(HeldRecords).GetMethod(nameof(HeldRecords.Copier))!.MakeGenericMethod(type).Invoke(null, null) as Delegate;
        Assert.NotNull(copy);
        var into = Activator.CreateInstance(type)!;
        // The copier fills the record it is given and returns that same one, which is what lets an
        // entry be used again.
        Assert.Same(into, copy.DynamicInvoke(from, into));
        foreach (var f in fields) Assert.True(Equals(f.GetValue(from), f.GetValue(into)), f.Name);
    }
}
