/*
 * Checks the shared HeadIconCamera, which turns queued requests into small pictures for
 * RoleHeadPicIcon widgets. SetRoleIcon3D puts a copy of a player's looks in DataList, and each
 * harness frame moves the camera's work one step on. The tests watch a texture's Version to learn
 * when its pixels were read back, and the camera's TargetTexture to learn whose turn it is.
 * Camera, queue and hidden model are one instance for all icons, which is why order matters.
 */
using Client.Roles;
using Engine.Scene;

namespace Client.Tests.Hud;

/// <summary>The head portraits' queue: one request at a time, dressed in one frame and rendered in the next, weapons left off.</summary>
public sealed class HeadPortraitTests : ClientTest, IDisposable
{
    private readonly HudHarness _h = new();

    public void Dispose() => _h.Dispose();

    private static RoleHeadPicIcon Icon()
    {
        var go = new GameObject("portrait");
        var icon = go.AddComponent<RoleHeadPicIcon>();
        icon.Width = icon.Height = 48;
        return icon;
    }

    /// <summary>
    /// Makes a player with one piece of upper clothing. A weapon of 0 leaves the weapon slot unset,
    /// and an unset slot reads back as TypeID 0.
    /// </summary>
    private static Player Dressed(int id, ERoleSex sex, int weapon = 0)
    {
        var p = new Player { ID = id };
        var ep = new tagAvatarEquip();
        ep.Set((byte)EAvatarElement.EAE_Upper, new tagEquipDisplay { TypeID = 1102, DisplayPos = EAvatarElement.EAE_Upper });
        if (weapon != 0) ep.Set((byte)EAvatarElement.EAE_RWeapon, new tagEquipDisplay { TypeID = weapon, DisplayPos = EAvatarElement.EAE_RWeapon });
        p.LoadAvatar(new tagAvatarAtt { Sex = sex, FaceID = 1, HairID = 1 }, ep, false);
        return p;
    }

    [Fact]
    public void Portraits_requested_together_are_finished_one_after_the_other_in_the_order_asked()
    {
        var icons = new[] { Icon(), Icon(), Icon() };
        var players = new[] { Dressed(110, ERoleSex.ERS_Man), Dressed(120, ERoleSex.ERS_Man), Dressed(130, ERoleSex.ERS_Woman) };
        for (int i = 0; i < 3; i++) icons[i].SetRoleIcon3D(players[i]);
        // Null asks for nothing: the queue still holds three requests, and the one already made
        // for this icon is finished all the same.
        icons[0].SetRoleIcon3D(null);
        var cam = HeadIconCamera.Instance;
        Assert.Equal(3, cam.DataList.Count);
        Assert.All(icons, i => Assert.Same(i.m_Tex2D, i.Texture));
        Assert.Equal((48, 48), (icons[0].m_pRenderTexture!.Width, icons[0].m_Tex2D!.Width));

        var finished = new List<int>();
        var versions = icons.Select(i => i.m_Tex2D!.Version).ToArray();
        var targets = new List<object?>();
        // Three requests at two frames each, plus one for the last read-back, make 7. Icon 0 is
        // dressed in frame 1, rendered in frame 2 (targets[1]) and read back in frame 3; icon 2 is
        // rendered in frame 6 (targets[5]), and in frame 7 the camera is back on its own target.
        for (int frame = 1; frame <= 7; frame++)
        {
            _h.Frame();
            targets.Add(cam.m_pCamera.TargetTexture);
            // The stored version is moved on after a hit, so an icon is listed again only if its
            // texture is written again.
            for (int i = 0; i < 3; i++)
                if (icons[i].m_Tex2D!.Version != versions[i]) { finished.Add(i); versions[i] = icons[i].m_Tex2D!.Version; }
        }
        // Dressed in one frame, rendered in the next, read back with the next request's dressing.
        Assert.Equal([0, 1, 2], finished);
        Assert.Empty(cam.DataList);
        Assert.Same(icons[0].m_pRenderTexture, targets[1]);
        Assert.Same(icons[2].m_pRenderTexture, targets[5]);
        Assert.Same(cam.m_pRenderTexture, targets[6]);
        // Two men share the skeleton; the woman's request reloads it and places the model again.
        Assert.Equal(2, cam.SkeletonLoads);
        Assert.Equal(HeadIconCamera.ModelPosition, cam.m_Player.Position);
        Assert.Equal(ERoleSex.ERS_Woman, cam.m_Sex);
        Assert.Equal(LayerMask.NameToLayer("Fashion"), cam.m_Player.SceneNode!.Layer);
        Assert.True((cam.m_pCamera.CullingMask & (1 << LayerMask.NameToLayer("Fashion"))) != 0
            && cam.m_pCamera.CullingMask == 1 << LayerMask.NameToLayer("Fashion"));
    }

    [Fact]
    public void A_portrait_of_an_armed_player_shows_no_weapons()
    {
        var armed = Dressed(110, ERoleSex.ERS_Man, weapon: 1110);
        // The player must really hold the weapon first, or the zeros below would prove nothing.
        Assert.Equal(1110, armed.m_pAvatarNode.AvatarEquip.AvatarEquip[(int)EAvatarElement.EAE_RWeapon].TypeID);
        Icon().SetRoleIcon3D(armed);
        var request = HeadIconCamera.Instance.DataList.Single();
        Assert.Equal(1102, request.ep.AvatarEquip[(int)EAvatarElement.EAE_Upper].TypeID);
        Assert.Equal(0, request.ep.AvatarEquip[(int)EAvatarElement.EAE_RWeapon].TypeID);
        _h.Frame();
        // One frame is enough to dress the hidden model, so this checks the model itself and not
        // only the request.
        Assert.Equal(0, HeadIconCamera.Instance.m_pAvatarNode.AvatarEquip.AvatarEquip[(int)EAvatarElement.EAE_RWeapon].TypeID);
    }
}
