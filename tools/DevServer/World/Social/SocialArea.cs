using System.Globalization;
using DevServer.Store;
using DevServer.World.Areas;
using DevServer.World.Chat;
using DevServer.World.Entities;
using DevServer.World.Simulation;

namespace DevServer.World.Social;

/// <summary>
/// Friends and black lists, as clicks on the relation window: the list asked for, a friend request
/// and its answer, black-listing, deleting. Both lists are kept by role in the realm database
/// (table role_relations) and read once when the world is made. A friendship goes both ways; a
/// black list is one player's own. Friends hear each other's logins and logouts, and a player's
/// private lines do not reach those who black-listed it.
/// </summary>
public sealed class SocialArea : IServiceArea, IBlackList
{
    public const int KeyList = 0, KeyAddFriend = 1, KeyAccept = 2, KeyAddBlack = 3, KeyDelete = 4, KeyRefuse = 5;
    public const int MaxFriends = 50, MaxBlack = 20;
    public const byte Friend = 0, Black = 1;

    private static readonly string[] Columns = ["id", "role", "other", "kind"];

    private GameWorld _world = null!;
    private IRealmStore _store = null!;
    // What each role keeps of others (by role id): a friend or a black-listed role.
    private readonly Dictionary<int, Dictionary<int, byte>> _relations = [];
    private readonly Dictionary<int, int> _levels = [];
    private readonly Dictionary<int, PlayerEntity> _online = [];
    // Friend requests waiting for their answer: (asked, asker), role ids.
    private readonly HashSet<(int Asked, int Asker)> _requests = [];

    public void Register(AreaSetup setup)
    {
        _world = setup.World;
        _store = setup.Store;
        // The chat area asks the black lists before it passes a private line on.
        setup.Provide<IBlackList>(this);
        _store.Read("SELECT role, other, kind FROM role_relations", r => Of(r.GetInt32(0))[r.GetInt32(1)] = (byte)r.GetInt32(2));
        _store.Read("SELECT id, level FROM roles", r => _levels[r.GetInt32(0)] = r.GetInt32(1));
        setup.Window(WindowClass.WINDOW_RELATION).On<tagNC_Click>(OnClick);
        // A map change is no coming online: friends hear of a role once a stay, as they hear it leave.
        setup.OnEnterWorld(Entered);
        setup.OnLeave(Left);
    }

    bool IBlackList.Refuses(PlayerEntity to, PlayerEntity from) => IsBlack(to.Id, from.Id);

    /// <summary>Whether the role keeps the other as a friend.</summary>
    public bool IsFriend(int role, int other) => Kind(role, other) == Friend;

    /// <summary>Whether the role has black-listed the other.</summary>
    public bool IsBlack(int role, int other) => Kind(role, other) == Black;

    private int Kind(int role, int other) =>
        _relations.TryGetValue(role, out var of) && of.TryGetValue(other, out var k) ? k : -1;

    private Dictionary<int, byte> Of(int role)
    {
        if (!_relations.TryGetValue(role, out var of)) _relations[role] = of = [];
        return of;
    }

    private int Count(int role, byte kind) => _relations.TryGetValue(role, out var of) ? of.Values.Count(k => k == kind) : 0;

    private static int RoleOf(int serial) => serial * 10;

    private static int SerialOf(int role) => role / 10;

    private int LevelOf(int role) => _online.TryGetValue(role, out var q) ? q.Info.Level : _levels.GetValueOrDefault(role, 1);

    // ---------------------------------------------------------------- entering and leaving

    private void Entered(PlayerEntity p)
    {
        _online[p.Id] = p;
        _levels[p.Id] = p.Info.Level;
        Tell(p, new tagNS_LoginToFriend { RoleID = p.SerialId }.With(ServerMessage.SM_LOGINTOFRIEND));
    }

