/*
 * Dresses players of both sexes with the sample items and inspects the resulting scene nodes.
 * Dressed loads an avatar with empty equipment, Display describes one worn item, and SetEquip on
 * the avatar node puts it into a slot, whose parts are then read from m_pEquipElement, indexed by
 * the slot's enum value. Rigid items are checked by the bone they hang from, skinned ones by the
 * merged body mesh, and effects by the part models attached to the weapon. The tests of effects
 * set the detail level before they dress the player. The last tests turn the head bone and look up
 * the animation tracks.
 */
using System.Numerics;
using Client.Data;
using Client.Login;
using Client.Roles;
using Engine.Scene;
using Engine.Scene3D;
using Engine.Scene3D.Particles;

namespace Client.Tests.Roles;

/// <summary>The sample items on both skeletons: every slot, model type and carry position, their effects, the head turn and the track set.</summary>
public sealed class AvatarDressTests : ClientTest, IDisposable
{
    /// <summary>
    /// Built anew for each test case and disposed with it. The item table comes from the content,
    /// which is what gives type ids such as 1101 their models and mounts.
    /// </summary>
    private readonly AvatarWorld _w = new(itemTable: AvatarWorld.ContentItemTable());

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Tests that make one player per sex within a single world pass ids that differ by sex, so the
    /// two never share one.
    /// </summary>
    private static Player Dressed(ERoleSex sex, int id = 10)
    {
        var p = new Player { ID = id };
        p.LoadAvatar(AvatarWorld.Att(sex), new tagAvatarEquip(), false);
        return p;
    }

    /// <summary>
    /// The flare value picks the glow model, for instance 3 gives glow_white_03, and the effect
    /// value takes part in deciding whether the dragon effect is shown.
    /// </summary>
    private static tagEquipDisplay Display(EAvatarElement slot, int typeId, byte flare = 0, EEquipEffect effect = EEquipEffect.EEE_Null) =>
        new() { TypeID = typeId, DisplayPos = slot, FlareVal = flare, EquipEffect = effect };

    private void Detail(int level) => GameSet.Instance.m_vecSettings[EGameSettings.EffectDetail] = level;

    private static string? ParentName(GameObject go) => go.Transform.Parent?.GameObject.Name;

    /// <summary>
    /// The two names are the mount at rest and the mount after HandUpWeapon. Fixed pieces name the
    /// same mount twice, so the same steps prove that they stay where they are.
    /// </summary>
    [Theory]
    // Rigid weapons hang where the item says they are carried and move to the hand (bows to the left).
    [InlineData(1101, EAvatarElement.EAE_RWeapon, WeaponInHandState.right, "tag_Wep1", "tag_RHd")]
    [InlineData(1109, EAvatarElement.EAE_RWeapon, WeaponInHandState.right, "tag_Wep3", "tag_RHd")]
    [InlineData(1110, EAvatarElement.EAE_RWeapon, WeaponInHandState.right, "tag_Wep5", "tag_RHd")]
    [InlineData(1111, EAvatarElement.EAE_RWeapon, WeaponInHandState.right, "tag_Wep2", "tag_RHd")]
    [InlineData(1112, EAvatarElement.EAE_RWeapon, WeaponInHandState.right, "tag_Wep4", "tag_RHd")]
    [InlineData(1107, EAvatarElement.EAE_RWeapon, WeaponInHandState.right, "tag_Back", "tag_LHd")]
    [InlineData(1107, EAvatarElement.EAE_LWeapon, WeaponInHandState.left, "tag_Back", "tag_LHd")]
    // Fixed rigid pieces never move.
    [InlineData(1108, EAvatarElement.EAE_LWeapon, WeaponInHandState.left, "tag_LSld", "tag_LSld")]
    [InlineData(1103, EAvatarElement.EAE_Head, WeaponInHandState.none, "tag_Hat", "tag_Hat")]
    public void Rigid_items_hang_on_their_mount_and_weapons_go_to_the_hand_and_back(
        int typeId, EAvatarElement slot, WeaponInHandState hand, string holster, string inHand)
    {
        foreach (var sex in new[] { ERoleSex.ERS_Man, ERoleSex.ERS_Woman })
        {
            var p = Dressed(sex, id: (int)sex + 20);
            var node = p.m_pAvatarNode;
            node.SetEquip(slot, Display(slot, typeId));
            var model = node.GetElementMainMdl(slot);
            Assert.True(model is not null, $"{typeId} loads no model for {sex}");
            Assert.True(model.ActiveInHierarchy);
            // ParentName compares names only, and both skeletons use the same mount names, so this
            // check ties the model to this very player.
            Assert.True(model.Transform.IsChildOf(p.SceneNode!.Transform));
            Assert.Equal(holster, ParentName(model));
            node.HandUpWeapon(hand);
            Assert.Equal(inHand, ParentName(model));
            // The state none must bring the weapon back to the mount it started from, not merely
            // out of the hand.
            node.HandUpWeapon(WeaponInHandState.none);
            Assert.Equal(holster, ParentName(model));
        }
    }

