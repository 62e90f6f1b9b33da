/*
 * Tests EffectMgr.Instance through real template bundles, a headless host and roles made of bare
 * bones. The constructor builds the whole setting for each test: bundles on disk, a log receiver,
 * a hit listener, a camera and the highest effect detail, and only then initializes the manager. A
 * test puts roles in the shared role map, asks for effects by name and reads the returned id back
 * through M.Effects. Time passes only in Frames, so every wait is a count of frames. Manager,
 * listeners, settings and role map are process-wide state, which is why Dispose has to undo the
 * registrations.
 */
using System.Numerics;
using Client.Data;
using Client.Effect;
using Client.Login;
using Client.Message;
using Client.Roles;
using Client.Tests.Resource;
using ContentBuilder.Models;
using Engine.Core;
using Engine.Scene;
using Engine.Scene3D;

namespace Client.Tests.Effect;

/// <summary>The effect manager over the generated effect templates, frame by frame on the fake clock.</summary>
public sealed class EffectMgrTests : ClientTest, IDisposable
{
    /// <summary>
    /// Holds the bundles the manager loads from, so it is disposed last.
    /// </summary>
    private readonly TempData _data = new();
    private readonly EngineHost _host;
    /// <summary>
    /// Payloads in the order they were broadcast; tests count them to show that a hit is reported
    /// once or not at all.
    /// </summary>
    private readonly List<tagHitTargetEvent> _hits = [];
    /// <summary>Where the watched projectile stood when its hit was reported.</summary>
    private tagLaunchEffectData? _watch;
    /// <summary>
    /// Written only by the hit listener, and only while _watch is set and still has a node;
    /// otherwise it keeps its last value, at first zero.
    /// </summary>
    private Vector3 _hitAt;
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added.
    /// </summary>
    private readonly CallBack<tagHitTargetEvent> _onHit;
    /// <summary>
    /// Locked both where the receiver adds and where a test reads.
    /// </summary>
    private readonly List<string> _logs = [];
    private readonly Log.Receiver _receiver;
    private readonly Camera _camera;

    private static EffectMgr M => EffectMgr.Instance;

    public EffectMgrTests()
    {
        _host = EngineHost.CreateHeadless(out _, out _);
        // Assets are grouped first so that each bundle is written once, with its full list,
        // instead of once per asset.
        foreach (var bundle in EffectTemplates.Assets().GroupBy(a => a.Bundle))
            _data.WriteBundle(bundle.Key, [.. bundle.Select(a => (a.Name, a.Kind, a.Bytes))]);
        _receiver = (_, msg, _) => { lock (_logs) _logs.Add(msg); };
        Log.AddReceiver(_receiver);
        // The position is taken inside the broadcast because the projectile's node may move or be
        // gone by the time Frames returns to the test.
        _onHit = e =>
        {
            _hits.Add(e);
            if (_watch?.pSGNode is { } n) _hitAt = n.Transform.Position;
        };
        TGameMessage.AddListener(GameEventType.HitTargetEvent, _onHit);
        _camera = new GameObject("camera").AddComponent<Camera>();
        // The manager asks for the camera through this delegate; weather effects are parented to
        // the camera it returns.
        M.MainCamera = () => _camera;
        // Level 4 lets every kind of effect play, so a test gets a -1 for its own reason and not
        // because of the detail setting.
        Detail(4);
        M.Initialize();
        _host.RunFrame();
    }

    /// <summary>
    /// The manager goes first, while the listener, the receiver and the data folder it has been
    /// using are still there.
    /// </summary>
    public void Dispose()
    {
        M.Destroy();
        TGameMessage.RemoveListener(GameEventType.HitTargetEvent, _onHit);
        Log.RemoveReceiver(_receiver);
        _data.Dispose();
    }

    /// <summary>
    /// Takes effect on the next play call: the detail test changes the level after Initialize and
    /// the results follow it.
    /// </summary>
    private static void Detail(int level) => GameSet.Instance.m_vecSettings[EGameSettings.EffectDetail] = level;

    /// <summary>Frames as the combat hub runs them: the scene, then the manager's pass.</summary>
    private void Frames(int n)
    {
        // The order matters: RunFrame advances the clock and the particles, then Update judges
        // from that new state which effects have moved, landed or ended.
        for (int i = 0; i < n; i++)
        {
            _host.RunFrame();
            M.Update();
        }
    }

