using System.Globalization;
using Client.Frames;
using Client.Map;
using Client.UI;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Text;

namespace Client.Roles;

// What the head titles of every kind share: the UI element made over the model and the look-up of
// its parts, the pointed role and the game switches they read.
public abstract partial class Role
{
    // A head-title element that could not be loaded is reported once per role, not every frame.
    private bool m_headInfoMissing;

    /// <summary>
    /// Makes the head-title element <paramref name="element"/> under the 2D UI root, named after the
    /// scene object and kept over <paramref name="target"/>; null (logged once) when it cannot be loaded.
    /// </summary>
    protected GameObject? CreateHeadInfo(string element, GameObject sceneNode, Transform? target)
    {
        if (m_headInfoMissing) return null;
        var template = ResMgr.GetUIObjectAsset(element);
        if (template is null)
        {
            m_headInfoMissing = true;
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Failed to load resource {0}", element));
            return null;
        }
        var info = template.Instantiate(FrameRoot.UIRoot2D?.Transform);
        info.Name = string.Format(CultureInfo.InvariantCulture, "{0}_HeadInfo", sceneNode.Name);
        var follow = info.AddComponent<UIFollowTarget>();
        follow.target = target ?? sceneNode.Transform;
        follow.floatingTextOffsetY = 0f;
        follow.Place();
        HeadTextFollow = follow;
        RoleInfo = info;
        return info;
    }

    /// <summary>A named part of a head title, or null when the element lacks it.</summary>
    protected static T? HeadPart<T>(GameObject info, string name) where T : Component =>
        info.Transform.FindDeep(name)?.GameObject.GetComponent<T>();

    protected static GameObject? HeadPart(GameObject info, string name) => info.Transform.FindDeep(name)?.GameObject;

    /// <summary>The chat bubble of a head title: centred, with emoji, hidden until someone speaks.</summary>
    protected void TakeChatPop(GameObject info)
    {
        ChatPopLabel = HeadPart<UILabel>(info, "PopLabel");
        if (ChatPopLabel is null) return;
        ChatPopLabel.EmojiProvider = EmojiProviders.Chat;
        ChatPopLabel.UseEmoji = true;
        ChatPopLabel.Alignment = TextAlignment.Center;
        // A role near the top edge still shows what it says.
        HeadTextFollow?.KeepInView(ChatPopLabel);
        ChatPopLabel.GameObject.SetActive(false);
    }

    protected static void Show(Component? c, bool on)
    {
        if (c is not null && c.GameObject.ActiveSelf != on) c.GameObject.SetActive(on);
    }

    protected static void Show(GameObject? go, bool on)
    {
        if (go is not null && go.ActiveSelf != on) go.SetActive(on);
    }

    /// <summary>The role under the pointer by the world picker, -1 when none.</summary>
    protected internal static int PointedRoleID() =>
        GameFrameMgr.Instance.WorldPickerFrame is WorldPickerFrame picker ? picker.GetCurMousePointRoleID() : -1;

    protected static bool Setting(Login.EGameSettings s) => Login.GameSet.Instance.GetBool(s);

    /// <summary>The life bar's fill, HP over MaxHP (0 without a maximum).</summary>
    protected float LifeRate => MaxHP > 0 ? (float)(HP / MaxHP) : 0f;
}