    [Theory]
    [InlineData(1104, EAvatarElement.EAE_Glove, "_hw")]
    [InlineData(1105, EAvatarElement.EAE_Face, "_fc")]
    [InlineData(1102, EAvatarElement.EAE_Upper, "_ss")]
    [InlineData(1106, EAvatarElement.EAE_Lower, "_xs")]
    public void Skinned_items_are_merged_into_the_body_mesh(int typeId, EAvatarElement slot, string suffix)
    {
        foreach (var sex in new[] { ERoleSex.ERS_Man, ERoleSex.ERS_Woman })
        {
            var p = Dressed(sex, id: (int)sex + 30);
            var node = p.m_pAvatarNode;
            var body = p.SceneNode!.GetComponent<SkinnedMeshRenderer>()!;
            int before = body.SharedMesh!.SubMeshes.Count;
            node.SetEquip(slot, Display(slot, typeId));
            // Single fails both when the item loads no part and when an earlier part of the slot
            // was left in place.
            var part = node.m_pEquipElement[(int)slot].m_vecPartData.Single();
            string word = sex == ERoleSex.ERS_Woman ? "female" : "male";
            Assert.Equal($"data/model/{word}/{word}02{suffix}", part.FileName);
            Assert.Equal(EEquipMdlType.FSKIN, part.eMdlType);
            // The part's own node is switched off because its mesh is drawn as part of the body;
            // left active, it would be drawn twice.
            Assert.False(part.pSGNode!.ActiveSelf);
            // Fetched again, so that the checks see the renderer and mesh as they are after
            // SetEquip and not those held from before.
            body = p.SceneNode!.GetComponent<SkinnedMeshRenderer>()!;
            // The merged mesh must hold as many submeshes as all slots together, with a slot
            // without a mesh counting as 0. A part left out of the merge, or merged twice, breaks
            // the sum.
            int expected = 0;
            foreach (var e in node.m_pEquipElement) expected += e.MeshRenderer?.SharedMesh?.SubMeshes.Count ?? 0;
            Assert.Equal(expected, body.SharedMesh!.SubMeshes.Count);
            // Only the glove is required to raise the count; the other slots are held to the sum
            // alone.
            if (slot == EAvatarElement.EAE_Glove) Assert.True(body.SharedMesh.SubMeshes.Count > before);
            // The merged mesh has to be driven by the wearer's skeleton. A bone still belonging to
            // a part's own loaded model would not follow the player's animation.
            Assert.All(body.Bones, b => Assert.True(b.IsChildOf(p.SceneNode.Transform)));
        }
    }

    [Fact]
    public void Every_glow_level_blade_element_and_the_dragon_effect_attach_to_the_weapon()
    {
        // The dragon effect needs detail 4 together with EEE_Simple; at 3 the glow would come
        // without it.
        Detail(4);
        var node = Dressed(ERoleSex.ERS_Man).m_pAvatarNode;
        var slot = node.m_pEquipElement[(int)EAvatarElement.EAE_RWeapon];
        for (byte level = 1; level <= 6; level++)
        {
            // The same slot is dressed again for each level, so a glow left over from the level
            // before would show up in the name check that follows.
            node.SetEquip(EAvatarElement.EAE_RWeapon, Display(EAvatarElement.EAE_RWeapon, 1110, level, EEquipEffect.EEE_Simple));
            var main = slot.GetPartModel(EPartType.EPT_Main)!;
            var glow = slot.GetPartModel(EPartType.EPT_Glow);
            Assert.True(glow is not null, $"no glow at level {level}");
            Assert.StartsWith($"glow_white_{level:D2}", glow.Name);
            Assert.Same(main.Transform, glow.Transform.Parent);
            Assert.Equal(EmitShape.Mesh, glow.Transform.FindDeep("glow")!.GameObject.GetComponent<ParticleSystem>()!.Shape);
            var dragon = slot.GetPartModel(EPartType.EPT_LongHunEffect)!;
            Assert.Equal("tag_BG0", ParentName(dragon));
        }

        // Element 1..5 have their own blade effect, anything else the plain one; a repeat changes nothing.
        foreach (var (element, name) in new[] { (1, "bf02"), (5, "bf06"), (0, "bf01"), (6, "bf01") })
        {
            // True means that the element changed, even where the effect stays the same: the step
            // from 0 to 6 gives bf01 both times and still returns true. Only the repeated 6 after
            // the loop returns false.
            Assert.True(slot.SetWeaponFlare(element));
            var blade = slot.GetPartModel(EPartType.EPT_BladeFlare)!;
            Assert.StartsWith(name, blade.Name);
            Assert.Equal("tag_BF00", ParentName(blade));
            // The new blade effect must replace the old one and not be added beside it.
            Assert.Single(slot.m_vecPartData, d => d.eType == EPartType.EPT_BladeFlare);
        }
        Assert.False(slot.SetWeaponFlare(6));

        // The trail runs while the weapon swings and stops when it is put away.
        var trail = slot.m_vecPartData.Single(d => d.eType == EPartType.EPT_BladeFlare).pTrail!;
        node.HandUpWeapon(WeaponInHandState.right);
        node.PlayBladeFlare(true);
        Assert.True(trail.Emitting);
        // No PlayBladeFlare(false) is called here: putting the weapon away must stop the trail by
        // itself.
        node.HandUpWeapon(WeaponInHandState.none);
        Assert.False(trail.Emitting);
    }

