using DevServer.World.Bots;

using static DevServer.Tests.World.WorldHarness;

namespace DevServer.Tests.World;

/// <summary>The scripting side: a test puts any record in a player's stream and reads the client's commands.</summary>
public sealed class WorldScriptingTests : ServerTest, IDisposable
{
    private readonly WorldHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_scripted_record_arrives_in_order_with_the_worlds_own_and_the_clients_commands_can_be_expected()
    {
        var bot = _h.Entered(0);
        Until(bot, ServerMessage.SM_SHOWSTATICOBJECT);

        int role = _h.RoleIds["player"];
        _h.World.SendScripted(role, new tagNS_AlertMessage().With(ServerMessage.SM_ALERTMESSAGE));
        _h.World.SendScripted(role, new tagNS_SyncPostion { RoleID = role, Postion = new(1, 2, 3) }.With(ServerMessage.SM_SETPOSITION));
        var got = _h.Sync(bot);
        Assert.Equal([ServerMessage.SM_ALERTMESSAGE, ServerMessage.SM_SETPOSITION], got.Select(p => (ServerMessage)p.Command));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), got[1].Read<tagNS_SyncPostion>().Postion);

        // What the client sent is there for the test to expect, beside what the world made of it.
        var session = _h.Login.Gate.Sessions.Single(s => s.State.TryGetValue(DevServer.Login.LoginService.StateAccount, out var a) && (string)a == "player");
        Assert.NotNull(session.Expect((ushort)ClientMessage.CM_ENTERSCENE, BotClient.Wait));
    }
}