    /// <summary>A role with a model: a root, a body bone 1.2 up and a left hand, facing +z.</summary>
    private sealed class FxRole : NPC
    {
        /// <summary>
        /// The bones are children of the root, so a test moves the whole role by moving Node. With
        /// the root at (5, 0, 3) tag_body stands at (5, 1.2, 3).
        /// </summary>
        public FxRole(int id, Vector3 at)
        {
            ID = id;
            Position = at;
            m_bGetAttribute = true;
            var go = new GameObject("role" + id);
            go.Transform.Position = at;
            Bone(go, "tag_body", new Vector3(0, 1.2f, 0));
            Bone(go, "tag_LHd", new Vector3(0.3f, 1f, 0.2f));
            m_pSceneNode = go;
        }

        /// <summary>
        /// Fixed, whatever the node's rotation, so the direction of hit effects and of projectiles
        /// without a target can be predicted.
        /// </summary>
        public override Vector3 Forward => Vector3.UnitZ;

        // A role 1.8 high (a creature without a collider would count as 2).
        public override float Height => 1.8f;

        public GameObject Node => m_pSceneNode!;

        /// <summary>
        /// Parented without keeping the world pose, then placed locally, so the offset counts from
        /// the root wherever the role stands.
        /// </summary>
        private static void Bone(GameObject root, string name, Vector3 at)
        {
            var b = new GameObject(name);
            b.Transform.SetParent(root.Transform, false);
            b.Transform.LocalPosition = at;
        }
    }

    /// <summary>
    /// Registers the role under its id in the map the manager looks roles up in; a second role with
    /// the same id replaces the first. The role is returned so that the test can move or change it.
    /// </summary>
    private static FxRole Add(int id, Vector3 at)
    {
        var r = new FxRole(id, at);
        RoleMgr.Instance.m_roleMap[id] = r;
        return r;
    }

    /// <summary>
    /// Each digit is one play call in the order below, 1 for played and 0 for refused; the digit
    /// after the space is the weather. Level 0 plays the path form asked at level 0, the buff and
    /// the projectile. Level 1 adds the window effect, level 2 the path form asked at level 2,
    /// level 3 the role effect, and level 4 the scale form, the hit and the weather.
    /// </summary>
    [Theory]
    // detail: path form at level 0 / level 2, scale form, role, hit, buff, projectile, window, weather
    [InlineData(0, "10000110 0")]
    [InlineData(1, "10000111 0")]
    [InlineData(2, "11000111 0")]
    [InlineData(3, "11010111 0")]
    [InlineData(4, "11111111 1")]
    public void Effect_detail_decides_which_kinds_play(int detail, string expected)
    {
        // Both roles exist, so a refusal below comes from the detail level and not from a missing
        // caster or target.
        Add(7, Vector3.Zero);
        Add(8, new Vector3(0, 0, 5));
        Detail(detail);
        int[] ids =
        [
            M.PlayEffect("hit_small", Vector3.Zero, Vector3.One, Vector3.Zero, "combat", 0),
            M.PlayEffect("hit_small", Vector3.Zero, Vector3.One, Vector3.Zero, "combat", 2),
            M.PlayEffect(Vector3.Zero, Vector3.Zero, "hit_small", new Vector3(1, 1.8f, 1), EEffectScaleType.EEST_Y, "combat"),
            M.PlayRoleEffect(7, "charge", "tag_body", EEffectScaleType.EEST_Null, "combat"),
            M.PlayBeAttackEffect(7, "beaten_small", 1, EEffectScaleType.EEST_Null),
            M.PlayBuffEffect(7, 1, "buff_shield", "tag_body", EEffectScaleType.EEST_Null),
            M.PlayLaunchEffect(new tagHitTargetEvent { SrcRoleID = 7, TarRoleID = 8 }, "arrow", "tag_LHd"),
            M.PlayEffectOnUI(new GameObject("window"), Vector3.Zero, Vector3.Zero, Vector3.One, "hit_small", "combat", EEffectScaleType.EEST_Null),
        ];
        // Kept out of the array because GetNumEffect and IsHaveEffect do not cover the weather. At
        // level 4 nine digits are 1, but the manager counts eight effects.
        int weather = M.PlayWeatherEffect(1, 1000);
        var got = string.Concat(ids.Select(id => id >= 0 ? '1' : '0')) + " " + (weather >= 0 ? '1' : '0');
        Assert.Equal(expected, got);
        Assert.Equal(expected.Count(c => c == '1') - (weather >= 0 ? 1 : 0), M.GetNumEffect());
        Assert.All(ids.Where(id => id >= 0), id => Assert.True(M.IsHaveEffect(id)));
    }