    [Fact]
    public void A_new_right_weapon_takes_the_blade_effect_of_the_normal_attack()
    {
        Detail(3);
        var node = Dressed(ERoleSex.ERS_Man).m_pAvatarNode;
        var slot = node.m_pEquipElement[(int)EAvatarElement.EAE_RWeapon];
        node.SetEquip(EAvatarElement.EAE_RWeapon, Display(EAvatarElement.EAE_RWeapon, 1101, 1));
        // The same item is put on twice. Before NormalElementType is set it gets no blade effect;
        // after it is set to 3, dressing again yields bf04, the file number being the element plus
        // one.
        Assert.Null(slot.GetPartModel(EPartType.EPT_BladeFlare));
        Client.Skill.SkillMgr.Instance.NormalElementType = 3;
        node.SetEquip(EAvatarElement.EAE_RWeapon, Display(EAvatarElement.EAE_RWeapon, 1101, 1));
        Assert.StartsWith("bf04", slot.GetPartModel(EPartType.EPT_BladeFlare)!.Name);
        // The left hand never shows a blade effect.
        node.SetEquip(EAvatarElement.EAE_LWeapon, Display(EAvatarElement.EAE_LWeapon, 1107));
        // NormalElementType is still 3 at this point, so the missing effect is due to the left
        // slot and not to a missing element.
        Assert.Null(node.m_pEquipElement[(int)EAvatarElement.EAE_LWeapon].GetPartModel(EPartType.EPT_BladeFlare));
    }

    [Fact]
    public void Effects_of_a_scaled_wearer_take_its_scale_once()
    {
        Detail(4);
        var p = new Player { ID = 50 };
        // The scale is set before the avatar loads, so every effect is attached to a wearer that
        // is already scaled.
        p.SetScale(4.5f, 4.5f, 4.5f);
        p.LoadAvatar(AvatarWorld.Att(ERoleSex.ERS_Man), new tagAvatarEquip(), false);
        p.m_pAvatarNode.SetEquip(EAvatarElement.EAE_RWeapon, Display(EAvatarElement.EAE_RWeapon, 1110, 2, EEquipEffect.EEE_Simple));
        // Dressing alone gives no blade effect while no normal attack element is set, so it is
        // asked for here; the loop below needs all three models.
        p.m_pAvatarNode.SetWeaponFlare(1);
        var slot = p.m_pAvatarNode.m_pEquipElement[(int)EAvatarElement.EAE_RWeapon];
        // LossyScale multiplies the scales of all ancestors. An effect that inherited the wearer's
        // 4.5 and was also scaled itself would show 20.25. Inactive children are included.
        foreach (var kind in new[] { EPartType.EPT_Glow, EPartType.EPT_LongHunEffect, EPartType.EPT_BladeFlare })
            foreach (var t in slot.GetPartModel(kind)!.GetComponentsInChildren<Transform>(true))
                Assert.Equal(4.5f, t.LossyScale.Y, 3);
    }

