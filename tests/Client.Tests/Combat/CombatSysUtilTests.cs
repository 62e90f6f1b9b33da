/*
 * Checks CombatSysUtil through its return values and through the sounds and messages it hands to
 * replaceable delegates. The table-driven tests feed rows from static properties into one
 * assertion each, while the others build their own CombatSysUtil whose terrain lookups and outputs
 * are lambdas, so calls end up in local lists that are compared in order. Terrain answers are
 * plain values chosen by the test, which lets a case set water and surface without a scene. Some
 * cases also write to shared singletons: the step test initializes RoleMgr for its local player,
 * and the message test puts its texts into StringTable.
 */
using System.Numerics;
using Client.CombatSys;
using Client.Data;
using Client.Message;
using Client.Roles;
using static Client.Data.EItemHitType;

namespace Client.Tests.Combat;

/// <summary>Track names, step sounds, screen messages and the small combat helpers.</summary>
public sealed class CombatSysUtilTests : ClientTest
{
    /// <summary>
    /// The track rows go through the shared instance, since they read only return values; tests
    /// that replace delegates create their own object instead.
    /// </summary>
    private static CombatSysUtil U => CombatSysUtil.Instance;

    /// <summary>
    /// Each row holds the call as text, its result and the expected name, so the getters already
    /// run while the table is being built. Speed rows sit on both sides of a limit: in combat a
    /// Knife gives wlk3 at 179.9, run3 at 180 and run8 at 1500. The NPC and mount limits fall the
    /// other way at the top: 800 is still run and 800.5 is dush. Weapon values outside the known
    /// range, such as 9 or -1, are expected to give a fallback name rather than throw.
    /// </summary>
    public static TheoryData<string, string, string> Tracks => new()
    {
        { "GetReadyTrackName(Fist)", U.GetReadyTrackName(Fist), "rdy1" },
        { "GetReadyTrackName(Sword)", U.GetReadyTrackName(Sword), "rdy2" },
        { "GetReadyTrackName(Pickax)", U.GetReadyTrackName(Pickax), "rdy8" },
        { "GetReadyTrackName((EItemHitType)9)", U.GetReadyTrackName((EItemHitType)9), "rdy1" },
        { "GetEnterCombatTrackName(Bow)", U.GetEnterCombatTrackName(Bow), "rdy6" },
        { "GetLeaveCombatTrackName(EIHT_null)", U.GetLeaveCombatTrackName(EIHT_null), "rdy1" },
        { "GetWalkTrackName(Bow, false)", U.GetWalkTrackName(Bow, false), "wlk1" },
        { "GetWalkTrackName(Bow, true)", U.GetWalkTrackName(Bow, true), "wlk6" },
        { "GetWalkTrackName(Fist, true)", U.GetWalkTrackName(Fist, true), "wlk1" },
        { "GetRunTrackName(Axe, true)", U.GetRunTrackName(Axe, true), "run5" },
        { "GetRunTrackName(Axe, false)", U.GetRunTrackName(Axe, false), "run1" },
        { "GetRunTrackName((EItemHitType)(-1), true)", U.GetRunTrackName((EItemHitType)(-1), true), "run1" },
        { "GetRushTrackName(Fist, false)", U.GetRushTrackName(Fist, false), "run8" },
        { "GetBlockTrackName(Fist)", U.GetBlockTrackName(Fist), "blk1" },
        { "GetBlockTrackName(Pickax)", U.GetBlockTrackName(Pickax), "blk8" },
        { "GetBlockTrackName(EIHT_null)", U.GetBlockTrackName(EIHT_null), "run1" },
        { "GetBlockTrackName((EItemHitType)9)", U.GetBlockTrackName((EItemHitType)9), "run1" },
        { "GetStandTrackName(Spear)", U.GetStandTrackName(Spear), "std1" },
        { "GetBeattackTrackName(Sword, false)", U.GetBeattackTrackName(Sword, false), "bak0" },
        { "GetBeattackTrackName(Sword, true)", U.GetBeattackTrackName(Sword, true), "bak2" },
        { "GetBeattackTrackName(Fist, true)", U.GetBeattackTrackName(Fist, true), "bak1" },
        { "GetMoveTrackName(Knife, true, 179.9f)", U.GetMoveTrackName(Knife, true, 179.9f), "wlk3" },
        { "GetMoveTrackName(Knife, true, 180f)", U.GetMoveTrackName(Knife, true, 180f), "run3" },
        { "GetMoveTrackName(Knife, false, 1499f)", U.GetMoveTrackName(Knife, false, 1499f), "run1" },
        { "GetMoveTrackName(Knife, true, 1500f)", U.GetMoveTrackName(Knife, true, 1500f), "run8" },
        { "GetNPCMoveTrackName(299.9f)", U.GetNPCMoveTrackName(299.9f), "walk" },
        { "GetNPCMoveTrackName(300f)", U.GetNPCMoveTrackName(300f), "run" },
        { "GetNPCMoveTrackName(800f)", U.GetNPCMoveTrackName(800f), "run" },
        { "GetNPCMoveTrackName(800.5f)", U.GetNPCMoveTrackName(800.5f), "dush" },
        { "GetMountTrackName(EAniType.EAT_Move, 300f)", U.GetMountTrackName(EAniType.EAT_Move, 300f), "walk" },
        { "GetMountTrackName(EAniType.EAT_Move, 1000f)", U.GetMountTrackName(EAniType.EAT_Move, 1000f), "run" },
        { "GetMountTrackName(EAniType.EAT_Move, 1000.5f)", U.GetMountTrackName(EAniType.EAT_Move, 1000.5f), "dush" },
        { "GetMountTrackName(EAniType.EAT_Stand, 0)", U.GetMountTrackName(EAniType.EAT_Stand, 0), "std" },
        { "GetMountTrackName(EAniType.EAT_Ready, 0)", U.GetMountTrackName(EAniType.EAT_Ready, 0), "std" },
        { "GetMountTrackName(EAniType.EAT_StartJump, 0)", U.GetMountTrackName(EAniType.EAT_StartJump, 0), "jmp1" },
        { "GetMountTrackName(EAniType.EAT_Jumpping, 0)", U.GetMountTrackName(EAniType.EAT_Jumpping, 0), "jmp2" },
        { "GetMountTrackName(EAniType.EAT_Land, 0)", U.GetMountTrackName(EAniType.EAT_Land, 0), "jmp3" },
        { "GetMountTrackName(EAniType.EAT_VDrop, 0)", U.GetMountTrackName(EAniType.EAT_VDrop, 0), "run" },
        { "GetMountTrackName(EAniType.EAT_Ease, 0)", U.GetMountTrackName(EAniType.EAT_Ease, 0), "show" },
        { "GetMountTrackName(EAniType.EAT_Attack, 0)", U.GetMountTrackName(EAniType.EAT_Attack, 0), "" },
        { "GetMountTrackName(EAniType.EAT_Other, 0)", U.GetMountTrackName(EAniType.EAT_Other, 0), "" },
    };