    /// <summary>
    /// Ids start at 0 in a fresh manager and only a successful play uses one up: 0 and 1 here, then
    /// 2 after the map has closed, despite the failed play and the loaded copy in between.
    /// </summary>
    [Fact]
    public void Ids_grow_across_map_closes_and_a_missing_template_plays_nothing()
    {
        var loose = M.PlayEffect("hit_small", new Vector3(1, 2, 3), new Vector3(2, 2, 2), Vector3.Zero, "combat", 0);
        var node = M.Effects[loose].pSGNode!;
        Assert.Equal((0, new Vector3(1, 2, 3), new Vector3(2, 2, 2)), (loose, node.Transform.Position, node.Transform.LocalScale));
        Assert.True(M.Effects[loose].Particle!.IsPlaying);

        var role = Add(7, Vector3.Zero);
        // An empty bone name hangs the effect on the role's root.
        var bound = M.PlayRoleEffect(role, "charge", "", EEffectScaleType.EEST_Y, "combat");
        Assert.Equal(1, bound);
        Assert.Same(role.Node.Transform, M.Effects[bound].pSGNode!.Transform.Parent);
        Assert.True(M.IsLoopEffect(bound));
        Assert.False(M.IsLoopEffect(loose));

        Assert.Equal(-1, M.PlayEffect("no_such", Vector3.Zero, Vector3.One, Vector3.Zero, "combat", 0));
        lock (_logs) Assert.Contains("Load Particle File combat/no_such failed.", _logs);
        Assert.Null(M.LoadFile("", "combat"));
        // LoadFile hands out a copy that is neither started nor registered, so id 2 is still
        // unknown to the manager.
        var copy = M.LoadFile("charge", "combat")!;
        Assert.False(copy.IsPlaying);
        Assert.False(M.IsHaveEffect(2));

        TGameMessage.Broadcast(GameEventType.CloseMap, new tagGameEvent());
        Assert.Equal(0, M.GetNumEffect());
        // The manager's count drops to 0 within the broadcast; the nodes are checked after one
        // more frame.
        _host.RunFrame();
        Assert.False(EngineObject.IsAlive(node));
        // With the bound effect gone, the last child is the role's own tag_LHd bone: closing the
        // map frees the effects, not the role they hung on.
        Assert.True(EngineObject.IsAlive(role.Node.Transform.GetChild(role.Node.Transform.ChildCount - 1).GameObject));
        Assert.False(M.IsHaveEffect(loose) || M.IsHaveEffect(bound));
        Assert.Equal(2, M.PlayEffect("hit_small", Vector3.Zero, Vector3.One, Vector3.Zero, "combat", 0));
    }

    /// <summary>
    /// The limit is 30 for each step of detail, counted from one: level 2 gives 30 × 3 = 90.
    /// </summary>
    [Theory]
    [InlineData(0, 30)]
    [InlineData(1, 60)]
    [InlineData(2, 90)]
    [InlineData(3, 120)]
    [InlineData(4, 150)]
    public void The_effect_limit_follows_detail(int detail, int limit) => Assert.Equal(limit, EffectMgr.EffectLimit(detail));

    /// <summary>
    /// At level 4 the limit is 150. After 149 effects one hit effect still fits and fills the
    /// manager, and the next is refused with -1. The role and buff effects skip that check, which
    /// brings the count to 152.
    /// </summary>
    [Fact]
    public void A_full_manager_refuses_hit_effects_but_still_plays_role_and_buff_effects()
    {
        Add(7, Vector3.Zero);
        for (int i = 0; i < 149; i++) M.PlayEffect("hit_small", Vector3.Zero, Vector3.One, Vector3.Zero, "combat", 0);
        Assert.False(M.IsEffectNumFull());
        Assert.True(M.PlayBeAttackEffect(7, "beaten_small", 1, EEffectScaleType.EEST_Null) >= 0);
        Assert.True(M.IsEffectNumFull());
        Assert.Equal(-1, M.PlayBeAttackEffect(7, "beaten_small", 1, EEffectScaleType.EEST_Null));
        Assert.True(M.PlayRoleEffect(7, "charge", "", EEffectScaleType.EEST_Null, "combat") >= 0);
        Assert.True(M.PlayBuffEffect(7, 2, "buff_poison", "", EEffectScaleType.EEST_Null) >= 0);
        Assert.Equal(152, M.GetNumEffect());
    }