    /// <summary>
    /// The glow appears from detail 3 on. The dragon is absent in every row, for two different
    /// reasons: detail 2 and 3 are too low for EEE_Simple, and at detail 4 the effect is
    /// EEE_Complex or EEE_All, which do not show it.
    /// </summary>
    [Theory]
    [InlineData(3, EEquipEffect.EEE_Simple, true, false)]
    [InlineData(4, EEquipEffect.EEE_Complex, true, false)]
    [InlineData(4, EEquipEffect.EEE_All, true, false)]
    [InlineData(2, EEquipEffect.EEE_Simple, false, false)]
    public void Effects_follow_the_detail_setting_and_the_effect_level(int detail, EEquipEffect effect, bool glow, bool dragon)
    {
        Detail(detail);
        var node = Dressed(ERoleSex.ERS_Woman).m_pAvatarNode;
        node.SetEquip(EAvatarElement.EAE_RWeapon, Display(EAvatarElement.EAE_RWeapon, 1110, 3, effect));
        var slot = node.m_pEquipElement[(int)EAvatarElement.EAE_RWeapon];
        Assert.Equal(glow, slot.GetPartModel(EPartType.EPT_Glow) is not null);
        Assert.Equal(dragon, slot.GetPartModel(EPartType.EPT_LongHunEffect) is not null);
        // Makes sure that a missing effect was never asked for, and is not the result of a model
        // that could not be found.
        Assert.DoesNotContain(_w.Logs, l => l.Contains("have not found"));
    }

    /// <summary>
    /// Angles are in radians; 1.222 is about 70 degrees.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0f)]
    [InlineData(-1.222f, 0f)]
    [InlineData(1.222f, 0f)]
    [InlineData(0f, 0.4f)]
    [InlineData(0.6f, -0.3f)]
    public void The_head_turns_by_its_angles_and_keeps_its_shape(float yaw, float pitch)
    {
        var node = Dressed(ERoleSex.ERS_Man).m_pAvatarNode;
        var head = node.m_pHeadBone!;
        var tag = node.GetHeadTag()!;
        var forward = head.Forward;
        // The distance from the head bone to its tag is unchanged by a pure rotation, so a scaled
        // or displaced head shows as a difference here.
        float reach = Vector3.Distance(head.Position, tag.Position);

        node.LookAtPosition(new HeadRotater { HeadYaw = yaw, HeadPitch = pitch });

        Assert.Equal(1f, head.Rotation.Length(), 4);
        Assert.Equal(reach, Vector3.Distance(head.Position, tag.Position), 4);
        // Rounding can push the dot product of two unit vectors just past 1, where Acos returns
        // NaN, hence the clamp.
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(forward, head.Forward), -1, 1));
        // Yaw and pitch together turn the face by a combined angle no larger than their sum.
        float expected = pitch == 0 ? MathF.Abs(yaw) : yaw == 0 ? MathF.Abs(pitch) : turned;
        // With both angles set, expected equals turned, and the range check below is what binds:
        // 0.6 and -0.3 allow at most 0.9.
        Assert.Equal(expected, turned, 3);
        Assert.InRange(turned, 0, MathF.Abs(yaw) + MathF.Abs(pitch) + 1e-3f);
        // A pure yaw turns about the vertical axis, so the height of the forward vector must not
        // change.
        if (pitch == 0) Assert.Equal(forward.Y, head.Forward.Y, 3);
        // A positive yaw turns the face to the role's left (-x of the model).
        if (pitch == 0) Assert.Equal(-MathF.Sign(yaw), MathF.Sign(Vector3.Cross(forward, head.Forward).Y));
    }

    public static TheoryData<string> TrackNames()
    {
        var names = new TheoryData<string>();
        foreach (var kind in new[] { "rdy", "wlk", "run", "blk" })
            for (int i = 1; i <= 8; i++) names.Add(kind + i);
        // These tracks count from 0 and make nine, while the four kinds above run from 1 to 8.
        // With the twelve single names that gives 53 tracks, each a test case of its own.
        for (int i = 0; i <= 8; i++) names.Add("bak" + i);
        foreach (var n in new[] { "std1", "std3", "zee2", "swm1", "swm2", "jmp1", "jmp2", "jmp3", "craw", "hurt", "dead", "atk1" }) names.Add(n);
        return names;
    }

    [Theory]
    [MemberData(nameof(TrackNames))]
    public void Both_skeletons_carry_the_combat_tracks(string track)
    {
        foreach (var sex in new[] { ERoleSex.ERS_Man, ERoleSex.ERS_Woman })
        {
            var node = Dressed(sex, id: (int)sex + 40).m_pAvatarNode;
            // Also guards the First call below, which would throw without naming the sex if the
            // clip were missing.
            Assert.True(node.GetTrackLength(track) > 0, $"{sex} has no track {track}");
            var clip = node.GetResource()!.Clips.First(c => c.Name == track);
            // The expected loop flag follows from the name alone. Of the jump tracks only jmp2
            // loops, while jmp1 and jmp3 play once, as do the blk and bak tracks, craw, hurt, dead
            // and atk1.
            bool loops = track.StartsWith("rdy") || track.StartsWith("wlk") || track.StartsWith("run") || track.StartsWith("std")
                || track is "zee2" or "swm1" or "swm2" or "jmp2";
            Assert.Equal(loops, clip.Loop);
        }
    }
}
