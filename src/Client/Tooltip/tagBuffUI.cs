using Client.Roles;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.Tooltip;

/// <summary>One slot of a buff strip: its own copy of the buff it shows, and its widgets.</summary>
public sealed class tagBuffUI
{
    public TagRoleBuff pBufData { get; } = new();
    public GameObject? pViewObject;
    public UIActiveStatic? pBufPic;
    public UILabel? pBufLabel;
    public UIProgressBar? pBufTime;

    public void SetBuff(TagRoleBuff tar) => pBufData.Clone(tar);
}
