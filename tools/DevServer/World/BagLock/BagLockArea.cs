using System.Security.Cryptography;
using DevServer.Store;
using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Simulation;

namespace DevServer.World.BagLock;

/// <summary>
/// The bag password. The client sends it as typed (a text of the lock kind sets it and locks the bag,
/// one of the unlock kind opens the bag); the realm keeps only a random salt and its slow hash, and the
/// text is never logged. A bag with a password is locked whenever its role enters the world, and while
/// it is locked no bag item leaves it: one guard on the window commands refuses a drag out of the bag
/// (a sale, a deposit, a drop, a quest or guild hand-over), an item offered in a trade, an auction
/// listing and any crafting, and answers with the locked state. Items can still be used, worn and
/// moved inside the bag. Changing
/// a password needs the current one: the client proves it with an unlock text just before the new lock
/// text, and a lock text over an existing password without that proof is refused.
/// </summary>
public sealed class BagLockArea : IServiceArea
{
    public const string Table = "bag_passwords";
    private static readonly string[] Columns = ["role", "salt", "hash", "iterations"];
    private const int SaltBytes = 16, HashBytes = 32, MaxLength = 32;

    private sealed record Kept(byte[] Salt, byte[] Hash, int Iterations);

    private GameWorld _world = null!;
    private IRealmStore _store = null!;
    private readonly Dictionary<int, Kept> _kept = [];
    private readonly HashSet<int> _locked = [];
    private readonly HashSet<int> _proven = [];

    /// <summary>The hash's rounds for a new password; a test lowers it.</summary>
    public int Iterations { get; set; } = 100_000;

    public void Register(AreaSetup setup)
    {
        _world = setup.World;
        _store = setup.Store;
        _store.Read("SELECT role, salt, hash, iterations FROM " + Table, r =>
        {
            try { _kept[r.GetInt32(0)] = new Kept(Convert.FromHexString(r.GetString(1)), Convert.FromHexString(r.GetString(2)), r.GetInt32(3)); }
            catch (FormatException) { _world.Log($"bag password of role {r.GetInt32(0)} is damaged and ignored"); }
        });
        setup.Window(WindowClass.WINDOW_ITEMLOCK).On<tagNC_InputString>(OnText);
        setup.Guard(Refuses);
        setup.OnAttributes((p, a) => a.PassLocked = _locked.Contains(p.Info.RoleId));
        setup.OnEnter(p =>
        {
            _proven.Remove(p.Info.RoleId);
            if (_kept.ContainsKey(p.Info.RoleId)) _locked.Add(p.Info.RoleId); else _locked.Remove(p.Info.RoleId);
            if (_locked.Contains(p.Info.RoleId)) Answer(p, 0, 1);
        });
    }

    /// <summary>True while the role's bag is locked: its items stay where they are.</summary>
    public bool IsLocked(int roleId) => _locked.Contains(roleId);

    /// <summary>True when the role's bag has a password.</summary>
    public bool HasPassword(int roleId) => _kept.ContainsKey(roleId);

    /// <summary>Whether a window command would take an item out of the bag.</summary>
    public static bool TakesFromBag(WindowClass window, tagNetCmd command, string? area) => command switch
    {
        tagNC_DragDrop d => d.SourWindow == WindowClass.WINDOW_ITEMS && d.DestWindow is not (WindowClass.WINDOW_ITEMS or WindowClass.WINDOW_WEARS),
        tagNC_SelectItemCount c => window == WindowClass.WINDOW_EXCHANGE && c.ResultState,
        tagNC_DBLClick k => (window == WindowClass.WINDOW_AUCTION && k.OptType == Auction.AuctionArea.OptSell) || area == CraftingArea,
        _ => false,
    };

    private static readonly string CraftingArea = nameof(Crafting.CraftingArea)[..^"Area".Length];

    private bool Refuses(PlayerEntity p, WindowClass window, tagNetCmd command)
    {
        if (!_locked.Contains(p.Info.RoleId) || !TakesFromBag(window, command, _world.Windows.AreaOf(window))) return false;
        _world.Log($"role {p.Info.RoleId}: an item out of its locked bag (window {(int)window}); refused");
        Answer(p, 0, 1);
        return true;
    }

    private void OnText(PlayerEntity p, tagNC_InputString cmd)
    {
        if (cmd.dwTypeID is not (TInputString.INPUTSTRING_ITEMLOCK or TInputString.INPUTSTRING_UNITEMLOCK)) return;
        int role = p.Info.RoleId;
        string text = cmd.szContent ?? "";
        bool proven = _proven.Remove(role);
        if (text.Length == 0 || text.Length > MaxLength)
        {
            Answer(p, (int)BagPsd.E_BagPsd_Error, _locked.Contains(role) ? 1 : 0);
            return;
        }
        if (cmd.dwTypeID == TInputString.INPUTSTRING_UNITEMLOCK)
        {
            if (!_kept.TryGetValue(role, out var kept)) { Answer(p, (int)BagPsd.E_BagPsd_NoExist, 0); return; }
            if (!Matches(kept, text))
            {
                _world.Log($"role {role} gave a wrong bag password");
                Answer(p, (int)BagPsd.E_BagPsd_Error, _locked.Contains(role) ? 1 : 0);
                return;
            }
            _proven.Add(role);
            _locked.Remove(role);
            _world.Log($"role {role} unlocked its bag");
            Answer(p, 0, 0);
            return;
        }
        // A new password over an old one only right after the old one was given.
        if (_kept.ContainsKey(role) && (!proven || _locked.Contains(role)))
        {
            Answer(p, (int)BagPsd.E_BagPsd_Exist, _locked.Contains(role) ? 1 : 0);
            return;
        }
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var next = new Kept(salt, Derive(text, salt, Iterations), Iterations);
        _kept[role] = next;
        _locked.Add(role);
        _store.Submit(new RealmOp("bag password set",
            RowChange.Upsert(Table, Columns, role, Convert.ToHexString(next.Salt), Convert.ToHexString(next.Hash), next.Iterations)));
        _world.Log($"role {role} set its bag password");
        Answer(p, 0, 1);
    }

    private static bool Matches(Kept kept, string text) =>
        CryptographicOperations.FixedTimeEquals(Derive(text, kept.Salt, kept.Iterations), kept.Hash);

    private static byte[] Derive(string text, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(text, salt, iterations, HashAlgorithmName.SHA256, HashBytes);

    private void Answer(PlayerEntity p, int error, int state) =>
        _world.Send(p, new tagNS_BagPsd { dwErrorCode = error, dwState = state }.With(ServerMessage.SM_ITEMLOCK));
}