    [Theory]
    // The creature's hit-effect scale is uniform; above 3 on any axis it is 3 on every axis.
    [InlineData(2f, EEffectScaleType.EEST_Null, 2f, 2f, 2f)]
    [InlineData(4f, EEffectScaleType.EEST_XYZ, 3f, 3f, 3f)]
    [InlineData(4f, EEffectScaleType.EEST_RoleScale, 1f, 1.5f, 1f)]
    public void Hit_effects_stand_at_the_hit_bone_at_the_creatures_scale(float creatureScale, EEffectScaleType type, float x, float y, float z)
    {
        var npc = Add(7, new Vector3(2, 0, 0));
        npc.Scale = new Vector3(1, 1.5f, 1);
        // The prototype's scale counts for EEST_Null and EEST_XYZ; with EEST_RoleScale the role's
        // own Scale (1, 1.5, 1) is used and the 4 is ignored.
        npc.m_pProto = new tagCreatureProto { fBeAttackEffectScale = creatureScale };
        var id = M.PlayBeAttackEffect(7, "beaten_small", 1, type);
        var e = M.Effects[id];
        // A count of 1 leaves only the suffix _01 to draw. The bound role is -1 because a hit
        // effect stands in the world and does not follow the creature.
        Assert.Equal(("beaten_small_01", EEffectType.EET_BeAttack, -1), (e.Name, e.eType, e.dwBindRoleID));
        Assert.Equal(new Vector3(x, y, z), e.pSGNode!.Transform.LocalScale);
        // The body bone: the role at x = 2, plus 1.2 up.
        Assert.Equal(new Vector3(2, 1.2f, 0), e.pSGNode.Transform.Position);
    }

    [Fact]
    public void Numbered_hit_effects_draw_every_number_and_an_empty_ask_plays_nothing()
    {
        Add(7, Vector3.Zero);
        var names = new HashSet<string>();
        // The number is drawn at random, so many draws are needed to see both names. 40 stays
        // below the limit of 150, so no play is refused and the index into Effects is valid.
        for (int i = 0; i < 40; i++) names.Add(M.Effects[M.PlayBeAttackEffect(7, "beaten_big", 2, EEffectScaleType.EEST_Null)].Name);
        Assert.Equal(["beaten_big_01", "beaten_big_02"], names.Order());
        Assert.Equal(-1, M.PlayBeAttackEffect(7, "", 1, EEffectScaleType.EEST_Null));
        Assert.Equal(-1, M.PlayBeAttackEffect(7, "beaten_big", 0, EEffectScaleType.EEST_Null));
        Assert.Equal(-1, M.PlayBeAttackEffect(99, "beaten_big", 1, EEffectScaleType.EEST_Null));
    }

    /// <summary>Frames until the effect has left the manager (a generous bound on the fake clock).</summary>
    private void UntilGone(int id)
    {
        // The bound turns an effect that never ends into a failed assertion instead of an endless
        // loop.
        for (int i = 0; i < 600 && M.IsHaveEffect(id); i++) Frames(1);
        Assert.False(M.IsHaveEffect(id));
    }