    private void Left(PlayerEntity p)
    {
        _online.Remove(p.Id);
        _levels[p.Id] = p.Info.Level;
        _requests.RemoveWhere(r => r.Asked == p.Id || r.Asker == p.Id);
        Tell(p, new tagNS_LogoutToFriend { RoleID = p.SerialId }.With(ServerMessage.SM_LOGOUTTOFRIEND));
    }

    /// <summary>Sends a record to every online player that keeps p as a friend.</summary>
    private void Tell(PlayerEntity p, tagNetCmd record)
    {
        foreach (var q in _online.Values)
            if (q != p && q.State == PlayerState.InWorld && IsFriend(q.Id, p.Id)) _world.Send(q, record);
    }

    // ---------------------------------------------------------------- the clicks

    private void OnClick(PlayerEntity p, tagNC_Click c)
    {
        switch (c.Key)
        {
            case KeyList: SendList(p); break;
            case KeyAddFriend: AskFriend(p, c.ClickedId); break;
            case KeyAccept: Answer(p, c.ClickedId, accept: true); break;
            case KeyRefuse: Answer(p, c.ClickedId, accept: false); break;
            case KeyAddBlack: AddBlack(p, c.ClickedId); break;
            case KeyDelete: Delete(p, c.ClickedId); break;
            default: _world.Log($"role {p.Id} sent relation key {c.Key}, which does not exist; ignored"); break;
        }
    }

    private void SendList(PlayerEntity p)
    {
        var list = new tagNS_SendFriendList();
        if (_relations.TryGetValue(p.Id, out var of))
            foreach (var (other, kind) in of.OrderBy(e => e.Key))
                list.FriendInfo.Add(new tagFriendInfo
                {
                    dwFriendID = SerialOf(other), nType = kind, nLevel = LevelOf(other),
                    bOnline = _online.ContainsKey(other)
                });
        _world.Send(p, list.With(ServerMessage.SM_RELATIONLIST));
    }

    private bool Known(int role) => role > 0 && _world.NameOf(role) is not null;

    private void AskFriend(PlayerEntity p, int serial)
    {
        int other = RoleOf(serial);
        string? refused =
            serial <= 0 || other == p.Id ? "is not another role"
            : IsFriend(p.Id, other) ? "is a friend already"
            : Count(p.Id, Friend) >= MaxFriends ? "would pass the friend limit"
            : IsBlack(p.Id, other) ? "is on the asker's black list"
            : !_online.TryGetValue(other, out _) ? "is not online"
            : null;
        if (refused is not null) { _world.Log($"role {p.Id} asked {serial} to be a friend, which {refused}; ignored"); return; }
        var asked = _online[other];
        // A player who black-listed the asker never hears its requests.
        if (IsBlack(other, p.Id)) return;
        _requests.Add((other, p.Id));
        _world.Send(asked, new tagNC_RoleMakeFriend { DestRoleID = p.Id, SerialID = p.SerialId }.With(ServerMessage.SM_REQUESTRELATION));
    }

    private void Answer(PlayerEntity p, int serial, bool accept)
    {
        int asker = RoleOf(serial);
        if (!_requests.Remove((p.Id, asker))) { _world.Log($"role {p.Id} answered a friend request of {serial} it never had; ignored"); return; }
        if (!accept) return;
        if (IsFriend(p.Id, asker)) return;
        if (Count(p.Id, Friend) >= MaxFriends || Count(asker, Friend) >= MaxFriends || IsBlack(asker, p.Id))
        {
            _world.Log($"role {p.Id} accepted {serial} as a friend, but a list is full or the asker black-listed it; ignored");
            return;
        }
        var changes = new List<RowChange>();
        // Accepting takes the asker off the answerer's black list: it is a friend now.
        Of(p.Id)[asker] = Friend;
        Of(asker)[p.Id] = Friend;
        changes.Add(Row(p.Id, asker, Friend));
        changes.Add(Row(asker, p.Id, Friend));
        _store.Submit(new RealmOp("friends made", [.. changes]));
        Made(p, asker);
        if (_online.TryGetValue(asker, out var q)) Made(q, p.Id);
    }

