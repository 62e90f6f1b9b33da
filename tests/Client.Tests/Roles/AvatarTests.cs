/*
 * Builds dressed players in a headless world and checks how their models are named, loaded, merged
 * and attached. xUnit creates the class once per test, so each test has its own AvatarWorld and
 * disposes it afterwards. Most tests go through Dressed, which runs the player's load with a set
 * made by Equip, then read the avatar node's slots and the resulting scene node. Loading finishes
 * within the call, but destroying a replaced object takes a frame, so checks that something is
 * gone come after RunFrame.
 */
using System.Numerics;
using Client.Data;
using Client.Message;
using Client.Roles;
using Engine.Scene;
using Engine.Scene3D;

namespace Client.Tests.Roles;

public sealed class AvatarTests : ClientTest, IDisposable
{
    private readonly AvatarWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The id ends up in the scene node's name, for example player_male_30, so tests that load two
    /// players pass different ids. A null equip means an empty set, which leaves the body slots on
    /// their default pieces.
    /// </summary>
    private static Player Dressed(ERoleSex sex, tagAvatarEquip? equip = null, int id = 10)
    {
        var p = new Player { ID = id };
        p.LoadAvatar(AvatarWorld.Att(sex), equip ?? new tagAvatarEquip(), false);
        return p;
    }

    /// <summary>
    /// Fills only the named slots; the others keep the display a new tagAvatarEquip starts with. A
    /// slot given twice is set twice, in the order of the arguments.
    /// </summary>
    private static tagAvatarEquip Equip(params (EAvatarElement Slot, int TypeId)[] items)
    {
        var e = new tagAvatarEquip();
        foreach (var (slot, id) in items) e.Set((byte)slot, id, 0, ECorlor.EC_Null);
        return e;
    }

    /// <summary>
    /// The number is written with at least two digits, so 1 gives male01 and -1 gives male-01.
    /// Where there is no such piece the hair path is empty but the face path is null, and a caller
    /// has to cope with both. The upper body has no such cut-off and builds a path for any number
    /// tried here. An unknown sex takes the female folder.
    /// </summary>
    [Theory]
    [InlineData(ERoleSex.ERS_Man, 1, "data/model/male/male01_hr", "data/model/male/male01_fc", "data/model/male/male01_ss")]
    [InlineData(ERoleSex.ERS_Woman, 4, "data/model/female/female04_hr", "data/model/female/female04_fc", "data/model/female/female04_ss")]
    [InlineData(ERoleSex.ERS_Unkown, 5, "", null, "data/model/female/female05_ss")]
    [InlineData(ERoleSex.ERS_Man, -1, "", null, "data/model/male/male-01_ss")]
    public void Default_piece_paths_by_sex_and_number(ERoleSex sex, int id, string hair, string? face, string upper)
    {
        var cfg = AvatarCfg.Instance;
        Assert.Equal(hair, cfg.GetHairTypeMdlPath(sex, id));
        Assert.Equal(face, cfg.GetFaceMdlPath(sex, id));
        Assert.Equal(upper, cfg.GetUpperUWMdlPath(sex, id));
    }

    /// <summary>
    /// Levels 0 and 7 lie just outside the range and give an empty name, as does an empty base name
    /// at a valid level. Inside the range the level is appended with two digits.
    /// </summary>
    [Theory]
    [InlineData("glow_white", 0, "")]
    [InlineData("glow_white", 1, "glow_white_01")]
    [InlineData("glow_white", 6, "glow_white_06")]
    [InlineData("glow_white", 7, "")]
    [InlineData("", 3, "")]
    public void Glow_names_take_levels_one_to_six(string baseName, byte level, string expected) =>
        Assert.Equal(expected, AvatarElement.GetGlowName(baseName, level));

    /// <summary>
    /// A weapon's path ignores the sex and uses the model number as it is, while a body slot
    /// combines sex, two-digit number and a slot suffix. Here an unknown sex falls to the male
    /// folder, unlike the default pieces above. Model 0 means no model and gives an empty path.
    /// </summary>
    [Theory]
    [InlineData(EAvatarElement.EAE_RWeapon, ERoleSex.ERS_Woman, 1001, "data/model/weapon/1001")]
    [InlineData(EAvatarElement.EAE_Upper, ERoleSex.ERS_Woman, 2, "data/model/female/female02_ss")]
    [InlineData(EAvatarElement.EAE_Glove, ERoleSex.ERS_Unkown, 3, "data/model/male/male03_hw")]
    [InlineData(EAvatarElement.EAE_Lower, ERoleSex.ERS_Man, 0, "")]
    public void Item_model_paths(EAvatarElement slot, ERoleSex sex, int model, string expected) =>
        Assert.Equal(expected, new AvatarElement(new AvatarNode(new Player()), slot).GetEquipFileName(sex, model));