    /// <summary>
    /// Follows one node through its reuse: played, switched off when its particles end, then handed
    /// to the next request for the same file and kind under a new id. A maintainer must keep the
    /// reset complete, since position, rotation, parent and particles all carry over from the last
    /// use unless set again.
    /// </summary>
    [Fact]
    public void A_played_out_hit_or_attack_effect_is_switched_off_and_played_again_by_the_next_of_its_file()
    {
        var npc = Add(7, Vector3.Zero);
        var first = M.PlayBeAttackEffect(7, "beaten_small", 1, EEffectScaleType.EEST_Null);
        var node = M.Effects[first].pSGNode!;
        var rotation = node.Transform.Rotation;
        Frames(1);
        Assert.True(M.Effects[first].Particle!.ParticleCount > 0);
        UntilGone(first);
        Assert.True(EngineObject.IsAlive(node));
        Assert.False(node.ActiveInHierarchy);

        // The next blow plays the same node again, where the creature stands now, from the start.
        npc.Node.Transform.Position = new Vector3(4, 0, 0);
        // Turned on purpose while parked, so that the check below fails if reuse does not set the
        // rotation again.
        node.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        var again = M.PlayBeAttackEffect(7, "beaten_small", 1, EEffectScaleType.EEST_Null);
        var e = M.Effects[again];
        Assert.NotEqual(first, again);
        Assert.Same(node, e.pSGNode);
        Assert.True(node.ActiveInHierarchy);
        Assert.Equal(("beaten_small_01", EEffectType.EET_BeAttack, new Vector3(4, 1.2f, 0)), (e.Name, e.eType, node.Transform.Position));
        Assert.True(e.Particle!.IsPlaying);
        // No particle of the last use is left; the first new ones come with the next frame.
        Assert.Equal(0, e.Particle.ParticleCount);
        // The role faces +z, so the effect turns with it, as a new one would.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, rotation), Vector3.Transform(Vector3.UnitZ, node.Transform.Rotation)) < 1e-4f);
        Frames(1);
        Assert.True(e.Particle.ParticleCount > 0);

        // One still playing, or another name, makes its own.
        var second = M.PlayBeAttackEffect(7, "beaten_small", 1, EEffectScaleType.EEST_Null);
        var big = M.PlayBeAttackEffect(7, "beaten_big", 1, EEffectScaleType.EEST_Null);
        Assert.NotSame(node, M.Effects[second].pSGNode);
        Assert.NotSame(node, M.Effects[big].pSGNode);
        UntilGone(again);
        UntilGone(second);
        UntilGone(big);

        // An attack effect on a role's bone the same: off the role while it waits, then on the next role's bone.
        var other = Add(8, new Vector3(0, 0, 5));
        var swing = M.PlayRoleEffect(7, "hit_small", "tag_body", EEffectScaleType.EEST_Y, "combat");
        var swingNode = M.Effects[swing].pSGNode!;
        // The local pose on the first role's bone, compared below with the pose on the second
        // role's.
        var local = (swingNode.Transform.LocalPosition, swingNode.Transform.LocalRotation, swingNode.Transform.LocalScale);
        Assert.Equal("tag_body", swingNode.Transform.Parent!.GameObject.Name);
        UntilGone(swing);
        Assert.True(EngineObject.IsAlive(swingNode));
        // A parked node hangs under no role, so it does not go when that role's node does.
        Assert.Null(swingNode.Transform.Parent);
        Assert.False(swingNode.ActiveInHierarchy);
        var swingAgain = M.PlayRoleEffect(other, "hit_small", "tag_body", EEffectScaleType.EEST_Y, "combat");
        var e2 = M.Effects[swingAgain];
        Assert.Same(swingNode, e2.pSGNode);
        Assert.Equal((8, true, EEffectType.EET_Role), (e2.dwBindRoleID, swingNode.ActiveInHierarchy, e2.eType));
        // The node's parent is the bone and the bone's parent is the root of role 8.
        Assert.Same(other.Node.Transform, swingNode.Transform.Parent!.Parent);
        Assert.Equal(local, (swingNode.Transform.LocalPosition, swingNode.Transform.LocalRotation, swingNode.Transform.LocalScale));
        // A hit effect of the same file is another kind: it makes its own.
        Assert.NotSame(swingNode, M.Effects[M.PlayEffect("hit_small", Vector3.Zero, Vector3.One, Vector3.Zero, "combat", 0)].pSGNode);
        UntilGone(swingAgain);

        // The map's close frees the parked ones with the rest.
        TGameMessage.Broadcast(GameEventType.CloseMap, new tagGameEvent());
        _host.RunFrame();
        Assert.False(EngineObject.IsAlive(node) || EngineObject.IsAlive(swingNode));
        Assert.NotSame(node, M.Effects[M.PlayBeAttackEffect(7, "beaten_small", 1, EEffectScaleType.EEST_Null)].pSGNode);
    }