    private void Made(PlayerEntity to, int friend) =>
        _world.Send(to, new tagNS_RoleMakeFriend
        {
            DestRoleID = SerialOf(friend), bOnline = _online.ContainsKey(friend), nLevel = LevelOf(friend),
            TypeID = Friend
        }.With(ServerMessage.SM_RELATION));

    private void AddBlack(PlayerEntity p, int serial)
    {
        int other = RoleOf(serial);
        string? refused =
            serial <= 0 || other == p.Id ? "is not another role"
            : !Known(other) ? "is no role"
            : IsBlack(p.Id, other) ? "is on the black list already"
            : Count(p.Id, Black) >= MaxBlack ? "would pass the black-list limit"
            : null;
        if (refused is not null) { _world.Log($"role {p.Id} black-listed {serial}, which {refused}; ignored"); return; }
        var changes = new List<RowChange> { Row(p.Id, other, Black) };
        bool wasFriend = IsFriend(p.Id, other);
        Of(p.Id)[other] = Black;
        // A friendship goes both ways, so it ends on both sides.
        if (wasFriend && IsFriend(other, p.Id))
        {
            _relations[other].Remove(p.Id);
            changes.Add(RowChange.Delete("role_relations", "id", Key(other, p.Id)));
        }
        _store.Submit(new RealmOp("black-listed", [.. changes]));
        if (wasFriend)
        {
            _world.Send(p, new tagNS_RoleCancelFriend { DestRoleID = serial }.With(ServerMessage.SM_DELETEFRIEND));
            if (_online.TryGetValue(other,
                out var q)) _world.Send(q, new tagNS_RoleCancelFriend { DestRoleID = p.SerialId }.With(ServerMessage.SM_DELETEFRIEND));
        }
        _world.Send(p, new tagNS_RoleMakeFriend { DestRoleID = serial, bOnline = _online.ContainsKey(other), nLevel = LevelOf(other), TypeID = Black }.With(
            ServerMessage.SM_RELATION));
    }

    private void Delete(PlayerEntity p, int serial)
    {
        int other = RoleOf(serial);
        switch (Kind(p.Id, other))
        {
            case Friend:
                _relations[p.Id].Remove(other);
                var changes = new List<RowChange> { RowChange.Delete("role_relations", "id", Key(p.Id, other)) };
                if (IsFriend(other, p.Id))
                {
                    _relations[other].Remove(p.Id);
                    changes.Add(RowChange.Delete("role_relations", "id", Key(other, p.Id)));
                }
                _store.Submit(new RealmOp("friend deleted", [.. changes]));
                _world.Send(p, new tagNS_RoleCancelFriend { DestRoleID = serial }.With(ServerMessage.SM_DELETEFRIEND));
                if (_online.TryGetValue(other,
                    out var q)) _world.Send(q, new tagNS_RoleCancelFriend { DestRoleID = p.SerialId }.With(ServerMessage.SM_DELETEFRIEND));
                break;
            case Black:
                _relations[p.Id].Remove(other);
                _store.Submit(new RealmOp("black list entry deleted", [RowChange.Delete("role_relations", "id", Key(p.Id, other))]));
                _world.Send(p, new tagNS_DeleteBlackList { DestRoleID = serial }.With(ServerMessage.SM_DELETEBLACK));
                break;
            default:
                _world.Log($"role {p.Id} deleted {serial}, which is on neither of its lists; ignored");
                break;
        }
    }

    private static string Key(int role, int other) =>
        role.ToString(CultureInfo.InvariantCulture) + ":" + other.ToString(CultureInfo.InvariantCulture);

    private static RowChange Row(int role, int other, byte kind) =>
        RowChange.Upsert("role_relations", Columns, Key(role, other), role, other, (int)kind);
}