    [Fact]
    public void Default_avatar_merges_hair_face_and_body_onto_the_skeleton()
    {
        var p = Dressed(ERoleSex.ERS_Man, id: 30);
        var so = p.SceneNode!;
        Assert.Equal("player_male_30", so.Name);
        var body = so.GetComponent<SkinnedMeshRenderer>()!;
        // hair 1, face 2 (skin and eyes), upper body 2 (cloth and skin), lower body 1 sub-meshes.
        Assert.Equal(6, body.SharedMesh!.SubMeshes.Count);
        // Materials pair with sub-meshes by index, so the merged renderer needs as many of one as
        // of the other.
        Assert.Equal(6, body.SharedMaterials.Length);
        // The pieces come from shared hidden instances, so their bones must be remapped to this
        // player's own skeleton; otherwise the mesh would follow the wrong transforms.
        Assert.All(body.Bones, b => Assert.True(b.IsChildOf(so.Transform)));
        Assert.Contains(body.Bones, b => b.GameObject.Name == "Bip001 Head");
        Assert.NotNull(p.m_pAvatarNode.GetHeadTag());
        Assert.True(p.m_pAvatarNode.m_pWeaponTagList.ContainsKey(EWeaponTagName.tag_RHd));
        Assert.True(p.m_bAttributeInited);

        // The body pieces are shared: a second player reuses the same hidden instances.
        var cachedHair = p.m_pAvatarNode.GetElementMainMdl(EAvatarElement.EAE_Head)!;
        Assert.False(cachedHair.ActiveSelf);
        var q = Dressed(ERoleSex.ERS_Man, id: 40);
        Assert.Same(cachedHair, q.m_pAvatarNode.GetElementMainMdl(EAvatarElement.EAE_Head));
        Assert.Null(p.m_pAvatarNode.GetElementMainMdl(EAvatarElement.EAE_Glove));
    }

    [Fact]
    public void Changing_sex_rebuilds_the_skeleton_and_every_piece()
    {
        var p = Dressed(ERoleSex.ERS_Man);
        var oldSkeleton = p.SceneNode!;
        var events = new List<int>();
        CallBack<tagUpdataAvatarEvent> listener = e => events.Add(e.RoleID);
        // The message bus is static, so the listener has to be removed in the finally block or it
        // would still be called in later tests.
        TGameMessage.AddListener(GameEventType.UpdataAvatarEvent, listener);
        try
        {
            p.UpdateAvatar(AvatarWorld.Att(ERoleSex.ERS_Woman), new tagAvatarEquip());
        }
        finally { TGameMessage.RemoveListener(GameEventType.UpdataAvatarEvent, listener); }
        // The old skeleton is only gone once a frame has run after the rebuild.
        _w.Host.RunFrame();
        Assert.False(EngineObject.IsAlive(oldSkeleton));
        Assert.Equal("player_female_10", p.SceneNode!.Name);
        Assert.Equal("data/model/female/female01_ss", p.m_pAvatarNode.m_pEquipElement[(int)EAvatarElement.EAE_Upper].m_vecPartData[0].FileName);
        Assert.Contains(10, events);
        Assert.True(p.SceneNode.GetComponent<SkinnedMeshRenderer>()!.Bones.All(b => b.IsChildOf(p.SceneNode.Transform)));
    }

