/*
 * Tests the stored form of a UI atlas by writing a small sample and reading it back, whole or
 * damaged. The round trip goes through the general asset decoder, while the damage cases call the
 * format's reader directly. Each case takes newly written bytes and spoils one thing, so a refusal
 * can be traced to that change.
 */
using System.Buffers.Binary;
using Engine.Assets;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class AtlasFormatTests : EngineTest
{
    private static UIAtlas Sample()
    {
        var px = new byte[16 * 8 * 4];
        // The cast wraps at 256 (index 37 gives 259, stored as 3), so neighbouring bytes and rows
        // differ and a shifted or swapped copy would show.
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 7);
        var atlas = new UIAtlas("icons", new Image("icons", 16, 8, px));
        // The four borders all differ, so a reader that mixes up their order fails the comparison.
        atlas.Add(new UISpriteData { Name = "frame", X = 0, Y = 0, Width = 8, Height = 8, BorderLeft = 3, BorderRight = 2, BorderTop = 1, BorderBottom = 4 });
        // The name takes more bytes than characters in UTF-8, and the rectangle ends exactly on
        // the picture's edges (8 + 8 = 16, 2 + 6 = 8), which must still be accepted.
        atlas.Add(new UISpriteData { Name = "宝", X = 8, Y = 2, Width = 8, Height = 6 });
        return atlas;
    }

    [Fact]
    public void A_stored_atlas_decodes_to_the_same_picture_and_sprites()
    {
        var src = Sample();
        var back = Assert.IsType<UIAtlas>(AssetDecoders.Decode("icons", AssetKind.Atlas, UIAtlasFormat.Write(src)));
        Assert.Equal("icons", back.Name);
        Assert.Equal((16, 8), (back.Texture!.Width, back.Texture.Height));
        Assert.Equal(src.Texture!.Rgba, back.Texture.Rgba);
        Assert.Equal(["frame", "宝"], back.Sprites.Select(s => s.Name));
        var f = back.GetSprite("frame")!;
        Assert.Equal((0, 0, 8, 8, 3, 2, 1, 4), (f.X, f.Y, f.Width, f.Height, f.BorderLeft, f.BorderRight, f.BorderTop, f.BorderBottom));
        Assert.Equal((8, 2, 8, 6), (back.GetSprite("宝")!.X, back.GetSprite("宝")!.Y, back.GetSprite("宝")!.Width, back.GetSprite("宝")!.Height));
    }

    // Offsets into the stored form: 4 magic/version, 4 width, 4 height, 4 count, then the first sprite
    // (1 length byte + 5 name bytes, then x at 22, y, width at 30, ...).
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "wrong magic", b => { b[0] = (byte)'X'; return b; } },
        { "future version", b => { b[3] = 9; return b; } },
        { "huge picture", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 100000); return b; } },
        { "negative sprite count", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), -1); return b; } },
        { "sprite outside the picture", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(30), 17); return b; } },
        { "truncated index", b => b[..20] },
        { "truncated pixels", b => b[..^6] },
        { "more pixels than the size says", _ => TallerPicture() },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_atlas_is_refused_as_bad_data(string what, Func<byte[], byte[]> damage)
    {
        // The damage is applied outside the asserted call, so an exception from the damage
        // function itself cannot pass for a refusal.
        var bytes = damage(UIAtlasFormat.Write(Sample()));
        Assert.Throws<InvalidDataException>(() => UIAtlasFormat.Read("icons", bytes));
        _ = what; // names the case in the test list
    }

    // A picture one row taller than the height stored before it.
    private static byte[] TallerPicture()
    {
        var tall = new UIAtlas("icons", new Image("icons", 16, 9));
        foreach (var s in Sample().Sprites) tall.Add(s);
        var bytes = UIAtlasFormat.Write(tall);
        // Only the stored height goes back to 8, leaving nine rows of pixels. The sprites fit in
        // eight rows, so they give no other reason to refuse.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), 8);
        return bytes;
    }
}
