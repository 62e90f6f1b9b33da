using Client.Message;

namespace Client.ItemCompose;

/// <summary>A window the crafting dispatcher opens for an NPC: it takes the NPC and its own extra arguments from the event before it is shown.</summary>
public interface INpcFunctionFrame
{
    void SetNPC(tagNPCcomposeEvent e);
}
