using Engine.Scene3D.Rendering;
using Engine.UI;

namespace Client.Roles;

/// <summary>One queued portrait: copies of the appearance and equipment, and where the picture goes.</summary>
public sealed class HeadIconData
{
    public readonly tagAvatarAtt att = new();
    public readonly tagAvatarEquip ep = new();
    public RenderTexture? pRenderTexture;
    public Image? Tex2D;
    /// <summary>0 before dressing, 1 before rendering.</summary>
    public int Step;
}