    [Fact]
    public void A_projectile_follows_its_moving_target_lands_on_it_and_reports_a_copy_of_its_hit_once()
    {
        Add(7, Vector3.Zero);
        var target = Add(8, new Vector3(0, 0, 6));
        var evt = new tagHitTargetEvent { SrcRoleID = 7, TarRoleID = 8, Serial = 41, Misc = 3 };
        var id = M.PlayLaunchEffect(evt, "arrow", "tag_LHd");
        // The flight starts at the caster's left hand and aims at the target's body bone, 1.2
        // above (0, 0, 6). The map holds a launch effect as tagLaunchEffectData, hence the cast.
        var e = _watch = (tagLaunchEffectData)M.Effects[id];
        Assert.Equal((new Vector3(0.3f, 1f, 0.2f), new Vector3(0, 1.2f, 6)), (e.moveSrc, e.moveDest));
        // The caller reuses its event object for the next hit: the projectile keeps the one it was given.
        evt.Serial = 99;

        // Two frames are too few to arrive, so the target moves while the arrow is in the air; the
        // hit must then fall at z = 8, not at the first aim of z = 6.
        Frames(2);
        Assert.Empty(_hits);
        target.Node.Transform.Position = new Vector3(0, 0, 8);
        Frames(12);
        var hit = Assert.Single(_hits);
        Assert.NotSame(evt, hit);
        Assert.Equal((7, 8, 41, 3), (hit.SrcRoleID, hit.TarRoleID, hit.Serial, hit.Misc));
        Assert.Equal(new Vector3(0, 1.2f, 8), _hitAt);
        Assert.True(e.bEventSended);

        // More frames after landing show that the report is not repeated and that the effect
        // leaves the manager.
        Frames(30);
        Assert.Single(_hits);
        Assert.False(M.IsHaveEffect(id));
    }

    [Fact]
    public void Without_a_target_a_projectile_flies_ten_units_ahead_and_still_reports()
    {
        Add(7, new Vector3(1, 0, 0));
        // No role 55 is in the map. The start is then (1, 1.2, 0), not the hand bone at (1.3, 1,
        // 0.2), and the end lies ten units along the caster's Forward, from z = 0 to z = 10.
        var id = M.PlayLaunchEffect(new tagHitTargetEvent { SrcRoleID = 7, TarRoleID = 55 }, "arrow", "tag_LHd");
        var e = _watch = (tagLaunchEffectData)M.Effects[id];
        Assert.Equal((new Vector3(1, 1.2f, 0), new Vector3(1, 0.6667f, 10)), (e.moveSrc, e.moveDest));
        Frames(12);
        Assert.Single(_hits);
        Assert.Equal(new Vector3(1, 0.6667f, 10), _hitAt);
    }

    [Fact]
    public void A_projectile_unmoved_for_ten_seconds_has_arrived_and_one_whose_caster_left_goes_unreported()
    {
        Add(7, Vector3.Zero);
        Add(8, new Vector3(0, 0, 50));
        var late = (tagLaunchEffectData)M.Effects[M.PlayLaunchEffect(new tagHitTargetEvent { SrcRoleID = 7, TarRoleID = 8 }, "arrow", "")];
        // Ticks are milliseconds, so this is just over ten seconds. The target is 50 units away,
        // and the hit after a single frame can only come from the time limit.
        late.LastTick -= 10001;
        Frames(1);
        Assert.Single(_hits);

        Add(9, Vector3.Zero);
        var orphan = M.PlayLaunchEffect(new tagHitTargetEvent { SrcRoleID = 9, TarRoleID = 8 }, "arrow", "");
        var node = M.Effects[orphan].pSGNode;
        // The caster leaves after the launch. The projectile ends without a broadcast, so _hits
        // still holds only the first one, and its node is destroyed.
        RoleMgr.Instance.m_roleMap.Remove(9);
        Frames(100);
        Assert.Single(_hits);
        Assert.False(M.IsHaveEffect(orphan));
        Assert.False(EngineObject.IsAlive(node));
        Assert.Equal(-1, M.PlayLaunchEffect(new tagHitTargetEvent { SrcRoleID = 9, TarRoleID = 8 }, "arrow", ""));
    }

