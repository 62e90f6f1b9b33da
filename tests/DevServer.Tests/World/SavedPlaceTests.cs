using System.Numerics;


namespace DevServer.Tests.World;

/// <summary>Where a role stands goes to the role store every few ticks and on leaving, and the next entry starts there when it is still ground.</summary>
[Collection(NetCollection.Name)]
public sealed class SavedPlaceTests : ServerTest, IDisposable
{
    private readonly WorldHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void The_world_saves_the_place_every_few_ticks_and_on_leaving()
    {
        var bot = _h.Entered(0);
        int role = _h.RoleIds["player"];
        Assert.False(Stored(role).HasPlace);
        _h.Steps(_h.World.Rules.PlaceSaveTicks);
        var saved = Stored(role);
        Assert.Equal((true, 1, WorldFixtures.Entry1), (saved.HasPlace, saved.MapId, new Vector3(saved.X, saved.Y, saved.Z)));

        // Moved by hand (as a trigger or a fall would): leaving saves the new place at once.
        var there = new Vector3(20, 0, 20);
        _h.World.Player(role)!.Map!.Move(_h.World.Player(role)!, there);
        bot.Send(new tagNC_ReturnRoleSelect().WithCommand());
        _h.StepAfter(1);
        var left = Stored(role);
        Assert.Equal(there, new Vector3(left.X, left.Y, left.Z));
    }

    public static TheoryData<float, float, float, float> Places => new()
    {
        // A stored place on the ground is where the role enters ...
        { 12, 50, 12, 50 },
        // ... one that is not (off the map) gives the map's entry.
        { 900, 900, WorldFixtures.Entry2.X, WorldFixtures.Entry2.Z },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_role_enters_at_its_stored_place_when_that_is_ground(float x, float z, float wantX, float wantZ)
    {
        int role = _h.RoleIds["second"];
        _h.Roles.Store.SetPlace(role, 2, new Vector3(x, 0, z));
        var bot = _h.LoggedIn(1);
        bot.Send(new tagNC_SelectRole { RoleID = role }.WithCommand());
        _h.StepAfter(1);
        var map = WorldHarness.Until(bot, ServerMessage.SM_NEWMAP)[^1].Read<tagNS_GotoNewMap>();
        Assert.Equal((2, wantX, wantZ), (map.MapID, map.Postion.X, map.Postion.Z));
    }

    public enum Leaving { ReturnToSelection, LinkClosed }

    [Theory]
    [InlineData(Leaving.ReturnToSelection)]
    [InlineData(Leaving.LinkClosed)]
    public void A_role_that_left_in_the_field_comes_back_in_the_field_where_it_stood(Leaving how)
    {
        var bot = _h.Entered(0);
        int role = _h.RoleIds["player"];
        // A save round in the town first: the town's place is in the store before the trip.
        _h.Steps(_h.World.Rules.PlaceSaveTicks);
        _h.ChangeMap(bot, WorldFixtures.ToField, new Vector3(6, 0, 6));
        var walked = WorldFixtures.Entry2 + new Vector3(1.5f, 0, 0);
        bot.Walk(walked);
        _h.StepAfter(1);
        if (how == Leaving.ReturnToSelection)
        {
            bot.Send(new tagNC_ReturnRoleSelect().WithCommand());
            _h.StepAfter(1);
        }
        else
        {
            bot.Close();
            var deadline = DateTime.UtcNow + DevServer.World.Bots.BotClient.Wait;
            while (_h.World.Player(role) != null)
            {
                Assert.True(DateTime.UtcNow < deadline, "the world did not see the link close");
                _h.World.Step();
                Thread.Sleep(2);
            }
        }
        var stored = Stored(role);
        Assert.Equal((true, 2, walked), (stored.HasPlace, stored.MapId, new Vector3(stored.X, stored.Y, stored.Z)));

        // In again (from role selection, or with a new login as the client's log-out does): the field, where the role stood.
        var again = how == Leaving.ReturnToSelection ? bot : _h.LoggedIn(0);
        again.Send(new tagNC_SelectRole { RoleID = role }.WithCommand());
        _h.StepAfter(1);
        var map = WorldHarness.Until(again, ServerMessage.SM_NEWMAP)[^1].Read<tagNS_GotoNewMap>();
        Assert.Equal((2, walked.X, walked.Z), (map.MapID, map.Postion.X, map.Postion.Z));
    }

    [Fact]
    public void A_role_between_a_map_change_and_its_entry_is_saved_on_the_map_it_goes_to()
    {
        var bot = _h.Entered(0);
        int role = _h.RoleIds["player"];
        _h.Steps(_h.World.Rules.PlaceSaveTicks);
        Assert.Equal(1, Stored(role).MapId);
        _h.World.Player(role)!.Pos = new Vector3(6, 0, 6);
        bot.Send(new tagNC_RoleMapTrigger { TriggerID = WorldFixtures.ToField }.WithCommand());
        _h.StepAfter(1);
        WorldHarness.Until(bot, ServerMessage.SM_NEWMAP);
        // Still loading the field: the round of saves, and the server's stop, keep the field.
        _h.Steps(_h.World.Rules.PlaceSaveTicks);
        var saved = Stored(role);
        Assert.Equal((2, WorldFixtures.Entry2.X, WorldFixtures.Entry2.Z), (saved.MapId, saved.X, saved.Z));
        _h.Roles.Store.SetPlace(role, 1, WorldFixtures.Entry1);
        _h.World.SavePlaces();
        saved = Stored(role);
        Assert.Equal((2, WorldFixtures.Entry2.X, WorldFixtures.Entry2.Z), (saved.MapId, saved.X, saved.Z));
    }

    private DevServer.Roles.StoredRole Stored(int role) =>
        _h.Roles.Store.List("player").Roles.Concat(_h.Roles.Store.List("second").Roles).Single(r => r.Id == role);
}
