/*
 * Lets a test decide what the HUD's windows learn about party, quests, friends, guild, tips and
 * world. A window calls a port interface, and the explicit implementation passes the call to a
 * delegate field, which is read anew on each call, so a test may assign it before or after the
 * window opens. The constructor registers this one object for all six interfaces with the current
 * world session, so making it is enough to take effect. Some answers are fixed or come from the
 * live team and world singletons instead of a field.
 */
using System.Numerics;
using Client.Hud;
using Client.Map;
using Client.Message;
using Client.Roles;
using Client.World;

namespace Client.Tests.Hud;

/// <summary>
/// The HUD's ports as a test sets them: every answer a settable function, the empty answer unless set
/// (the team's list and the maps' world answer from the real team, map manager and role registry). Made, it stands
/// in the session the next world opens with, so the windows read it.
/// </summary>
internal sealed class FakeHud : IParty, IQuestMarks, ISocialLists, IGuildRelations, ITips, IHudWorld
{
    /// <summary>
    /// Several fields bear the name of an interface method, such as IsLeader or HasFriend. C#
    /// allows that only because the methods below are explicit implementations; as public methods
    /// of the class they would clash.
    /// </summary>
    public Func<IReadOnlyList<PartyMark>> Party = () => [];
    public Func<bool> IsLeader = () => false, IsTeamFull = () => false;
    public Action<int> InviteJoinTeam = _ => { };
    public Func<int, bool> IsAcceptNPC = _ => false, IsCompleteNPC = _ => false;
    public Func<IEnumerable<int>> AcceptNpcs = () => [], CompleteNpcs = () => [];
    public Func<int, IEnumerable<string>> AcceptQuestNames = _ => [], CompleteQuestNames = _ => [];
    /// <summary>
    /// These two are asked with a serial id, the guild functions after them with a role id. Both
    /// are plain ints, so a lambda that compares with the wrong kind compiles and just never
    /// matches.
    /// </summary>
    public Func<int, bool> HasFriend = _ => false, HasBlack = _ => false;
    public Func<int, bool> CanGuildJoinRequest = _ => false, CanTeachGuildMagic = _ => false;
    public Action<int> SendGuildJoinReq = _ => { }, SendTeachGuildMagic = _ => { };
    public Action<string, Vector2> ShowTip = (_, _) => { };
    /// <summary>
    /// The four world delegates bind to the HudWorld instance that stands when the fake is made.
    /// FindArea below looks the instance up on each call instead.
    /// </summary>
    public Func<IReadOnlyList<tagNPC>> MapNpcs = HudWorld.Instance.MapNpcs;
    public Func<bool> LocalPlayerMoving = HudWorld.Instance.LocalPlayerMoving;
    public Action<LocalPlayer, tagGameEvent> HandToLocalPlayer = HudWorld.Instance.HandToLocalPlayer;
    public Func<int, bool> OutOfReach = HudWorld.Instance.OutOfReach;

    public FakeHud()
    {
        var ports = WorldSession.Current.Ports;
        ports.Provide<IParty>(this);
        ports.Provide<IQuestMarks>(this);
        ports.Provide<ISocialLists>(this);
        ports.Provide<IGuildRelations>(this);
        ports.Provide<ITips>(this);
        ports.Provide<IHudWorld>(this);
    }

    IReadOnlyList<PartyMark> IParty.Members() => Party();
    bool IParty.IsLeader() => IsLeader();
    bool IParty.IsTeamFull() => IsTeamFull();
    // The team's own list answers who is in it.
    int IParty.TeammateCount() => Client.Team.TeamSys.Instance.GetTeammateNum();
    /// <summary>
    /// Membership comes from the team's list while IsLeader and IsTeamFull come from the test's
    /// functions, so setting those does not put anyone in the team.
    /// </summary>
    bool IParty.IsTeammate(int roleId) => Client.Team.TeamSys.Instance.IsTeammate(roleId);
    void IParty.InviteJoinTeam(int serial) => InviteJoinTeam(serial);
    void IParty.SetMemberMapID(int roleId, int mapId) => Client.Team.TeamSys.Instance.SetMemberMapID(roleId, mapId);
    bool IQuestMarks.IsAcceptNPC(int typeId) => IsAcceptNPC(typeId);
    bool IQuestMarks.IsCompleteNPC(int typeId) => IsCompleteNPC(typeId);
    bool IQuestMarks.IsUpdateNPC(int typeId) => false;
    IEnumerable<int> IQuestMarks.AcceptNpcs() => AcceptNpcs();
    IEnumerable<int> IQuestMarks.CompleteNpcs() => CompleteNpcs();
    IEnumerable<string> IQuestMarks.AcceptQuestNames(int typeId) => AcceptQuestNames(typeId);
    IEnumerable<string> IQuestMarks.CompleteQuestNames(int typeId) => CompleteQuestNames(typeId);
    void IQuestMarks.CloseNpcFrame() { }
    bool ISocialLists.HasFriend(int serial) => HasFriend(serial);
    bool ISocialLists.HasBlack(int serial) => HasBlack(serial);
    bool IGuildRelations.CanJoinRequest(int roleId) => CanGuildJoinRequest(roleId);
    bool IGuildRelations.CanTeachMagic(int roleId) => CanTeachGuildMagic(roleId);
    void IGuildRelations.SendJoinRequest(int roleId) => SendGuildJoinReq(roleId);
    void IGuildRelations.SendTeachMagic(int roleId) => SendTeachGuildMagic(roleId);
    string IGuildRelations.GuildName(int guildId) => "";
    string IGuildRelations.HeadPos(EGuildMemberPos pos) => "";
    string IGuildRelations.MagicName(int skillId) => "";
    void ITips.ShowTip(string text, Vector2 point) => ShowTip(text, point);
    void ITips.HideTip() { }
    IReadOnlyList<tagNPC> IHudWorld.MapNpcs() => MapNpcs();
    EditorArea? IHudWorld.FindArea(Vector3 center, Vector3 half, EMapArea kind1, EMapArea kind2) => HudWorld.Instance.FindArea(center, half, kind1, kind2);
    bool IHudWorld.LocalPlayerMoving() => LocalPlayerMoving();
    void IHudWorld.HandToLocalPlayer(LocalPlayer lp, tagGameEvent e) => HandToLocalPlayer(lp, e);
    bool IHudWorld.OutOfReach(int roleId) => OutOfReach(roleId);
}
