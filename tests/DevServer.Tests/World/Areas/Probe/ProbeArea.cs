using System.Globalization;
using DevServer.Store;
using DevServer.World.Areas;
using DevServer.World.Entities;

namespace DevServer.Tests.World.Areas.Probe;

/// <summary>
/// An area that exists only by its folder: it claims two windows no area of the server uses and
/// notes every window command it gets. Its only registration is this class.
/// </summary>
public sealed class ProbeArea : IServiceArea
{
    public const WindowClass Shop = WindowClass.WINDOW_BUYITEM;
    public const WindowClass Counter = WindowClass.WINDOW_UNBIND;

    public readonly List<(int Role, string Command, WindowClass Window)> Got = [];

    public void Register(AreaSetup setup)
    {
        var world = setup.World;
        var store = setup.Store;
        setup.Window(Shop)
            .On<tagNC_Click>((p, c) =>
            {
                Note(p, c, Shop);
                // What the area keeps goes to the realm database as one operation.
                store.Submit(new RealmOp("probe click",
                    RowChange.Upsert("realm_meta", ["key", "value"], KeyOf(p.Id), c.Key.ToString(CultureInfo.InvariantCulture))));
            })
            .On<tagNC_DragDrop>((p, c) => Note(p, c, Shop))
            .On<tagNC_SelectItemCount>((p, c) => Note(p, c, Shop));
        // Clicking the counter asks for a count, as a shop asks how many to buy.
        setup.Window(Counter).On<tagNC_Click>((p, _) => world.Windows.CountAsked(p, Shop));
        // The area's own part of each player, carried while it is in the world.
        setup.OnEnter(p => p.Parts.Attach(new ProbeVisit()));
        setup.OnLeave(p => p.Parts.Detach<ProbeVisit>());
    }

    /// <summary>Where the area keeps a role's last click on its shop window.</summary>
    public static string KeyOf(int role) => "probe." + role.ToString(CultureInfo.InvariantCulture);

    private void Note(PlayerEntity p, tagNetCmd c, WindowClass w)
    {
        p.Parts.Get<ProbeVisit>().Commands++;
        Got.Add((p.Id, c.GetType().Name, w));
    }
}
