using System.Numerics;
using Client.Map;
using Client.Message;
using Client.Roles;

namespace Client.Hud;

/// <summary>A party member as the maps draw it: its name and where it is.</summary>
public readonly record struct PartyMark(int RoleID, string Name, int MapID, float X, float Z);

/// <summary>
/// What the minimap, the zone map and the target portrait ask of the subsystems around them: the
/// party, the quest query, the social lists, the guild's checks, the tooltip, the map's NPC list and
/// areas and the local player's movement. Each answer has a plain default (no party, no quests, no
/// friends, nothing allowed) until its owner sets it when it comes up, so the windows run the same
/// with or without them; tests stand in for them the same way.
/// </summary>
public static class HudServices
{
    /// <summary>This type's mutable state, one per ClientContext: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal Func<IReadOnlyList<PartyMark>>? Party;
        internal Func<bool>? IsLeader, IsTeamFull;
        internal Action<int>? InviteJoinTeam;
        internal Func<int, bool>? IsAcceptNPC, IsCompleteNPC;
        internal Func<IEnumerable<int>>? AcceptNpcs, CompleteNpcs;
        internal Func<int, IEnumerable<Vector3>>? NpcPositions;
        internal Func<int, IEnumerable<string>>? AcceptQuestNames, CompleteQuestNames;
        internal Action? CloseNpcFrame;
        internal Func<int, bool>? HasFriend, HasBlack;
        internal Func<int, bool>? CanGuildJoinRequest, CanTeachGuildMagic;
        internal Action<int>? SendGuildJoinReq, SendTeachGuildMagic;
        internal Action<string, Vector2>? ShowTip;
        internal Action? HideTip;
        internal Func<IReadOnlyList<tagNPC>>? MapNpcs;
        internal Func<Vector3, Vector3, EMapArea, EMapArea, EditorArea?>? FindArea;
        internal Func<bool>? LocalPlayerMoving;
        internal Action<LocalPlayer, tagGameEvent>? HandToLocalPlayer;
    }

    private static Statics S => ClientContext.Current.HudHooks;

    private static readonly IReadOnlyList<PartyMark> NoParty = [];
    private static readonly IReadOnlyList<tagNPC> NoNpcs = [];

    /// <summary>The party members (name, map, position); none without a team subsystem.</summary>
    public static Func<IReadOnlyList<PartyMark>> Party { get => S.Party ?? (static () => NoParty); set => S.Party = value; }
    public static Func<bool> IsLeader { get => S.IsLeader ?? (static () => false); set => S.IsLeader = value; }
    public static Func<bool> IsTeamFull { get => S.IsTeamFull ?? (static () => false); set => S.IsTeamFull = value; }
    /// <summary>Invites the player of a serial id into the team.</summary>
    public static Action<int> InviteJoinTeam { get => S.InviteJoinTeam ?? (static _ => { }); set => S.InviteJoinTeam = value; }

    /// <summary>Whether an NPC type has a quest to accept now.</summary>
    public static Func<int, bool> IsAcceptNPC { get => S.IsAcceptNPC ?? (static _ => false); set => S.IsAcceptNPC = value; }
    /// <summary>Whether an NPC type has a quest to complete now.</summary>
    public static Func<int, bool> IsCompleteNPC { get => S.IsCompleteNPC ?? (static _ => false); set => S.IsCompleteNPC = value; }
    public static Func<IEnumerable<int>> AcceptNpcs { get => S.AcceptNpcs ?? (static () => []); set => S.AcceptNpcs = value; }
    public static Func<IEnumerable<int>> CompleteNpcs { get => S.CompleteNpcs ?? (static () => []); set => S.CompleteNpcs = value; }
    /// <summary>Where the NPCs of a type stand on the current map.</summary>
    public static Func<int, IEnumerable<Vector3>> NpcPositions { get => S.NpcPositions ?? DefaultNpcPositions; set => S.NpcPositions = value; }
    public static Func<int, IEnumerable<string>> AcceptQuestNames { get => S.AcceptQuestNames ?? (static _ => []); set => S.AcceptQuestNames = value; }
    public static Func<int, IEnumerable<string>> CompleteQuestNames { get => S.CompleteQuestNames ?? (static _ => []); set => S.CompleteQuestNames = value; }
    /// <summary>Closes the quest NPC list.</summary>
    public static Action CloseNpcFrame { get => S.CloseNpcFrame ?? (static () => { }); set => S.CloseNpcFrame = value; }

    /// <summary>Whether a serial id is on the local player's friend list.</summary>
    public static Func<int, bool> HasFriend { get => S.HasFriend ?? (static _ => false); set => S.HasFriend = value; }
    /// <summary>Whether a serial id is on the local player's black list.</summary>
    public static Func<int, bool> HasBlack { get => S.HasBlack ?? (static _ => false); set => S.HasBlack = value; }
    public static Func<int, bool> CanGuildJoinRequest { get => S.CanGuildJoinRequest ?? (static _ => false); set => S.CanGuildJoinRequest = value; }
    public static Func<int, bool> CanTeachGuildMagic { get => S.CanTeachGuildMagic ?? (static _ => false); set => S.CanTeachGuildMagic = value; }
    public static Action<int> SendGuildJoinReq { get => S.SendGuildJoinReq ?? (static _ => { }); set => S.SendGuildJoinReq = value; }
    public static Action<int> SendTeachGuildMagic { get => S.SendTeachGuildMagic ?? (static _ => { }); set => S.SendTeachGuildMagic = value; }

    /// <summary>Shows a tooltip text at a point in UI-root units.</summary>
    public static Action<string, Vector2> ShowTip { get => S.ShowTip ?? (static (_, _) => { }); set => S.ShowTip = value; }
    public static Action HideTip { get => S.HideTip ?? (static () => { }); set => S.HideTip = value; }

    /// <summary>The current map's NPC list (the map manager's).</summary>
    public static Func<IReadOnlyList<tagNPC>> MapNpcs { get => S.MapNpcs ?? (static () => MapMgr.Instance.m_gameMap?.m_npcs ?? NoNpcs); set => S.MapNpcs = value; }

    /// <summary>
    /// The area of the current map that holds a box (centre, half size), of one of two kinds (the map
    /// manager's answer: the highest priority, the earlier on a tie).
    /// </summary>
    public static Func<Vector3, Vector3, EMapArea, EMapArea, EditorArea?> FindArea { get => S.FindArea ?? DefaultFindArea; set => S.FindArea = value; }

    /// <summary>Whether the local player is in its move state (its state machine's answer).</summary>
    public static Func<bool> LocalPlayerMoving { get => S.LocalPlayerMoving ?? DefaultMoving; set => S.LocalPlayerMoving = value; }

    /// <summary>Hands an event straight to the local player (not through the bus).</summary>
    public static Action<LocalPlayer, tagGameEvent> HandToLocalPlayer { get => S.HandToLocalPlayer ?? (static (lp, e) => lp.OnGameEvent(e)); set => S.HandToLocalPlayer = value; }

    private static bool DefaultMoving() => RoleMgr.Instance.LocalPlayer?.m_FSM?.IsMoveState() ?? false;

    private static IEnumerable<Vector3> DefaultNpcPositions(int typeId)
    {
        foreach (var n in MapNpcs())
            if (n.TypeID == typeId) yield return n.Position;
    }

    private static EditorArea? DefaultFindArea(Vector3 center, Vector3 half, EMapArea kind1, EMapArea kind2)
    {
        var mgr = MapMgr.Instance;
        int index = mgr.GetMapAreaIndex(center, half, kind1, kind2);
        var areas = mgr.m_gameMap?.m_MapRect;
        return areas is not null && index >= 0 && index < areas.Count ? areas[index] : null;
    }
}
