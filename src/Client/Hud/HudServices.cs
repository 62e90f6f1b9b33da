using System.Numerics;
using Client.Common;
using Client.Map;
using Client.Message;
using Client.Roles;

namespace Client.Hud;

/// <summary>
/// What the minimap, the zone map and the target portrait ask of the subsystems around them, read
/// from the world's ports: the party, the quest marks, the social lists, the guild's checks, the
/// tooltip and the maps' world (tests put their own ports into the session).
/// </summary>
public static class HudServices
{
    private static IParty Team => WorldPorts.Get<IParty>();
    private static IQuestMarks Quests => WorldPorts.Get<IQuestMarks>();
    private static ISocialLists Social => WorldPorts.Get<ISocialLists>();
    private static IGuildRelations Guild => WorldPorts.Get<IGuildRelations>();
    private static ITips Tips => WorldPorts.Get<ITips>();
    private static IHudWorld World => WorldPorts.Get<IHudWorld>();

    /// <summary>The party members (name, map, position).</summary>
    public static IReadOnlyList<PartyMark> Party() => Team.Members();
    public static bool IsLeader() => Team.IsLeader();
    public static bool IsTeamFull() => Team.IsTeamFull();
    /// <summary>Invites the player of a serial id into the team.</summary>
    public static void InviteJoinTeam(int serial) => Team.InviteJoinTeam(serial);

    /// <summary>Whether an NPC type has a quest to accept now.</summary>
    public static bool IsAcceptNPC(int id) => Quests.IsAcceptNPC(id);
    /// <summary>Whether an NPC type has a quest to complete now.</summary>
    public static bool IsCompleteNPC(int id) => Quests.IsCompleteNPC(id);
    public static IEnumerable<int> AcceptNpcs() => Quests.AcceptNpcs();
    public static IEnumerable<int> CompleteNpcs() => Quests.CompleteNpcs();
    public static IEnumerable<string> AcceptQuestNames(int id) => Quests.AcceptQuestNames(id);
    public static IEnumerable<string> CompleteQuestNames(int id) => Quests.CompleteQuestNames(id);
    /// <summary>Closes the quest NPC list.</summary>
    public static void CloseNpcFrame() => Quests.CloseNpcFrame();

    /// <summary>Whether a serial id is on the local player's friend list.</summary>
    public static bool HasFriend(int serial) => Social.HasFriend(serial);
    /// <summary>Whether a serial id is on the local player's black list.</summary>
    public static bool HasBlack(int serial) => Social.HasBlack(serial);
    public static bool CanGuildJoinRequest(int id) => Guild.CanJoinRequest(id);
    public static bool CanTeachGuildMagic(int id) => Guild.CanTeachMagic(id);
    public static void SendGuildJoinReq(int id) => Guild.SendJoinRequest(id);
    public static void SendTeachGuildMagic(int id) => Guild.SendTeachMagic(id);

    /// <summary>Shows a tooltip text at a point in UI-root units.</summary>
    public static void ShowTip(string text, Vector2 point) => Tips.ShowTip(text, point);
    public static void HideTip() => Tips.HideTip();

    /// <summary>The current map's NPC list.</summary>
    public static IReadOnlyList<tagNPC> MapNpcs() => World.MapNpcs();

    /// <summary>Where the NPCs of a type stand on the current map.</summary>
    public static IEnumerable<Vector3> NpcPositions(int typeId)
    {
        foreach (var n in MapNpcs())
            if (n.TypeID == typeId) yield return n.Position;
    }

    /// <inheritdoc cref="IHudWorld.FindArea"/>
    public static EditorArea? FindArea(Vector3 center, Vector3 half, EMapArea kind1, EMapArea kind2) => World.FindArea(center, half, kind1, kind2);

    /// <summary>Whether the local player is in its move state (its state machine's answer).</summary>
    public static bool LocalPlayerMoving() => World.LocalPlayerMoving();

    /// <summary>Hands an event straight to the local player (not through the bus).</summary>
    public static void HandToLocalPlayer(LocalPlayer lp, tagGameEvent e) => World.HandToLocalPlayer(lp, e);
}
