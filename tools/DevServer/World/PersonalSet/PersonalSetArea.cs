using DevServer.World.Areas;
using DevServer.World.Entities;

namespace DevServer.World.PersonalSet;

/// <summary>
/// The player's personal switches (the word of the personal-settings window): a click on the window
/// sets the word, which is kept with the role and confirmed back; entering a scene tells the player
/// its word.
/// </summary>
public sealed class PersonalSetArea : IServiceArea
{
    public void Register(AreaSetup setup)
    {
        var world = setup.World;
        setup.Window(WindowClass.WINDOW_PERSONALSET).On<tagNC_Click>((p, c) => Set(world, p, unchecked((uint)c.Key)));
        setup.OnEnter(p => world.Send(p, Record(p)));
    }

    private static tagNS_SetPersonalSet Record(PlayerEntity p) =>
        new tagNS_SetPersonalSet { PersonalSet = p.Info.PersonalSet }.With(ServerMessage.SM_PERSONALSET);

    private static void Set(Simulation.GameWorld world, PlayerEntity p, uint word)
    {
        p.Info.PersonalSet = word;
        world.Send(p, Record(p));
        world.Bus.Publish(new Simulation.PersonalSetChanged(p.Id, word));
    }
}