    [Fact]
    public void Default_dress_drops_the_items_and_a_named_reload_puts_them_back()
    {
        var p = Dressed(ERoleSex.ERS_Man, Equip((EAvatarElement.EAE_Upper, 5003)));
        var upper = p.m_pAvatarNode.m_pEquipElement[(int)EAvatarElement.EAE_Upper];
        // Both flags are turned off so the default dress can be seen to set m_bAttributeInited
        // again and yet keep the new scene node hidden.
        p.isVisible = false;
        p.m_bAttributeInited = false;

        p.LoadDefaultAvatar();
        Assert.Equal("data/model/male/male01_ss", upper.m_vecPartData.Single().FileName);
        Assert.True(p.m_bAttributeInited);
        Assert.False(p.SceneNode!.ActiveSelf);

        // Item 5003 has shape 2, so male02_ss coming back shows that the default dress replaced
        // only the loaded pieces and kept the equipment record.
        p.ReloadAvatar("preview_role");
        Assert.Equal("data/model/male/male02_ss", upper.m_vecPartData.Single().FileName);
        Assert.Equal("preview_role", p.SceneNode!.Name);
        Assert.False(p.NeedHeadInfo);
        // A null name keeps the scene node's current name.
        p.ReloadAvatar(null);
        Assert.Equal("preview_role", p.SceneNode!.Name);
    }

    [Fact]
    public void Equipment_loads_items_and_weapons_move_between_holster_and_hand()
    {
        var p = Dressed(ERoleSex.ERS_Man, Equip((EAvatarElement.EAE_Upper, 5003), (EAvatarElement.EAE_RWeapon, 5001)));
        var node = p.m_pAvatarNode;
        var upper = node.m_pEquipElement[(int)EAvatarElement.EAE_Upper];
        Assert.Equal("data/model/male/male02_ss", upper.m_vecPartData.Single().FileName);

        var sword = node.GetElementMainMdl(EAvatarElement.EAE_RWeapon)!;
        // The sword rests at tag_Wep1; HandUpWeapon reparents the same instance to the hand and
        // back, without loading it again.
        Assert.Equal("tag_Wep1", sword.Transform.Parent!.GameObject.Name);
        Assert.True(sword.ActiveInHierarchy);
        Assert.Equal(EItemHitType.Sword, node.GetRWeaponType());
        node.HandUpWeapon(WeaponInHandState.right);
        Assert.Equal("tag_RHd", sword.Transform.Parent!.GameObject.Name);
        node.HandUpWeapon(WeaponInHandState.none);
        Assert.Equal("tag_Wep1", sword.Transform.Parent!.GameObject.Name);

        // An equal body display for the same sex keeps its pieces; a weapon reloads every time.
        var shirt = upper.m_vecPartData[0];
        node.SetEquip(EAvatarElement.EAE_Upper, node.AvatarEquip.AvatarEquip[(int)EAvatarElement.EAE_Upper]);
        Assert.Same(shirt, upper.m_vecPartData[0]);
        node.SetEquip(EAvatarElement.EAE_RWeapon, node.AvatarEquip.AvatarEquip[(int)EAvatarElement.EAE_RWeapon]);
        var newSword = node.GetElementMainMdl(EAvatarElement.EAE_RWeapon)!;
        Assert.NotSame(sword, newSword);
        // The replaced sword is destroyed during this frame, so only afterwards can the check
        // below demand a single sword under the holster tag.
        _w.Host.RunFrame();
        Assert.False(EngineObject.IsAlive(sword));
        Assert.Single(p.SceneNode!.GetComponentsInChildren<Transform>(true),
            t => t.GameObject.Name == newSword.Name && t.Parent?.GameObject.Name == "tag_Wep1");

        // A bow goes to the left hand.
        node.SetEquip(EAvatarElement.EAE_LWeapon, new tagEquipDisplay { TypeID = 5002, DisplayPos = EAvatarElement.EAE_LWeapon });
        var bow = node.GetElementMainMdl(EAvatarElement.EAE_LWeapon)!;
        // The resting place depends on the weapon: the bow hangs at tag_Back, where the sword used
        // tag_Wep1.
        Assert.Equal("tag_Back", bow.Transform.Parent!.GameObject.Name);
        node.HandUpWeapon(WeaponInHandState.left);
        Assert.Equal("tag_LHd", bow.Transform.Parent!.GameObject.Name);
    }

