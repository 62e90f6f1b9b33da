using Engine.Scene3D.Rendering;
using Engine.UI;

namespace Client.Roles;

/// <summary>
/// A portrait widget: a live picture of a player's head in its appearance and equipment (no weapons),
/// rendered off-screen by <see cref="HeadIconCamera"/> into a target of the widget's size and read
/// back into the picture the widget shows; the background stays transparent.
/// </summary>
public class RoleHeadPicIcon : UITexture
{
    public RenderTexture? m_pRenderTexture;
    public Image? m_Tex2D;

    /// <summary>Makes the widget's target and picture at its size and shows the picture.</summary>
    public void NewPlayerData()
    {
        m_pRenderTexture = new RenderTexture(Width, Height, 32) { Name = "RoleHeadPicIcon" };
        m_Tex2D = new Image("RoleHeadPicIcon", m_pRenderTexture.Width, m_pRenderTexture.Height);
        Texture = m_Tex2D;
        UVRect = new System.Numerics.Vector4(0, 0, 1, 1);
    }

    /// <summary>Queues a portrait of a player: its appearance and the worn pieces from glove to lower body.</summary>
    public void SetRoleIcon3D(Role? pRole)
    {
        if (pRole is not Player player) return;
        if (m_pRenderTexture is null || m_Tex2D is null) NewPlayerData();
        var ep = new tagAvatarEquip();
        var worn = player.m_pAvatarNode.AvatarEquip;
        for (int i = (int)EAvatarElement.EAE_Glove; i <= (int)EAvatarElement.EAE_Lower; i++) ep.AvatarEquip[i].Clone(worn.AvatarEquip[i]);
        HeadIconCamera.Instance.Render(player.m_pAvatarNode.AvatarAtt, ep, m_pRenderTexture!, m_Tex2D!);
    }

    /// <summary>Queues a portrait of an appearance and equipment; the display set is not used.</summary>
    public void SetAvatar(tagAvatarAtt att, tagAvatarEquip ep, object? pDisplaySet)
    {
        if (m_pRenderTexture is null || m_Tex2D is null) NewPlayerData();
        HeadIconCamera.Instance.Render(att, ep, m_pRenderTexture!, m_Tex2D!);
    }

    public void UpdataDisplaySet(object? ds) { }

    public void Glint(bool b) { }
}
