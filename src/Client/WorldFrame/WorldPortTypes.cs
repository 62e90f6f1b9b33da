using System.Numerics;
using Client.Map;
using Client.Message;
using Client.Roles;

namespace Client.WorldFrame;

// The ports the maps, the target portrait, the roles and the combat code need of the features
// above them. Each feature module provides its port to the world session; the code here reads it
// through WorldPorts and never names the feature.

/// <summary>The party: who is in it, where they are, and the invitation.</summary>
public interface IParty
{
    IReadOnlyList<PartyMark> Members();
    bool IsLeader();
    bool IsTeamFull();
    int TeammateCount();
    bool IsTeammate(int roleId);
    /// <summary>Invites the player of a serial id into the team.</summary>
    void InviteJoinTeam(int serial);
    /// <summary>Where a teammate's role is shown now (-1: out of sight).</summary>
    void SetMemberMapID(int roleId, int mapId);

}

/// <summary>The quest marks over NPC types, and the quest NPC list.</summary>
public interface IQuestMarks
{
    /// <summary>Whether an NPC type has a quest to accept now.</summary>
    bool IsAcceptNPC(int typeId);
    /// <summary>Whether an NPC type has a quest to complete now.</summary>
    bool IsCompleteNPC(int typeId);
    /// <summary>Whether an NPC type has a quest under way.</summary>
    bool IsUpdateNPC(int typeId);
    IEnumerable<int> AcceptNpcs();
    IEnumerable<int> CompleteNpcs();
    IEnumerable<string> AcceptQuestNames(int typeId);
    IEnumerable<string> CompleteQuestNames(int typeId);
    /// <summary>Closes the quest NPC list.</summary>
    void CloseNpcFrame();

}

/// <summary>The player's answer to a quiz: the quiz's target and the chosen option with its script values.</summary>
public readonly record struct QuizAnswer(int TargetType, int TargetID, int Option, int Id, int Step);

/// <summary>The quest scripts' ear for the quiz window: the asking NPC's script hears the answer.</summary>
public interface IQuizAnswers
{
    void Answered(QuizAnswer answer);
}

/// <summary>The local player's friend and black lists.</summary>
public interface ISocialLists
{
    bool HasFriend(int serial);
    bool HasBlack(int serial);

}

/// <summary>The guild's names and its checks on another player.</summary>
public interface IGuildRelations
{
    bool CanJoinRequest(int roleId);
    bool CanTeachMagic(int roleId);
    void SendJoinRequest(int roleId);
    void SendTeachMagic(int roleId);
    /// <summary>A guild's name ("" while unknown; asking fetches it).</summary>
    string GuildName(int guildId);
    /// <summary>The title of a guild position over a head.</summary>
    string HeadPos(EGuildMemberPos pos);
    /// <summary>The name of a guild magic skill.</summary>
    string MagicName(int skillId);

}

/// <summary>The learned skills the combat code and the avatar ask about.</summary>
public interface ISkillBook
{
    /// <summary>The normal attack's skill id (-1 before the skill list came).</summary>
    int NormalTypeID { get; }
    int NormalLevel { get; }
    /// <summary>The normal attack's damage type (-1: none).</summary>
    int NormalElementType { get; }
}

/// <summary>The local player's money as its attributes report it.</summary>
public interface IPurse
{
    void SetBaseMoney(long money);
}

/// <summary>The tooltip, in UI-root units.</summary>
public interface ITips
{
    void ShowTip(string text, Vector2 point);
    void HideTip();

}

/// <summary>
/// What the maps read of the world around them: the current map's NPCs and areas and the local
/// player's movement (<see cref="HudWorld"/> answers from the map manager and the role registry).
/// </summary>
public interface IHudWorld
{
    /// <summary>The current map's NPC list.</summary>
    IReadOnlyList<tagNPC> MapNpcs();

    /// <summary>
    /// The area of the current map that holds a box (centre, half size), of one of two kinds (the
    /// highest priority, the earlier on a tie).
    /// </summary>
    EditorArea? FindArea(Vector3 center, Vector3 half, EMapArea kind1, EMapArea kind2);

    /// <summary>Whether the local player is in its move state.</summary>
    bool LocalPlayerMoving();

    /// <summary>Hands an event straight to the local player (not through the bus).</summary>
    void HandToLocalPlayer(LocalPlayer lp, tagGameEvent e);
}

/// <summary>The maps' world as the map manager and the role registry have it.</summary>
public sealed class HudWorld : IHudWorld
{
    public static readonly HudWorld Instance = new();

    private static readonly IReadOnlyList<tagNPC> NoNpcs = [];

    public IReadOnlyList<tagNPC> MapNpcs() => MapMgr.Instance.m_gameMap?.m_npcs ?? NoNpcs;

    public EditorArea? FindArea(Vector3 center, Vector3 half, EMapArea kind1, EMapArea kind2)
    {
        var mgr = MapMgr.Instance;
        int index = mgr.GetMapAreaIndex(center, half, kind1, kind2);
        var areas = mgr.m_gameMap?.m_MapRect;
        return areas is not null && index >= 0 && index < areas.Count ? areas[index] : null;
    }

    public bool LocalPlayerMoving() => RoleMgr.Instance.LocalPlayer?.m_FSM?.IsMoveState() ?? false;

    public void HandToLocalPlayer(LocalPlayer lp, tagGameEvent e) => lp.OnGameEvent(e);
}
