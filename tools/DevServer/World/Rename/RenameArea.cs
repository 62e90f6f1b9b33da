using DevServer.Store;
using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Items;
using DevServer.World.Simulation;

namespace DevServer.World.Rename;

/// <summary>
/// Renaming a role with a rename scroll: the new name comes as a typed text of the rename kind and is
/// judged by the role side with the rules of role creation (length, characters, filtered words, a name
/// no other role has). A name taken uses up one scroll from the bag, and the scroll and the roles row
/// are written as one operation; the player is told its new name and so is everyone who sees it.
/// </summary>
public sealed class RenameArea : IServiceArea, IRenames
{
    /// <summary>The item kind of a rename scroll.</summary>
    public const byte ScrollKind = 15;

    private GameWorld _world = null!;

    /// <summary>
    /// The role side's judgement of a new name: 0, the name as kept and the roles row to write, or its refusal code (the
    /// client shows "CreateRole_{code}"). The world service sets it; a world without a role side refuses every rename.
    /// </summary>
    public Func<int, string, (int Error, string Name, RowChange? Row)>? Names { get; set; }

    public void Register(AreaSetup setup)
    {
        _world = setup.World;
        setup.Provide<IRenames>(this);
        // The role sheet's window is the equipment area's; the rename text is added to its claim.
        (_world.Windows.ClaimOf(WindowClass.WINDOW_ROLEDATA) ?? setup.Window(WindowClass.WINDOW_ROLEDATA)).On<tagNC_InputString>(OnText);
    }

    private void OnText(PlayerEntity p, tagNC_InputString cmd)
    {
        if (cmd.dwTypeID != TInputString.INPUTSTRING_CHANGENAME) return;
        var items = _world.Items.Of(p.Id);
        var scroll = items.In(EItemConType.Bag).FirstOrDefault(i => _world.Items.Table.Find(i.TypeId) is { Kind: ScrollKind });
        if (scroll == null) { _world.Log($"role {p.Id}: a rename without a rename scroll in the bag; refused"); return; }
        if (Names == null)
        {
            _world.Log($"role {p.Id}: a rename in a world without a role side; refused"); Answer(p, Roles.RoleErrors.CreateBadName,
            ""); return;
        }
        var (error, name, row) = Names(p.Info.RoleId, cmd.szContent ?? "");
        if (error != 0 || row == null)
        {
            _world.Log($"role {p.Id}: a new name refused (code {error})");
            Answer(p, error == 0 ? Roles.RoleErrors.CreateBadName : error, "");
            return;
        }
        int slot = scroll.Slot;
        ItemMoves.Take(items, scroll, 1);
        _world.Items.Save("rename role", items, [row]);
        _world.Send(p, _world.Items.PlaceRecord(items, EItemConType.Bag, slot));
        _world.Log($"role {p.Id} renamed from {p.Info.Name} to {name}");
        p.Info.Name = name;
        Answer(p, 0, name);
        _world.SendToViewers(p, new tagNS_RoleRename { RoleID = p.Id, NewName = name }.With(ServerMessage.SM_ROLERENAME));
    }

    private void Answer(PlayerEntity p, int error, string name) =>
        _world.Send(p, new tagNS_LPRename { ErrorCode = error, RoleID = p.Id, NewName = name }.With(ServerMessage.SM_LPRENAME));
}