    [Fact]
    public void A_body_item_loads_both_its_models_and_a_weapon_only_its_first()
    {
        var p = Dressed(ERoleSex.ERS_Woman, Equip((EAvatarElement.EAE_Upper, 5005), (EAvatarElement.EAE_LWeapon, 5006)));
        var node = p.m_pAvatarNode;
        // Item 5005 has shape 2 and shape_l 1, loaded in that order. Item 5006 also names two
        // models, but as a weapon it loads only 1005.
        Assert.Equal(["data/model/female/female02_ss", "data/model/female/female01_ss"],
            node.m_pEquipElement[(int)EAvatarElement.EAE_Upper].m_vecPartData.Select(d => d.FileName));
        Assert.Equal(["data/model/weapon/1005"], node.m_pEquipElement[(int)EAvatarElement.EAE_LWeapon].m_vecPartData.Select(d => d.FileName));
        // Only each slot's first model is merged: the shirt, not the piece under it.
        int expected = 0;
        // Slots without a renderer or mesh count as 0.
        foreach (var e in node.m_pEquipElement) expected += e.MeshRenderer?.SharedMesh?.SubMeshes.Count ?? 0;
        Assert.Equal(expected, p.SceneNode!.GetComponent<SkinnedMeshRenderer>()!.SharedMesh!.SubMeshes.Count);
    }

    [Fact]
    public void An_unknown_item_leaves_its_slot_empty_with_a_log_line()
    {
        var p = Dressed(ERoleSex.ERS_Woman, Equip((EAvatarElement.EAE_Lower, 777)));
        var lower = p.m_pAvatarNode.m_pEquipElement[(int)EAvatarElement.EAE_Lower];
        // The slot has no model but still remembers the requested TypeID, and the remaining pieces
        // are merged as usual.
        Assert.True(lower.IsEmpty());
        Assert.Equal(777, lower.GetDisplay().TypeID);
        Assert.Contains(_w.Logs, l => l.Contains("Can't find this equip's data.TypeID = 777"));
        Assert.NotNull(p.SceneNode!.GetComponent<SkinnedMeshRenderer>());
    }

    [Fact]
    public void Rigid_pieces_of_a_replaced_item_do_not_stay_on_the_skeleton()
    {
        var p = Dressed(ERoleSex.ERS_Man, Equip((EAvatarElement.EAE_RWeapon, 5001)));
        // Equipping the same sword repeatedly creates a new instance each time, so one that was
        // not removed would pile up under the tag. The empty display that follows must clear the
        // last one.
        for (int i = 0; i < 3; i++)
            p.m_pAvatarNode.SetEquip(EAvatarElement.EAE_RWeapon, new tagEquipDisplay { TypeID = 5001, DisplayPos = EAvatarElement.EAE_RWeapon });
        p.m_pAvatarNode.SetEquip(EAvatarElement.EAE_RWeapon, new tagEquipDisplay());
        _w.Host.RunFrame();
        Assert.Empty(p.SceneNode!.Transform.FindDeep("tag_Wep1")!.GetComponentsInChildrenOf());
    }

    [Fact]
    public void Placement_before_the_model_is_applied_when_it_loads()
    {
        var p = new Player { ID = 20 };
        // There is no scene node yet, so the player has to hold scale, position and yaw itself,
        // with MatrixChange marking them as pending until LoadAvatar applies them.
        p.SetScale(4.5f, 4.5f, 4.5f);
        p.SetPos(new Vector3(83.32f, 2.4f, 47.3f), true);
        p.SetYaw(180);
        Assert.True(p.MatrixChange);
        p.LoadAvatar(AvatarWorld.Att(ERoleSex.ERS_Woman), new tagAvatarEquip(), false);
        var t = p.SceneNode!.Transform;
        Assert.Equal(new Vector3(83.32f, 2.4f, 47.3f), t.Position);
        Assert.Equal(new Vector3(4.5f), t.LocalScale);
        Assert.Equal(180f, p.GetYaw(), 2);
        // Yaw 0 faces +Z, so a half turn gives cos 180 = -1 on Z.
        Assert.Equal(-1f, p.GetFace().Z, 3);

        p.isVisible = false;
        Assert.False(p.SceneNode.ActiveSelf);
        p.DetachSceneNodeFromSG();
        Assert.Null(p.SceneNode);
        // Without a scene node the facing is the zero vector, so callers must not treat it as a
        // unit direction.
        Assert.Equal(Vector3.Zero, p.GetFace());
    }
}

internal static class TransformTestExtensions
{
    /// <summary>
    /// Lists direct children only, in index order, which is enough to tell whether a tag is empty.
    /// </summary>
    public static List<Transform> GetComponentsInChildrenOf(this Transform t)
    {
        var list = new List<Transform>();
        for (int i = 0; i < t.ChildCount; i++) list.Add(t.GetChild(i));
        return list;
    }
}
