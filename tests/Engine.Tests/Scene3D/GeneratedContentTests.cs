using Engine.Assets;
using Engine.Scene3D.Models;

namespace Engine.Tests.Scene3D;

public class GeneratedContentTests : EngineTest
{
    [Fact]
    public void Every_generated_model_reads_and_every_template_names_known_components()
    {
        Engine.Scene3D.Scene3DComponents.Register();
        var assets = SampleContent.Assets;
        foreach (var a in assets)
        {
            if (a.Kind == AssetKind.Model) Assert.NotNull(GltfModelReader.TryRead(a.Bytes, a.Name));
            else if (a.Kind is AssetKind.ObjectTemplate or AssetKind.Scene)
                Assert.Empty(ComponentRegistry.Validate(ObjectTemplate.Read(a.Name, a.Bytes)));
        }
        // The pieces the avatar assembles by default, and the clips the world asks for first.
        foreach (var sex in new[] { "male", "female" })
        {
            foreach (var part in new[] { "00_hr", "04_hr", "00_fc", "04_fc", "01_ss", "01_xs", "01_hw", "01_bo" })
                Assert.Contains(assets, a => a.Bundle == "data/model/" + sex && a.Name == sex + part && a.Kind == AssetKind.ObjectTemplate);
            var skel = GltfModelReader.TryRead(assets.First(a => a.Name == sex + "_skeleton" && a.Kind == AssetKind.Model).Bytes, "s")!;
            foreach (var clip in new[] { "std1", "std3", "zee1", "zee2", "rdy1", "wlk1", "run1", "atk1", "hurt", "dead", "jmp1", "jmp2", "jmp3" })
                Assert.NotNull(skel.FindClip(clip));
            foreach (var tag in new[] { "Bip001 Head", "tag_head", "tag_Face", "tag_RHd", "tag_LHd", "tag_Wep1", "tag_Wep5", "tag_Back" })
                Assert.True(skel.FindNode(tag) >= 0, tag);
        }
        Assert.Contains(assets, a => a.Bundle == "data/scene/select" && a.Kind == AssetKind.Scene);
        Assert.Contains(assets, a => a.Bundle == "data/scene/prestart" && a.Kind == AssetKind.Scene);
        Assert.Contains(assets, a => a.Bundle == "data/model/weapon" && a.Name == "1001");
    }
}
