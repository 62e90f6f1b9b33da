/*
 * Lets tests reach the live rules of a world's single ChatArea.
 */
using DevServer.World.Chat;

namespace DevServer.Tests.World;

internal static class ChatAreaOfWorld
{
    public static ChatRules Chat(this DevServer.World.Simulation.GameWorld world) => world.Areas.OfType<ChatArea>().Single().Rules;
}
