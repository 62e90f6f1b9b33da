/*
 * Checks how CreatureData turns the npc, monster and dynamic tables into typed records, how
 * MonsterSayTable answers a saying by its number, and how the appearance records copy, compare and
 * clear. xUnit builds a new instance for each test, so the constructor writes the four small
 * tables afresh each time and Dispose lets go of them. Nothing is loaded there: a test that needs
 * a table calls LoadFromFile or Initialize first. The log lines gathered by _data show what the
 * loaded code complained about.
 */
using Client.Data;
using Client.Tests.Resource;

namespace Client.Tests.Tables;

public sealed class CreatureTablesTests : ClientTest, IDisposable
{
    private readonly TempData _data = new();

    public CreatureTablesTests()
    {
        // Monster 11 has as its display name the editor name of monster 10, so a search for
        // "wolf_a" gives a different record depending on which name it goes by.
        _data.WriteTables(
            ("npc", "<root><n id=\"1\" model=\"57\" name=\"Smith\" editor=\"npc_smith\" title=\"Armourer\" shop=\"3\" boHit=\"0\" collider=\"9\" "
                + "sd_norm=\"hello\"/></root>"),
            ("monster", """
                <root>
                  <m id="10" model="8" name="Wolf" editor="wolf_a" collider="0.6" sd_dead="howl"/>
                  <m id="11" model="8" name="wolf_a" editor="wolf_b"/>
                </root>
                """),
            ("dynamic", "<root><d id=\"20\" kind=\"8\" model=\"3\" name=\"Gate\" editor=\"gate\" title=\"t\" effect=\"e\" collider=\"2\" "
                + "snd_die=\"crash\"/></root>"),
            ("say_table", "<root><s name=\"1\" value=\"Grr!\"/></root>"));
    }

    public void Dispose() => _data.Dispose();

    [Fact]
    public void EachFileFillsItsOwnMapWithItsOwnColumns()
    {
        var c = CreatureData.Instance;
        c.LoadFromFile();
        // The row's collider="9" does not reach an npc's Radius, which stays 0.25, while monsters
        // and dynamic objects take theirs from that column.
        var npc = c.FindNpcData(1)!;
        Assert.Equal((ECreatureType.ECT_NPC, 57, "57", 0.25f, 3, false), (npc.Type, npc.Model, npc.ModelName, npc.Radius, npc.ShopID, npc.boHit));
        Assert.Equal(("Smith", "npc_smith", "Armourer", "hello"), (npc.Name, npc.EditorName, npc.Title, npc.szNormalSound));
        // Nothing in the row sets these four, so they show what an npc has by default.
        Assert.Equal((1.0f, true, ECreatureAniType.EAT_None, 0), (npc.fBeAttackEffectScale, npc.bCanPitch, npc.eAnimationType, npc.Level));
        Assert.Equal("data/model/sprite/z57", c.GetNpcMdlPath(npc));

        var wolf = c.FindMonsterData(10)!;
        Assert.Equal((ECreatureType.ECT_Monster, 0.6f, "howl"), (wolf.Type, wolf.Radius, wolf.szDeadSound));
        // A monster without a collider gets 0, not the 0.25 of an npc.
        Assert.Equal(0f, c.FindMonsterData(11)!.Radius);

        var gate = c.FindDynamicData(20)!;
        Assert.Equal((ECreatureType.ECT_GameObject, 8, 2f, "crash"), (gate.Type, gate.Kind, gate.Radius, gate.szDeadSound));
        // The row does carry a model, a title and an effect, but for a dynamic object these three
        // stay empty.
        Assert.Equal(("", "", ""), (gate.ModelName, gate.Title, gate.Effect));

        // By name the editor name counts, not the display name.
        Assert.Same(wolf, c.FindMonsterData("wolf_a"));
        Assert.Equal(11, c.FindMonsterData("wolf_b")!.Index);
        Assert.Null(c.FindMonsterData("Wolf"));
        // Id 10 exists only among the monsters: the lookup for one type does not fall back to
        // another.
        Assert.Null(c.FindNpcData(10));

        // The two results run in parallel: the id and the editor name at the same index belong to
        // one monster.
        c.GetEditorMonster(out var ids, out var names);
        Assert.Equal([10, 11], ids);
        Assert.Equal(["wolf_a", "wolf_b"], names);
    }

