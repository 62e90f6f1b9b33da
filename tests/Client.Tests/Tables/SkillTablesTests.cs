/*
 * Tests SkillProtoData, which keeps skills and buffs by id and, for each kind of skill, a fixed
 * list of the distinct magic types seen, called schools here. The constructor writes the magic and
 * buff tables and loads them, so a test starts from a filled instance. AddSkill then changes the
 * same maps at run time and may tell the ILearnedSkills port. The test for repeated ids drops the
 * loaded instance and loads a table of its own.
 */
using Client.Data;
using Client.Tests.Resource;

namespace Client.Tests.Tables;

public sealed class SkillTablesTests : ClientTest, IDisposable
{
    private readonly TempData _data = new();

    public SkillTablesTests()
    {
        // Punch has no id. Row 1 repeats its type, row 3 has type 0 and row 5 has kind 0, and none
        // of these three adds a school.
        _data.WriteTables(
            ("magic", """
                <root>
                  <m name="Punch" kind="1" type="2" hurt="10" cooldown="800" radius="2.5" active="1" moveable="true"
                     tag_pre_sfx="a,,b" tag_atk_sfx="" tag_lch_sfx="x,y" num_batk_sfx="2" action="atk1"/>
                  <m id="1" kind="1" type="2"/>
                  <m id="2" kind="1" type="3"/>
                  <m id="3" kind="1" type="0"/>
                  <m id="4" kind="1" type="5"/>
                  <m id="5" kind="0" type="9"/>
                </root>
                """),
            ("buff", "<root><b name=\"Rage\" offsetY=\"1.5\" sceen=\"red\" tag=\"head\"/><b id=\"7\" name=\"Shield\"/></root>"));
        SkillProtoData.Instance.LoadFromFile();
    }

    public void Dispose()
    {
        _data.Dispose();
    }

    /// <summary>
    /// A property and not a field, because ResetInstance replaces the singleton and a stored
    /// reference would go on showing the old one.
    /// </summary>
    private static SkillProtoData S => SkillProtoData.Instance;

    [Fact]
    public void RowsWithoutIdAreTheNormalAttackAtMinusOne()
    {
        var s = S.FindSkillProto(-1)!;
        Assert.Equal(
            ("Punch", RoleMagicKind.Attack, RoleMagicType.MAGICTYPE_FENCING, 10, 800, 2.5f),
            (s.Name, s.Kind, s.MagicType, s.Damage, s.Cooldown, s.Radius));
        Assert.True(s.Active && s.bMoveable);
        // The text is split at commas and empty parts are dropped: "a,,b" gives two tags and ""
        // gives none. The launch tag below is not split and keeps its comma.
        Assert.Equal(["a", "b"], s.PrepareEffectTagList);
        Assert.Empty(s.AttackEffectTagList);
        Assert.Equal(("x,y", 2, "atk1"), (s.LaunchEffectTag, s.BeatenEffectCount, s.Action));

        var b = S.FindBuffProto(-1)!;
        Assert.Equal(("Rage", 1.5f, "red", "head", ""), (b.Name, b.OffsetY, b.SceenEffect, b.Tag, b.ActionName));
        Assert.Equal("Shield", S.FindBuffProto(7)!.Name);
        Assert.Null(S.FindSkillProto(99));
        // No trigger table was written, and the lookup still answers with null.
        Assert.Null(S.FindTriggerProto(1));
    }

    [Fact]
    public void KindsListTheirDistinctSchoolsInFirstSeenOrder()
    {
        var slots = S.FinsSkillSubType(RoleMagicKind.Attack)!.SubType;
        // The Attack rows bring 2, 2, 3, 0 and 5 in that order. The second 2 and the 0 are left
        // out, and the zeros at the end are free slots.
        Assert.Equal(new[] { 2, 3, 5, 0, 0, 0, 0, 0 }, slots.Select(t => (int)t));
        // The row of kind 0 opens no list for Null, and no row has the kind Running.
        Assert.Null(S.FinsSkillSubType(RoleMagicKind.Null));
        Assert.Null(S.FinsSkillSubType(RoleMagicKind.Running));

        // The array in slots was fetched before this loop and still shows the additions, so it is
        // the live list and not a copy.
        for (int i = 0; i < 6; i++) S.AddSkill(new TagSkillProto { ID = 100 + i, Kind = RoleMagicKind.Attack, MagicType = (RoleMagicType)(10 + i) });
        // Eight slots: 2, 3, 5 and five of the six new schools; the ninth school is not recorded.
        Assert.Equal(new[] { 2, 3, 5, 10, 11, 12, 13, 14 }, slots.Select(t => (int)t));
    }

    [Fact]
    public void AddSkillReplacesInPlaceAndTellsTheSkillManagerOnlyForAnExistingId()
    {
        var told = new List<TagSkillProto>();
        TestPorts.Provide<ILearnedSkills>(new LearnedSkills(p => { told.Add(p); return true; }));

        var fresh = new TagSkillProto { ID = 50, Kind = RoleMagicKind.Running, MagicType = RoleMagicType.MAGICTYPE_RUNNING };
        S.AddSkill(fresh);
        // Id 50 is new, so the port hears nothing, yet the skill can be found and opens the list
        // for its kind.
        Assert.Empty(told);
        Assert.Same(fresh, S.FindSkillProto(50));
        Assert.Equal(RoleMagicType.MAGICTYPE_RUNNING, S.FinsSkillSubType(RoleMagicKind.Running)!.SubType[0]);

        var guild = new TagSkillProto { ID = 2, Name = "Guild cut", Kind = RoleMagicKind.Attack, MagicType = RoleMagicType.MAGICTYPE_SWORDSHIP };
        S.AddSkill(guild);
        Assert.Same(guild, Assert.Single(told));
        Assert.Same(guild, S.FindSkillProto(2));
        // The keys came in as -1, 1, 2, so id 2 sits at index 2. Replacing the record must not
        // move it to the end.
        Assert.Equal(2, S.m_mapSkillProto.IndexOf(2));
    }

    [Fact]
    public void ARepeatedSkillIdKeepsTheFirstRow()
    {
        // The constructor has already loaded a magic table. Both the instance and the cached file
        // have to go, or the old rows could answer instead of the new ones.
        SkillProtoData.ResetInstance();
        ResMgr.ResetCache();
        _data.WriteTables(("magic", "<root><m id=\"1\" name=\"a\" kind=\"2\" type=\"6\"/><m id=\"1\" name=\"b\" kind=\"2\" type=\"7\"/></root>"));
        S.LoadFromFile();
        Assert.Equal("a", S.FindSkillProto(1)!.Name);
        // The dropped second row leaves nothing behind in the school list either: its type 7 would
        // have taken this slot.
        Assert.Equal(RoleMagicType.MAGICTYPE_NULL, S.FinsSkillSubType(RoleMagicKind.FarAttack)!.SubType[1]);
        Assert.Contains(_data.LogLines, l => l.Contains("magic.xml line") && l.Contains("key 1 repeated"));
    }

    /// <summary>
    /// Passes each call on to a delegate, so a test can record what it was told and choose the
    /// answer.
    /// </summary>
    private sealed class LearnedSkills(Func<TagSkillProto, bool> update) : ILearnedSkills
    {
        public bool UpdateLearnedProto(TagSkillProto proto) => update(proto);
    }
}
