using DevServer.World.Entities;

namespace DevServer.World.Areas;

/// <summary>
/// An area that answers what a player says to an NPC in its dialogue (the text of the NPC window's
/// click, sent once the NPC is checked to be in reach). The area holding the NPC window asks each in turn.
/// </summary>
public interface INpcTalk
{
    /// <summary>True when the area took the text; false leaves it to the others.</summary>
    bool Talk(PlayerEntity p, CreatureEntity npc, string text);
}
