/*
 * Checks what comes back when a player presses a control, using bot clients in a world that is
 * stepped by hand. A test enters a role, reads away the entry packets with Until or Sync, sends a
 * request, steps the world and then looks at the answers. Reading away comes first because the
 * assertions expect exactly one matching packet in what follows. The last test needs no world and
 * goes straight to the role store on disk.
 */
using DevServer.Protocol;
using DevServer.Roles;
using DevServer.World.Bots;
using DevServer.World.Simulation;
using static DevServer.Tests.World.WorldHarness;

namespace DevServer.Tests.World;

/// <summary>The player's own controls as the world answers them: the stance and sit keys, the automatic fight, the personal switches.</summary>
public sealed class PlayerSwitchesTests : IDisposable
{
    private readonly WorldHarness _h;

    public PlayerSwitchesTests()
    {
        // EscrowMinutes is the 1 that the offer must report in Min, and it puts the end of the
        // automatic fight 60 * TicksPerSecond ticks away.
        var rules = new WorldRules { WeatherEveryTicks = 0, EffectEveryTicks = 0, IdleTicks = 100_000, EscrowMinutes = 1 };
        _h = new WorldHarness(rules: rules);
    }

    public void Dispose() => _h.Dispose();

    private static List<ReceivedPacket> Of(List<ReceivedPacket> got, ServerMessage id) => got.Where(p => p.Command == (ushort)id).ToList();

    private static void Key(BotClient bot, int action) =>
        bot.Send(new tagNC_RoleStyleAction { ActionID = action }.WithCommand());

    [Fact]
    public void The_stance_key_takes_and_leaves_the_stance_and_stands_a_seated_player_up_and_the_sit_key_sits()
    {
        var a = _h.Entered(0);
        var b = _h.Entered(1);
        Until(a, ServerMessage.SM_SHOWUSER);
        int aId = _h.RoleIds["player"];
        // Empties b's queue so that packets from the entry are not counted among the answers
        // below.
        _h.Sync(b);
        // The client sends 113 for the stance (F2) and 114 for sitting (F3).
        (int Key, TFeatureState Then)[] steps =
        [
            (113, TFeatureState.wfs_care), (113, TFeatureState.wfs_normal), (114, TFeatureState.wfs_sitdown),
            (113, TFeatureState.wfs_normal), (113, TFeatureState.wfs_care), (114, TFeatureState.wfs_sitdown), (114, TFeatureState.wfs_normal),
        ];
        // The steps run on one player, so their order matters: 113 on a seated player gives
        // wfs_normal and not wfs_care, and a player who sat down out of the stance also stands up
        // into wfs_normal.
        foreach (var (key, then) in steps)
        {
            Key(a, key);
            var self = _h.SyncAfter(a, 1);
            var seen = _h.Sync(b);
            foreach (var got in new[] { self, seen })
            {
                var state = Assert.Single(Of(got, ServerMessage.SM_CHANGEFEATURE)).Read<tagNS_SetState>();
                Assert.Equal((aId, then), (state.RoleID, state.FeatureState));
            }
        }
    }

    [Fact]
    public void Asking_for_the_automatic_fight_offers_it_confirming_turns_it_on_and_its_end_is_told()
    {
        var a = _h.Entered(0);
        Until(a, ServerMessage.SM_SHOWUSER);
        int aId = _h.RoleIds["player"];
        // Key 0 only asks: the offer names the minutes while Escrow stays false. Key 1 below turns
        // it on.
        a.Send(new tagNS_Escrow { Key = 0 }.WithCommand());
        var offer = Assert.Single(Of(_h.SyncAfter(a, 1), ServerMessage.SM_AFKINFO)).Read<tagNS_EscrowEvent>();
        Assert.Equal(1, offer.Min);
        Assert.False(_h.World.Player(aId)!.Escrow);

        a.Send(new tagNS_Escrow { Key = 1 }.WithCommand());
        _h.StepAfter(1);
        Assert.True(_h.World.Player(aId)!.Escrow);
        // Stops just short of the full minute, when no end may have been told; the single step
        // after it must bring Min 0 and clear Escrow.
        _h.Steps(60 * WorldRules.TicksPerSecond - 2);
        Assert.Empty(Of(_h.Sync(a), ServerMessage.SM_AFKINFO));
        _h.Steps(1);
        Assert.Equal(0, Assert.Single(Of(_h.Sync(a), ServerMessage.SM_AFKINFO)).Read<tagNS_EscrowEvent>().Min);
        Assert.False(_h.World.Player(aId)!.Escrow);
    }

    [Fact]
    public void The_personal_switches_are_confirmed_kept_with_the_role_and_sent_on_the_next_entry()
    {
        var a = _h.Entered(0);
        var entered = Until(a, ServerMessage.SM_PERSONALSET);
        int aId = _h.RoleIds["player"];
        // The word starts at zero, so a match further down is not a leftover.
        Assert.Equal(0u, Assert.Single(Of(entered, ServerMessage.SM_PERSONALSET)).Read<tagNS_SetPersonalSet>().PersonalSet);
        // Strike back (bit 5), automatic pick-up (bit 4) and the top bit.
        uint word = (1u << 5) | (1u << 4) | 0x8000_0000u;
        // Key is a signed int, so 0x80000030 travels as -2147483600; unchecked keeps the bits, and
        // the echo must show the same unsigned word.
        a.Send(new tagNC_Click { Window = WindowClass.WINDOW_PERSONALSET, Key = unchecked((int)word) }.WithCommand());
        var echo = Assert.Single(Of(_h.SyncAfter(a, 1), ServerMessage.SM_PERSONALSET)).Read<tagNS_SetPersonalSet>();
        Assert.Equal(word, echo.PersonalSet);
        // Polled up to BotClient.Wait, since the echo alone does not prove that the store holds
        // the word yet.
        Assert.True(SpinWait.SpinUntil(() => _h.Roles.Store.List("player").Roles.Single(r => r.Id == aId).PersonalSet == word, BotClient.Wait),
            "kept with the role");

        // Back to role selection and in again: the word comes with the entering sequence.
        a.Send(new tagNC_ReturnRoleSelect().WithCommand());
        _h.StepAfter(1);
        a.Send(new tagNC_SelectRole { RoleID = aId }.WithCommand());
        _h.StepAfter(1);
        Until(a, ServerMessage.SM_NEWMAP);
        a.EnterScene();
        _h.StepAfter(1);
        var again = Until(a, ServerMessage.SM_PERSONALSET);
        Assert.Equal(word, again[^1].Read<tagNS_SetPersonalSet>().PersonalSet);
    }

    [Fact]
    public void The_realm_keeps_the_personal_switches_across_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gc-personal-" + Guid.NewGuid().ToString("N"));
        try
        {
            int id;
            // This using closes the realm before it is opened again, so the value read back has to
            // come from disk.
            using (var realm = DevServer.Store.RealmStore.Open(dir, _ => { }))
            {
                var store = new RoleStore(realm, "123456", safeCodeIterations: 1000);
                id = store.Create("acc", "Aldric", ERoleSex.ERS_Man).Role!.Id;
                // The value is above int.MaxValue, so losing the high bits on the way to disk or
                // back would fail the comparison.
                store.SetPersonal(id, 0xF000_0021u);
            }
            // Disposed at the end of the try block, before the finally deletes the folder.
            using var again = DevServer.Store.RealmStore.Open(dir, _ => { });
            Assert.Equal(0xF000_0021u, new RoleStore(again, "123456", safeCodeIterations: 1000).List("acc").Roles.Single().PersonalSet);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