    [Fact]
    public void A_buff_effect_follows_its_role_restarts_when_asked_again_and_goes_with_the_buff_or_the_role()
    {
        var role = Add(7, Vector3.Zero);
        var id = M.PlayBuffEffect(7, 1, "buff_shield", "tag_body", EEffectScaleType.EEST_Null);
        var node = M.Effects[id].pSGNode!;
        Assert.Equal("tag_body", node.Transform.Parent!.GameObject.Name);
        role.Node.Transform.Position = new Vector3(5, 0, 3);
        Frames(3);
        Assert.Equal(new Vector3(5, 1.2f, 3), node.Transform.Position);
        // The same buff on the same role keeps its id and its place in the count instead of adding
        // a second effect.
        Assert.Equal(id, M.PlayBuffEffect(7, 1, "buff_shield", "tag_body", EEffectScaleType.EEST_Null));
        Assert.Equal(1, M.GetNumEffect());

        var poison = M.PlayBuffEffect(7, 2, "buff_poison", "", EEffectScaleType.EEST_Null);
        // The buff is named by role and buff id, not by effect id; the effect is gone after the
        // next pass and the role's other buff stays.
        M.StopBuffEffect(7, 1);
        Frames(1);
        Assert.False(M.IsHaveEffect(id));
        Assert.True(M.IsHaveEffect(poison));

        // The flag alone is enough: the role is still in the map when the next pass drops the
        // effects bound to it.
        role.m_bNSDead = true;
        Frames(1);
        Assert.Equal(0, M.GetNumEffect());
    }

    [Fact]
    public void StopEffect_stops_that_effect_alone()
    {
        Add(7, Vector3.Zero);
        var loop = M.PlayRoleEffect(7, "charge", "", EEffectScaleType.EEST_Null, "combat");
        var other = M.PlayBuffEffect(7, 1, "buff_shield", "", EEffectScaleType.EEST_Null);
        var once = M.PlayEffect("lev_up", Vector3.Zero, Vector3.One, Vector3.Zero, "combat", 0);
        Frames(5);

        // A looping effect loses its particles at once but stays in Effects until the next pass,
        // so it can still be read here.
        M.StopEffect(loop);
        Assert.Equal(0, M.Effects[loop].Particle!.ParticleCount);
        Assert.True(M.Effects[other].Particle!.IsEmitting);
        Assert.True(M.Effects[once].Particle!.IsEmitting);
        Frames(1);
        Assert.False(M.IsHaveEffect(loop));

        // A one-shot stops emitting and leaves once its particles have ended.
        M.StopEffect(once);
        var ps = M.Effects[once].Particle!;
        Assert.False(ps.IsEmitting);
        Assert.True(ps.ParticleCount > 0);
        Frames(60);
        Assert.False(M.IsHaveEffect(once));
        Assert.True(M.IsHaveEffect(other));
        Assert.True(M.Effects[other].Particle!.IsEmitting);
    }

    /// <summary>
    /// Weather draws its ids from the same counter as other effects but lives apart in
    /// WeatherParticle, so IsHaveEffect and StopEffect do not reach it. A second request is refused
    /// while one runs.
    /// </summary>
    [Fact]
    public void One_weather_runs_at_a_time_in_front_of_the_camera_until_its_time_is_up()
    {
        var snow = M.PlayWeatherEffect(1, 1000);
        Assert.True(snow >= 0);
        Assert.Equal("weather_snow", M.WeatherParticle!.GameObject.Name);
        Assert.Same(_camera.Transform, M.WeatherParticle.Transform.Parent);
        Assert.Equal(-1, M.PlayWeatherEffect(2, 1000));
        Assert.False(M.IsHaveEffect(snow));
        M.StopEffect(snow);
        Assert.NotNull(M.WeatherParticle);

        var node = M.WeatherParticle.GameObject;
        // The weather lasts 1000 ms: it is still there after 20 frames and gone after 35, so its
        // end falls between the two counts.
        Frames(20);
        Assert.NotNull(M.WeatherParticle);
        Assert.True(M.WeatherParticle.ParticleCount > 0);
        Frames(15);
        Assert.Null(M.WeatherParticle);
        Assert.False(EngineObject.IsAlive(node));
        Assert.Equal(0, M.WeatherEndTick);

        var rain = M.PlayWeatherEffect(2, 60000);
        // The refused request took no id, so the rain follows the snow directly.
        Assert.Equal(snow + 1, rain);
        Assert.Equal("weather_rain", M.WeatherParticle!.GameObject.Name);
        // Ends the weather before its 60 seconds are up, and a new one may start at once.
        M.DestroyWeatherParticle();
        Assert.Null(M.WeatherParticle);
        Assert.True(M.PlayWeatherEffect(1, 1000) > rain);
    }
}