    /// <summary>
    /// The comparison goes through Assert.True so that a failure prints the call text from the row
    /// next to the name it returned.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tracks))]
    public void Track_names_follow_weapon_combat_and_speed(string call, string got, string expected) => Assert.True(expected == got, $"{call}: {got}");

    /// <summary>
    /// With water at 5, a fall at height 5 gives fall5 but one at height 4 gives fall1, while at
    /// height 6 the water no longer matters and Snow decides. A null water height means no water
    /// there, and a null sound means that nothing may be played, as for None and the undefined
    /// surface 12.
    /// </summary>
    public static TheoryData<float, float?, ESurfaceType, string?, string?> Steps => new()
    {
        // role height, water height, surface: foot sound, fall sound
        { 5f, 5f, ESurfaceType.Grass, "foot1", "fall5" },
        { 4f, 5f, ESurfaceType.Grass, "foot1", "fall1" },
        { 6f, 5f, ESurfaceType.Snow, "foot2", "fall2" },
        { 0f, null, ESurfaceType.Wood, "foot9", "fall9" },
        { 0f, null, ESurfaceType.Rock, "foot3", "fall3" },
        { 0f, null, ESurfaceType.None, null, null },
        { 0f, null, (ESurfaceType)12, null, null },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Step_and_fall_sounds_by_water_and_surface(float y, float? water, ESurfaceType surface, string? foot, string? fall)
    {
        var played = new List<(string, Vector3)>();
        // The lookups ignore the position they are asked about, so the row alone decides water and
        // surface.
        var u = new CombatSysUtil { WaterHeight = _ => water, SurfaceType = _ => surface, Sound3D = (n, p) => played.Add((n, p)) };
        RoleMgr.Instance.Initialize();
        var lp = RoleMgr.Instance.LocalPlayer!;
        // Placed away from the point passed in below, so that the recorded position tells which of
        // the two each sound used.
        lp.Position = new Vector3(30, 0, 30);
        var at = new Vector3(1, y, 2);

        u.PlayFootSound(at);
        u.PlayFallSound(at);
        // Built in call order, foot before fall; comparing whole lists also catches an extra sound
        // or one that should have stayed silent.
        var expected = new List<(string, Vector3)>();
        if (foot is not null) expected.Add((foot, lp.Position)); // the own step is heard where the player is now
        if (fall is not null) expected.Add((fall, at));
        Assert.Equal(expected, played);
    }

    [Fact]
    public void An_npc_has_a_water_and_a_ground_step_and_none_without_ground_or_sound()
    {
        var played = new List<string>();
        float? water = null;
        var surface = ESurfaceType.Sand;
        // The lambdas capture the variables, not their values, so changing water or surface later
        // alters what this same object sees on its next call.
        var u = new CombatSysUtil { WaterHeight = _ => water, SurfaceType = _ => surface, Sound3D = (n, _) => played.Add(n) };
        var npc = new NPC { ID = 10011, m_pProto = new tagCreatureProto { szFootSound = "wolf" }, Position = new Vector3(0, 2, 0) };

        u.PlayNPCFootSound(npc); // attributes not there yet
        npc.m_bGetAttribute = true;
        u.PlayNPCFootSound(npc);
        // Level with the NPC's own height of 2, which is enough to count as water: this call gives
        // wolf_Snow, where the dry Sand before it gave wolf_Rock.
        water = 2f;
        u.PlayNPCFootSound(npc);
        (water, surface) = (null, ESurfaceType.None);
        u.PlayNPCFootSound(npc);
        (surface, npc.m_pProto.szFootSound) = (ESurfaceType.Metal, "");
        u.PlayNPCFootSound(npc);
        // A null NPC must be accepted without an exception and add nothing to the list.
        u.PlayNPCFootSound(null);
        Assert.Equal(["wolf_Rock", "wolf_Snow"], played);
    }

    [Fact]
    public void Messages_are_formatted_and_keyed_by_member_name()
    {
        var center = new List<string>();
        var take = new List<(string, int)>();
        var system = new List<string>();
        var u = new CombatSysUtil { CenterSink = center.Add, TakeSink = (t, id) => take.Add((t, id)), SystemSink = system.Add };
        var strings = StringTable.Instance.DataList;
        // The keys are a prefix plus the enum member's name. A value without a member prints as
        // its number, so (PickGroundItemState)9 looks up PickGroundItemErr9.
        strings["CombatCheckEEC_TooFar"] = "Too far";
        strings["PickGroundItemErrNotFindItem"] = "Nothing there";
        strings["PickGroundItemErr9"] = "Nine";

        u.ShowActionCheckMsg(CombatCheckerCode.EEC_TooFar);
        u.ShowActionCheckMsg(CombatCheckerCode.EEC_NoSkill); // no text: the empty text
        u.ShowScreenCenterMsg("{0} of {1}", 3, "them");
        // Null arguments leave the placeholder in the text instead of failing.
        u.ShowScreenCenterMsg("{0} stays", null);
        u.ShowScreenCenterMsg("{1} bad", 1); // placeholders that do not fit show the text as it stands
        u.ShowScreenTakeMsg(PickGroundItemState.NotFindItem);
        u.ShowScreenTakeMsg((PickGroundItemState)9);
        // The 4 is the id passed on to the sink, not a format argument, so {0} becomes "an axe";
        // the calls without an id deliver 0.
        u.ShowScreenTakeMsg("got {0}", 4, "an axe");
        u.ShowSystemMsg("hello {0}", "you");

        Assert.Equal(["Too far", "", "3 of them", "{0} stays", "{1} bad"], center);
        Assert.Equal([("Nothing there", 0), ("Nine", 0), ("got an axe", 4)], take);
        Assert.Equal(["hello you"], system);
    }

    [Fact]
    public void Serials_count_from_one_and_range_is_measured_on_the_ground()
    {
        // A new object is needed for the count to start at one; the tuple's calls run left to
        // right, giving 1 and then 2.
        var u = new CombatSysUtil();
        Assert.Equal((1, 2), (u.MakeSkillMsgSerial(), u.MakeSkillMsgSerial()));
        var a = new NPC { Position = new Vector3(0, 0, 0) };
        // Three units away along the ground but 100 up, so a distance that included height would
        // fail the 3.5 check. A range of exactly 3 is expected to be out of reach.
        var b = new NPC { Position = new Vector3(3, 100, 0) };
        Assert.True(u.IsInAttackRange(a, b, 3.5f, true, true));
        Assert.False(u.IsInAttackRange(a, b, 3f, true, true));
        Assert.False(u.IsInAttackRange(a, null, 3f, false, false));
        Assert.Equal(1.1f, u.NormalAttackRadius());
    }

    [Fact]
    public void Key_directions_are_ground_unit_vectors_turned_with_the_camera()
    {
        var u = new CombatSysUtil();
        // Runs over the whole enum, so a direction added later must also give a flat vector of
        // length 1, here to four decimals at a camera angle of 37.
        foreach (var dir in Enum.GetValues<EWalkDir>())
        {
            var v = u.CalcKeyMoveDir(dir, 37f);
            Assert.Equal(0f, v.Y);
            Assert.Equal(1f, v.Length(), 4);
        }
        // Front walks where the camera looks, back towards it, left and right across.
        Assert.Equal(0f, Vector3.Distance(new Vector3(0, 0, 1), u.CalcKeyMoveDir(EWalkDir.EWalkDir_Front, 0f)), 4);
        // Fixes the turning sense and the unit: 90 degrees takes front from +Z to +X.
        Assert.Equal(0f, Vector3.Distance(new Vector3(1, 0, 0), u.CalcKeyMoveDir(EWalkDir.EWalkDir_Front, 90f)), 4);
        Assert.Equal(0f, Vector3.Distance(new Vector3(0, 0, -1), u.CalcKeyMoveDir(EWalkDir.EWalkDir_Back, 0f)), 4);
        // A dot product of 0 between unit vectors means a right angle, and the -1 below means
        // exactly opposite directions.
        Assert.Equal(0f, Vector3.Dot(u.CalcKeyMoveDir(EWalkDir.EWalkDir_Left, 20f), u.CalcKeyMoveDir(EWalkDir.EWalkDir_Front, 20f)), 4);
        Assert.Equal(-1f, Vector3.Dot(u.CalcKeyMoveDir(EWalkDir.EWalkDir_Left, 20f), u.CalcKeyMoveDir(EWalkDir.EWalkDir_Right, 20f)), 4);
    }
}
