using Engine.UI;

namespace Client.Roles;

/// <summary>The five name colours of a monster by its level against the user's.</summary>
public static class NpcNameColorTable
{
    /// <summary>From the user's level on, every monster is named in white.</summary>
    public const int WhiteFromLevel = 60;

    public static readonly Color[] m_colorTab =
    [
        new(1f, 1f, 1f, 1f),
        new(1f, 0.74f, 0f, 1f),
        new(1f, 0.39f, 0f, 1f),
        new(0.32f, 0.86f, 0.24f, 1f),
        new(0.9f, 0.9f, 0.9f, 1f),
    ];

    /// <summary>Kept for the world window's start; the colours are fixed.</summary>
    public static void Initialize() { }

    public static Color GetColor(int monsterLv)
    {
        int user = RoleMgr.Instance.LocalPlayer?.GetRoleLevel() ?? 0;
        if (user >= WhiteFromLevel) return m_colorTab[0];
        int diff = monsterLv - user;
        return diff switch
        {
            >= 4 => m_colorTab[2],
            >= 2 => m_colorTab[1],
            >= -1 => m_colorTab[0],
            >= -3 => m_colorTab[3],
            _ => m_colorTab[4],
        };
    }
}
