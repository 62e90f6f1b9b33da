/*
 * Runs one auction sale across two lifetimes of the same database directory. The first opens the
 * store, creates two roles, sells and buys through the auction area, then flushes and closes. The
 * second opens the directory again, builds a new world and compares what it loaded with the
 * figures from before. Open brings both roles into a world each time, so the two halves differ
 * only in what the store already holds.
 */
using DevServer.Roles;
using DevServer.Store;
using DevServer.World.Auction;
using DevServer.World.Entities;
using DevServer.World.Simulation;
using DevServer.World.Wire;

namespace DevServer.Tests.World.Trade;

/// <summary>
/// The auction's listings in a real realm database: a listed stack, a part of it bought and the rest
/// still listed are all read back after a restart, each unit in exactly one place.
/// </summary>
public sealed class AuctionStoreTests
{
    private sealed class Link : IWorldLink
    {
        public void Send(ReadOnlySpan<byte> frames) { }
        public void Close() => IsClosed = true;
        public bool IsClosed { get; private set; }
    }

    /// <summary>
    /// Single fails unless each account has exactly one role, so on the second opening this also
    /// proves that the roles were read back.
    /// </summary>
    private static (GameWorld World, int Seller, int Buyer) Open(RealmStore store, RoleStore roles)
    {
        var world = new GameWorld(MallAndAuctionTests.Realm(), new WorldRules { WeatherEveryTicks = 0, EffectEveryTicks = 0 }, store: store) { Log = _ => { } };
        int seller = roles.List("seller").Roles.Single().Id, buyer = roles.List("buyer").Roles.Single().Id;
        foreach (var (id, name) in new[] { (seller, "Seller"), (buyer, "Buyer") })
        {
            var link = new Link();
            world.PostAdmit(link, new RoleInfo { RoleId = id, Name = name, MapId = 1 });
            world.Post(link, new tagNS_EnterScene());
        }
        // The admissions and scene entries are only posted until now; this step carries them out,
        // so the caller can look both players up.
        world.Step();
        return (world, seller, buyer);
    }

    [Fact]
    public void A_listing_bought_in_part_is_read_back_after_a_restart_with_every_unit_in_one_place()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gc-auction-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            int listed;
            using (var store = RealmStore.Open(dir, _ => { }))
            {
                var roles = new RoleStore(store, "123456");
                roles.Create("seller", "Seller", ERoleSex.ERS_Man);
                roles.Create("buyer", "Buyer", ERoleSex.ERS_Woman);
                var (world, seller, buyer) = Open(store, roles);
                var auction = world.Areas.OfType<AuctionArea>().Single();
                world.Call(w =>
                {
                    auction.Sell(w.Player(seller)!, 0, 15, 10, 0);
                    // Of the seller's 20 potions 10 were listed at 15 each; taking 4 costs the
                    // buyer 60 and leaves 6 listed.
                    auction.Buy(w.Player(buyer)!, auction.Listings.Single().Id, 4);
                });
                world.Step();
                listed = auction.Listings.Single().Id;
                Assert.Equal((10, 24), (world.Items.BagCount(seller, 1001), world.Items.BagCount(buyer, 1001)));
                // Must come before the store closes, since the second half sees only what reached
                // the directory.
                store.Flush();
            }
            using (var again = RealmStore.Open(dir, _ => { }))
            {
                var roles = new RoleStore(again, "123456");
                var (world, seller, buyer) = Open(again, roles);
                var l = Assert.Single(world.Areas.OfType<AuctionArea>().Single().Listings);
                Assert.Equal((listed, 6, 4, 15L), (l.Id, l.Count, l.Sold, l.Price));
                // 10 + 24 in the bags and 6 listed make the 40 potions both started with; the
                // silver is 1000 - 60.
                Assert.Equal((10, 24, 940L), (world.Items.BagCount(seller, 1001), world.Items.BagCount(buyer, 1001), world.Items.SilverOf(buyer)));
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
