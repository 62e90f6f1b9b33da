using System.Numerics;
using Client.CombatSys;
using Client.Message;

namespace Client.Tests.Combat;

/// <summary>
/// The hit feedback of another player waits for the attacker's hit events: scripted sequences of
/// messages, hit events and clock steps, and what showed when.
/// </summary>
public sealed class RemotePlayerHoldBackTests : IDisposable
{
    private readonly RemotePlayerRig _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Runs a script: "dA:S" a skill's damage from attacker A under serial S (its text reads -S),
    /// "bA:S" buff damage, "xA:S" a be-hit, "XA:S" a scattered be-hit, "hA:S" the attacker's last
    /// hit event of serial S, "nA:S" one that is not the last, "+MS" the clock moves on and the
    /// machine updates. Returns the texts shown (by serial) and the steps that made the player flinch.
    /// </summary>
    private (string texts, string flinches) Run(string script)
    {
        var flinch = new List<int>();
        var steps = script.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < steps.Length; i++)
        {
            string s = steps[i];
            if (s[0] == '+') _r.After(int.Parse(s[1..]));
            else
            {
                var parts = s[1..].Split(':');
                int a = int.Parse(parts[0]), serial = int.Parse(parts[1]);
                switch (s[0])
                {
                    case 'd': _r.Damage(a, serial, -serial); break;
                    case 'b': _r.Damage(a, serial, -serial, ERoleHPChangeCause.BuffDamage); break;
                    case 'x':
                        _r.Send(new tagNS_HitTarget { RoleID = RemotePlayerRig.PlayerID, SrcRoleID = a, Misc = RemotePlayerRig.SwordSkill },
                            ServerMessage.SM_BEATEN, serial);
                        break;
                    case 'X':
                        _r.Send(new tagNS_HitTarget { RoleID = RemotePlayerRig.PlayerID, SrcRoleID = a, eCause = EHitTargetCause.Scatter },
                            ServerMessage.SM_BEATEN, serial);
                        break;
                    case 'h': _r.Hit(a, serial); break;
                    case 'n': _r.Hit(a, serial, last: false); break;
                }
            }
            // The flinch shows as its whole-body track, whether or not the state has ended since.
            if (_r.P.m_pAvatarNode.m_szAllTrack == "bak0")
            {
                flinch.Add(i);
                _r.P.m_pAvatarNode.m_szAllTrack = "";
                if (_r.M.m_activeUpperState == EUpperState.BeAttack) _r.M.Change2UpperState_Idle();
            }
        }
        return (string.Join(' ', _r.Texts.Select(t => (-t.nHPChange).ToString())), string.Join(' ', flinch));
    }

    [Theory]
    // Life changes: a skill's hit waits for a later hit event of its attacker; buff damage and an
    // already-shown serial show at once; a flinch of the release drops what else is held, untold.
    [InlineData("d7:10 +100 h7:11", "10", "2")]
    [InlineData("b7:10", "10", "")]
    [InlineData("h7:10 d7:10", "10", "")]
    [InlineData("h7:12 d7:10", "10", "")]
    [InlineData("d7:10 d7:12 h7:11", "10", "2")]
    [InlineData("d7:10 d8:20 h7:11", "10", "2")]
    [InlineData("d7:10 h7:10 h8:11", "", "")]
    [InlineData("d7:10 +1499", "", "")]
    [InlineData("d7:10 +1500 h7:11", "10", "")]
    // Be-hits: an earlier serial plays now; the same serial plays now and, unless it was the last
    // hit, again at each later hit of that attack; a scattered one never waits.
    [InlineData("h7:5 x7:4", "", "1")]
    [InlineData("x7:10 h7:11", "", "1")]
    [InlineData("n7:10 x7:10 n7:10 h7:10 h7:10", "", "1 2 3")]
    [InlineData("h7:10 x7:10 h7:10", "", "1")]
    [InlineData("x7:10 n7:9 h8:10", "", "")]
    [InlineData("X7:10", "", "0")]
    [InlineData("x7:10 +2999 +1", "", "2")]
    public void Feedback_waits_for_the_attackers_hit(string script, string texts, string flinches)
    {
        Assert.Equal((texts, flinches), Run(script));
    }

    [Fact]
    public void Hit_points_change_on_receipt_whether_or_not_the_text_waits()
    {
        _r.P.MaxHP = 100;
        _r.P.HP = 100;
        _r.Damage(7, 10, -30);
        _r.Damage(7, 11, -5, ERoleHPChangeCause.BuffDamage);
        Assert.Equal(65, _r.P.HP);
        Assert.Equal("5", string.Join(' ', _r.Texts.Select(t => -t.nHPChange)));

        // Life data: maximum and share of it, in single precision; another role's record changes nothing.
        _r.Send(new tagNS_RoleHPChange2 { RoleID = RemotePlayerRig.PlayerID, MaxHP = 200, LifePercent = 0 }, ServerMessage.SM_SYNCLIFEDATA);
        Assert.Equal((200.0, 0.0), (_r.P.MaxHP, _r.P.HP));
        _r.Send(new tagNS_RoleHPChange2 { RoleID = RemotePlayerRig.PlayerID, MaxHP = 150, LifePercent = 100 }, ServerMessage.SM_SYNCLIFEDATA);
        _r.Send(new tagNS_RoleHPChange2 { RoleID = 99, MaxHP = 10, LifePercent = 1 }, ServerMessage.SM_SYNCLIFEDATA);
        Assert.Equal((150.0, 150.0), (_r.P.MaxHP, _r.P.HP));
    }

    [Theory]
    [InlineData(5, 1, 1, true)]
    [InlineData(5, 1, 2, true)]
    [InlineData(5, 2, 1, false)]
    [InlineData(6, 1, 1, false)]
    public void A_throw_starts_at_the_matching_hit_or_after_three_seconds(int src, int channel, int misc2, bool atHit)
    {
        _r.Send(
            new tagNS_HitFly { RoleID = RemotePlayerRig.PlayerID, SrcRoleID = 5, SkillID = RemotePlayerRig.SwordSkill, ChannelIndex = channel },
            ServerMessage.SM_HITFLY);
        _r.Hit(src, 1, misc2);
        Assert.Equal(atHit, _r.M.m_activeLowerState == ELowerState.HitFly);
        if (atHit) return;
        _r.After(2999);
        Assert.Equal(ELowerState.Stand, _r.M.m_activeLowerState);
        // A second throw before the first started replaces it and restarts the wait.
        _r.Send(new tagNS_HitFly { RoleID = RemotePlayerRig.PlayerID, SrcRoleID = 9, SkillID = 2 }, ServerMessage.SM_HITFLY);
        _r.After(2999);
        Assert.Equal(ELowerState.Stand, _r.M.m_activeLowerState);
        _r.After(1);
        Assert.Equal((ELowerState.HitFly, EUpperState.Idle), _r.Layers);
    }

    [Fact]
    public void A_level_of_a_kill_waits_for_the_reward_or_three_seconds()
    {
        _r.Send(new tagNS_RoleLevelChange { Level = 3 }, ServerMessage.SM_CHANGEROLELEVEL);
        Assert.Equal(3, _r.P.RoleLevel);
        _r.Send(new tagNS_RoleLevelChange { Level = 4, bKill = true }, ServerMessage.SM_CHANGEROLELEVEL);
        _r.Send(new tagNS_RoleLevelChange { Level = 5, bKill = true }, ServerMessage.SM_CHANGEROLELEVEL);
        _r.After(2999);
        Assert.Equal(3, _r.P.RoleLevel);
        _r.M.OnGameEvent(new tagProcessRewardMsgEvent { RoleID = 1234 });
        Assert.Equal(5, _r.P.RoleLevel);

        _r.Send(new tagNS_RoleLevelChange { Level = 6, bKill = true }, ServerMessage.SM_CHANGEROLELEVEL);
        _r.After(2999);
        Assert.Equal(5, _r.P.RoleLevel);
        _r.After(1);
        Assert.Equal(6, _r.P.RoleLevel);
    }

    [Theory]
    // Held, incoming (serial, hit index) -> the kept one.
    [InlineData(10, 2, 11, 1, 11)]
    [InlineData(10, 2, 9, 5, 10)]
    [InlineData(10, 2, 10, 2, 10)]
    [InlineData(10, 2, 10, 1, 10)]
    public void The_keeper_keeps_the_newest_hit_of_each_attacker(int heldSerial, int heldHit, int serial, int hit, int kept)
    {
        _r.Hit(7, heldSerial, heldHit);
        _r.Hit(7, serial, hit);
        var now = _r.M.GetLastHitTargetEvent(7)!;
        Assert.Equal(kept, now.Serial);
        // Equal serials: the same or a later hit replaces it.
        bool replaced = serial == heldSerial && hit >= heldHit || serial > heldSerial;
        Assert.Equal(replaced ? (serial, hit) : (heldSerial, heldHit), (now.Serial, now.Misc2));
        Assert.Null(_r.M.GetLastHitTargetEvent(8));
    }

    [Fact]
    public void Buffs_of_a_player_in_view_start_and_an_unknown_buff_is_logged()
    {
        var logs = new List<string>();
        Engine.Core.Log.Receiver rec = (_, m, _) => { lock (logs) logs.Add(m); };
        Engine.Core.Log.AddReceiver(rec);
        try
        {
            _r.Send(new tagNS_AddRoleBuff { RoleID = RemotePlayerRig.PlayerID, Buff = new() { BuffTypeID = 4242 } }, ServerMessage.SM_ADDBUFF);
            _r.Send(new tagNS_RemoveRoleBuff { RoleID = RemotePlayerRig.PlayerID, BuffTypeID = 4243 }, ServerMessage.SM_REMOVEBUFF);
        }
        finally { Engine.Core.Log.RemoveReceiver(rec); }
        Assert.Contains("RP::could not find buff proto: 4242", logs);
        Assert.Contains("RP::could not find buff proto: 4243", logs);
    }

    [Theory]
    [InlineData(1.0f, 0f, 0f, false)]
    [InlineData(1.5f, 0f, 0f, false)]
    [InlineData(1.6f, 0f, 1.6f, true)]
    public void A_turn_places_the_player_only_when_it_drifted_far(float x, float z, float expectX, bool placed)
    {
        _r.Send(new tagNS_SyncTurn { dir = new Vector3(1, 0, 0), curPos = new Vector3(x, 0, z) }, ServerMessage.SM_TURN);
        Assert.Equal(90f, _r.P.GetYaw(), 2);
        Assert.Equal(expectX, _r.P.Position.X);
        Assert.Equal(placed, _r.P.Position != Vector3.Zero);
    }
}
