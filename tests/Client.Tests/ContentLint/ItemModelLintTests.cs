/*
 * Checks the worn items of the item table against the content the builder produces. Problems does
 * the work: it parses the table bytes into rows, uses Slot to decide which rows have a model to
 * show, and returns one text line per fault instead of stopping at the first. It reaches the
 * content only through the predicate it is given, and both tests pass Built, which looks a path up
 * in the built bundles. One test runs it on the repository's own item.xml and expects no lines;
 * the other feeds it a small table with planted faults and expects exact ones.
 */
using System.Text;
using Client.Data;
using Client.Roles;
using Client.Tests.Resource;
using ContentBuilder;
using Engine.Assets;

namespace Client.Tests.ContentLint;

/// <summary>
/// Every worn item of the item table must name models and effects that the content builds: for both
/// sexes, each model the avatar would load for the item's slot, each glow level of its glow effect
/// and its dragon effect.
/// </summary>
public sealed class ItemModelLintTests : ClientTest
{
    private static readonly string ItemXml = Path.Combine(TempData.RepoRoot(), "content", "local", "zhCN", "entry", "item.xml");

    /// <summary>The avatar slot that shows an item worn at a place; null for places no model shows.</summary>
    internal static EAvatarElement? Slot(EEquipPos pos) => pos switch
    {
        EEquipPos.Hand or EEquipPos.FashionWrist => EAvatarElement.EAE_Glove,
        EEquipPos.Head or EEquipPos.FashionHead => EAvatarElement.EAE_Head,
        EEquipPos.Face => EAvatarElement.EAE_Face,
        EEquipPos.Body or EEquipPos.FashionBody => EAvatarElement.EAE_Upper,
        EEquipPos.Legs or EEquipPos.FashionLegs => EAvatarElement.EAE_Lower,
        EEquipPos.RightHand => EAvatarElement.EAE_RWeapon,
        EEquipPos.LeftHand => EAvatarElement.EAE_LWeapon,
        _ => null,
    };

    /// <summary>One line per model or effect that an item names and the content does not build.</summary>
    internal static List<string> Problems(byte[] itemTable, Func<string, bool> templateExists)
    {
        var problems = new List<string>();
        var items = new List<TItemData>();
        foreach (var row in new XMLRows(itemTable, "item", "root")) items.Add(new TItemData(row));
        foreach (var item in items)
        {
            string what = $"item {item.Index} ({item.Name})";
            if (Slot(item.EquipPos) is not { } slot)
            {
                // A model number alone is tolerated here; the row is reported only when it also
                // has a known model type.
                if (item.MaleRightMod > 0 && item.ModelType != EEquipMdlType.Unknown) problems.Add($"{what} has a model but is worn where no model shows");
                continue;
            }
            // Rows without a positive right model number end here, so their glow and attached
            // effect are not looked up either.
            if (item.MaleRightMod <= 0) continue;
            // Reporting does not end the row: the later checks still run, so one item can add
            // several lines.
            if (item.ModelType == EEquipMdlType.Unknown) problems.Add($"{what} names model {item.MaleRightMod} without a model type");
            bool weapon = slot is EAvatarElement.EAE_RWeapon or EAvatarElement.EAE_LWeapon;
            if (weapon && item.ModelType == EEquipMdlType.FSKIN)
                problems.Add($"{what} is a weapon with a skinned model; weapons hang on mounts (model_type 2 or 3)");
            // The avatar's own element class makes the file names, so the lint asks for the same
            // paths as the code that loads them.
            var element = new AvatarElement(new AvatarNode(new Player()), slot);
            // A weapon has one model number to try and other slots have two, each tried for both
            // sexes. A missing weapon model therefore gives two lines, even when both sexes share
            // the path.
            foreach (var sex in new[] { ERoleSex.ERS_Man, ERoleSex.ERS_Woman })
                foreach (int model in weapon ? [item.MaleRightMod] : new[] { item.MaleRightMod, item.MaleLeftMod })
                {
                    // An empty file name is not looked up and counts as no fault.
                    var file = element.GetEquipFileName(sex, model);
                    if (file.Length > 0 && !templateExists(file)) problems.Add($"{what} names model {file}, which the content does not build");
                }
            if (item.BladeGlowSFX.Length > 0)
                for (byte level = 1; level <= 6; level++)
                {
                    // The level becomes part of the name: glow_none at level 6 is looked up as
                    // glow_none_06.
                    var glow = "data/effect/combat/" + AvatarElement.GetGlowName(item.BladeGlowSFX, level);
                    if (!templateExists(glow)) problems.Add($"{what} glows with {glow}, which the content does not build");
                }
            if (item.AttachSFX.Length > 0 && !templateExists("data/effect/combat/" + item.AttachSFX))
                problems.Add($"{what} names effect {item.AttachSFX}, which the content does not build");
        }
        return problems;
    }

    private static bool Built(string path)
    {
        // The path is split into bundle and asset name by the builder's own rule. A bundle that
        // was not built answers false rather than throwing.
        var (bundle, name) = Builder.Locate(path, AssetKind.ObjectTemplate);
        return BuiltContent.Bundles.TryGetValue(bundle, out var assets) && assets.Any(a => a.Name == name && a.Kind == AssetKind.ObjectTemplate);
    }

    [Fact]
    public void Every_worn_item_names_models_and_effects_that_are_built()
    {
        var problems = Problems(File.ReadAllBytes(ItemXml), Built);
        Assert.True(problems.Count == 0, "the item table and the models disagree:\n  " + string.Join("\n  ", problems));
    }

    [Fact]
    public void A_missing_model_glow_level_or_effect_is_reported_by_item()
    {
        const string table = """
            <root>
              <item id="1" name="Iron Sword" kind="6" wear="9" weapon="1" shape="101" model_type="3"/>
              <item id="2" name="Shirt" kind="6" wear="6" shape="2" model_type="1"/>
              <item id="3" name="Glowing Sword" kind="6" wear="9" weapon="1" shape="1001" model_type="3" glow_sfx="glow_none" attach_sfx="no_dragon"/>
              <item id="4" name="Soft Sword" kind="6" wear="9" weapon="1" shape="1001" model_type="1"/>
              <item id="5" name="Ring" kind="6" wear="11"/>
            </root>
            """;
        var problems = Problems(Encoding.UTF8.GetBytes(table), Built);
        Assert.Contains("item 1 (Iron Sword) names model data/model/weapon/101, which the content does not build", problems);
        Assert.Contains("item 3 (Glowing Sword) glows with data/effect/combat/glow_none_06, which the content does not build", problems);
        Assert.Contains("item 3 (Glowing Sword) names effect no_dragon, which the content does not build", problems);
        Assert.Contains(problems, p => p.StartsWith("item 4 (Soft Sword) is a weapon with a skinned model", StringComparison.Ordinal));
        Assert.DoesNotContain(problems, p => p.StartsWith("item 2 ", StringComparison.Ordinal) || p.StartsWith("item 5 ", StringComparison.Ordinal));
        // Item 1 gives 2 lines (one per sex), item 3 gives 6 glow levels and 1 attached effect,
        // and item 4 gives 1 for its skinned model. The exact total also catches unexpected extra
        // lines.
        Assert.Equal(2 + 6 + 1 + 1, problems.Count);
    }
}
