/*
 * Sends attribute and cooldown packets alternately in one delivery and compares what the listeners
 * saw at each event with the figures of that packet. The harness is created by the field
 * initializer, so it exists before the constructor initializes the skill manager, and Dispose
 * undoes the two in reverse.
 */
using Client.Currency;
using Client.Message;
using Client.Skill;

namespace Client.Tests.Roles;

/// <summary>
/// The player's base attributes and the skill cooldowns come with every blow of a fight: each is read
/// into one record kept for its message, and packets that come one after the other in one read each
/// reach the player, the purse and the skills with their own figures, as no listener keeps the record.
/// </summary>
public sealed class FightFiguresReadInPlaceTests : ClientTest, IDisposable
{
    private readonly WorldHarness _w = new();

    public FightFiguresReadInPlaceTests() => SkillMgr.Instance.Initialize();

    public void Dispose()
    {
        SkillMgr.Instance.Destroy();
        _w.Dispose();
    }

    /// <summary>
    /// The maxima stay fixed at 100 and 10, above every current value used, so no figure is
    /// clamped.
    /// </summary>
    private static tagNS_BaseAttrib Attributes(float life, float spirit, long cash, long exp) =>
        new() { CurLife = life, MaximumLife = 100, CurSpirit = spirit, MaximumSpirit = 10, Cash = cash, Exp = exp };

    [Fact]
    public void Attributes_and_cooldowns_in_a_row_each_set_their_own_figures()
    {
        // If these messages were not read in place, the test would pass without exercising the
        // reused record.
        Assert.True(TNetMessage.ReadsInPlace(ServerMessage.SM_ATTRIB_BASE));
        Assert.True(TNetMessage.ReadsInPlace(ServerMessage.SM_MAGICCOOLDOWN));
        var values = new List<(double Life, double Spirit, long Exp, long Cash)>();
        var silver = new List<(long Silver, long Inc)>();
        var cools = new List<int>();
        // Reads the player and purse at the moment of the event, not the event itself, so a figure
        // from the wrong packet would show up in that entry.
        CallBack<tagUpdateLPAttEvent> onValue = _ =>
            values.Add((_w.Local.HP, _w.Local.MP, _w.Local.RoleCurLevelExp, CurrencyMgr.Instance.BaseMoney));
        CallBack<tagRoleSilverChange> onSilver = e => silver.Add((e.nSilver, e.nInc));
        CallBack<tagSkillCooldownEvent> onCool = e => cools.Add(e.SkillID);
        TGameMessage.AddListener(GameEventType.LPValueUpdate, onValue);
        TGameMessage.AddListener(GameEventType.Bag_Silver, onSilver);
        TGameMessage.AddListener(GameEventType.SkillCoolEvent, onCool);
        try
        {
            // The skills must exist before their cooldowns arrive, as a cooldown finds its skill
            // by ID.
            _w.Deliver(
                (new tagNS_AddSkill { Skill = new TagSkillMsgInfo { ID = 1, TypeID = 2, Level = 100 } }, ServerMessage.SM_HAVEMAGIC),
                (new tagNS_AddSkill { Skill = new TagSkillMsgInfo { ID = 2, TypeID = 6, Level = 100 } }, ServerMessage.SM_HAVEMAGIC));
            _w.Deliver(
                (Attributes(life: 90, spirit: 5, cash: 700, exp: 30), ServerMessage.SM_ATTRIB_BASE),
                (new tagNS_UpdateSkillCoolDown { dwSkillID = 1, nCoolDown = 150 }, ServerMessage.SM_MAGICCOOLDOWN),
                (Attributes(life: 80, spirit: 4, cash: 650, exp: 31), ServerMessage.SM_ATTRIB_BASE),
                (new tagNS_UpdateSkillCoolDown { dwSkillID = 2, nCoolDown = 70 }, ServerMessage.SM_MAGICCOOLDOWN));
            Assert.Equal([(90.0, 5.0, 30L, 700L), (80.0, 4.0, 31L, 650L)], values);
            // Each attribute packet raises two silver events, the second with no change. The first
            // amounts follow from the purse: 700 - 0 = 700, then 650 - 700 = -50.
            Assert.Equal([(700L, 700L), (700L, 0L), (650L, -50L), (650L, 0L)], silver);
            // The packet's figure is multiplied by ten: 150 becomes 1500 and 70 becomes 700.
            Assert.Equal((1500, 700), (SkillMgr.Instance.GetSkill(1)!.Cooldown, SkillMgr.Instance.GetSkill(2)!.Cooldown));
            // The event's SkillID holds the skill's TypeID, so 2 and 6 are expected, not the IDs 1
            // and 2 the packets carried.
            Assert.Equal([2, 6], cools);
            Assert.Equal((80.0, 650L), (_w.Local.HP, CurrencyMgr.Instance.BaseMoney));
        }
        finally
        {
            TGameMessage.RemoveListener(GameEventType.LPValueUpdate, onValue);
            TGameMessage.RemoveListener(GameEventType.Bag_Silver, onSilver);
            TGameMessage.RemoveListener(GameEventType.SkillCoolEvent, onCool);
        }
    }
}