    [Fact]
    public void ASecondLoadReadsNothingAgain()
    {
        CreatureData.Instance.LoadFromFile();
        CreatureData.Instance.LoadFromFile();
        // The count alone proves little, since a map keyed by id holds one entry either way. A
        // second read would meet id 1 again and log it as repeated.
        Assert.Single(CreatureData.Instance.NpcMap);
        Assert.DoesNotContain(_data.LogLines, l => l.Contains("repeated"));
    }

    [Fact]
    public void SayingsAnswerTextOrEmpty()
    {
        Assert.True(MonsterSayTable.Instance.Initialize());
        Assert.Equal("Grr!", MonsterSayTable.Instance.GetSay(1));
        // A number without a saying gives an empty string, not null.
        Assert.Equal("", MonsterSayTable.Instance.GetSay(2));
    }

    [Fact]
    public void AppearanceRecordsClearCompareAndCopy()
    {
        var a = new tagEquipDisplay
        {
            TypeID = 5, DisplayPos = EAvatarElement.EAE_Head, FlareVal = 2, EquipEffect = EEquipEffect.EEE_All, n8ColorID = ECorlor.EC_Val3,
        };
        var b = new tagEquipDisplay();
        // Clone fills the object it is called on from its argument. Position and colour then
        // differ and Equal still holds, so neither takes part in it; the equip effect does.
        b.Clone(a);
        b.DisplayPos = EAvatarElement.EAE_Face;
        b.n8ColorID = ECorlor.EC_Val1;
        Assert.True(a.Equal(b));
        b.Set(EEquipEffect.EEE_Simple);
        Assert.False(a.Equal(b));

        var eq = new tagAvatarEquip { dwSuitEffectID = 4 };
        eq.Set(1, 3001, 7, ECorlor.EC_Val2);
        eq.Set(1, EEquipEffect.EEE_Complex);
        // The full Set replaces type, flare and colour but keeps the effect set just before, so
        // EEE_Complex survives. The position EAE_Head was never passed in; it goes with slot 1.
        eq.Set(1, 3002, 8, ECorlor.EC_Val4);
        var s = eq.AvatarEquip[1];
        Assert.Equal(
            (3002, EAvatarElement.EAE_Head, (byte)8, EEquipEffect.EEE_Complex, ECorlor.EC_Val4),
            (s.TypeID, s.DisplayPos, s.FlareVal, s.EquipEffect, s.n8ColorID));
        // A slot number beyond the array is logged and does not throw.
        eq.Set(200, 1, 1, ECorlor.EC_Val0);
        Assert.Contains(_data.LogLines, l => l.Contains("display slot 200"));

        var copy = new tagAvatarEquip();
        copy.Clone(eq);
        Assert.Equal((4, 3002), (copy.dwSuitEffectID, copy.AvatarEquip[1].TypeID));
        // Each slot must be an object of its own, or a later Set on one avatar would change the
        // other.
        Assert.NotSame(eq.AvatarEquip[1], copy.AvatarEquip[1]);

        eq.Clear();
        Assert.Equal(0, eq.dwSuitEffectID);
        // Clear gives each slot the same EAE_LWeapon, whatever its index, so slot 1 loses its
        // EAE_Head too.
        Assert.All(eq.AvatarEquip, d => Assert.Equal((0, EAvatarElement.EAE_LWeapon, (byte)0, EEquipEffect.EEE_Null, ECorlor.EC_Null),
            (d.TypeID, d.DisplayPos, d.FlareVal, d.EquipEffect, d.n8ColorID)));

        var att = new tagAvatarAtt { Sex = ERoleSex.ERS_Man, FaceID = 2, HairID = 3 };
        var att2 = new tagAvatarAtt();
        att2.Clone(att);
        Assert.Equal((ERoleSex.ERS_Man, (short)3), (att2.Sex, att2.HairID));
        att.Clear();
        Assert.Equal((ERoleSex.ERS_Unkown, (short)0, (short)0), (att.Sex, att.FaceID, att.HairID));
    }
}
