using System.Numerics;
using Engine.Scene;

namespace Client.Roles;

public sealed partial class AvatarNode
{
    /// <summary>Hangs an object on a registered mount transform; nothing when the mount is unknown.</summary>
    public void BindToTagNode(GameObject pAttach, EWeaponTagName tag)
    {
        if (m_pWeaponTagList.TryGetValue(tag, out var target) && EngineObject.IsAlive(target)) Bind(pAttach, target);
    }

    /// <summary>Hangs an object on the first active transform of that name under the model.</summary>
    public void BindToTagNode(GameObject pAttach, string tagName)
    {
        var so = SceneObject;
        if (!EngineObject.IsAlive(so)) return;
        var target = FindActive(so.Transform, tagName);
        if (target is not null) Bind(pAttach, target);
    }

    /// <summary>
    /// Puts an object on a target transform so that the object's own mount point (a descendant named
    /// like the target) meets it, turned by the mount point's yaw.
    /// </summary>
    internal static void Bind(GameObject obj, Transform target)
    {
        var t = obj.Transform;
        t.SetParent(null, true);
        obj.SetActive(true);
        var mount = t.FindDeep(target.GameObject.Name);
        t.LocalScale = Vector3.One;
        t.LocalRotation = Quaternion.Identity;
        if (mount is not null)
        {
            t.LocalPosition = -mount.LocalPosition;
            var pivot = mount.Position;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, mount.LocalEulerAngles.Y * (MathF.PI / 180f));
            t.LocalPosition = pivot + Vector3.Transform(t.LocalPosition - pivot, turn);
            t.LocalRotation = turn * t.LocalRotation;
        }
        else t.LocalPosition = Vector3.Zero;
        t.SetParent(target, false);
    }

    /// <summary>The first active descendant with the name, depth-first.</summary>
    public static Transform? FindActive(Transform root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var c = root.GetChild(i);
            if (!c.GameObject.ActiveInHierarchy) continue;
            if (c.GameObject.Name == name) return c;
            var deep = FindActive(c, name);
            if (deep is not null) return deep;
        }
        return null;
    }

    public Transform? GetBone(string? szBoneName)
    {
        if (string.IsNullOrEmpty(szBoneName)) return null;
        var so = SceneObject;
        if (!EngineObject.IsAlive(so)) return null;
        if (AttachBoneList.TryGetValue(szBoneName, out var cached) && EngineObject.IsAlive(cached)) return cached;
        var bone = FindActive(so.Transform, szBoneName);
        if (bone is not null) AttachBoneList[szBoneName] = bone;
        return bone;
    }

    public bool GetBoneSpace(string szBoneName, out Vector3 matOut)
    {
        var bone = GetBone(szBoneName);
        matOut = bone is not null ? bone.Position : Vector3.Zero;
        return bone is not null;
    }

    public Transform? GetHeadTag() => m_pHeadTag;

    public Vector3 GetHeadTagPosition() => m_pHeadTag is not null && EngineObject.IsAlive(m_pHeadTag) ? m_pHeadTag.Position : Vector3.Zero;
}

public sealed partial class AvatarNode
{
    /// <summary>
    /// Turns the head bone by the head angles (radians: yaw about up, turned the other way, pitch
    /// about the bone's x, roll about its z) on top of the pose the animation gave it this frame.
    /// The turn is a proper unit rotation, so the head keeps its size and shape.
    /// </summary>
    public void LookAtPosition(HeadRotater rotater) => LookAtPosition(rotater.HeadYaw, rotater.HeadPitch, rotater.HeadRoll);

    /// <summary>The head turn of <see cref="LookAtPosition(HeadRotater)"/> from the three angles.</summary>
    public void LookAtPosition(float headYaw, float headPitch, float headRoll)
    {
        var bone = m_pHeadBone;
        if (bone is null || !EngineObject.IsAlive(bone)) return;
        var turn = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(-headYaw, headPitch, headRoll));
        bone.Rotation = Quaternion.Normalize(bone.Rotation * turn);
    }
}
