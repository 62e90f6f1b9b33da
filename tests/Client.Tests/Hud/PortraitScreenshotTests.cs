/*
 * Runs the portrait path with real rendering, from a dressed player through HeadIconCamera to the
 * pixels in the icon's texture. Run writes the game content to a temporary folder, opens a window,
 * builds an engine host on its backend and installs the asset loading before the player is
 * dressed. It then steps frames until the texture's version changes and judges the picture by its
 * alpha values alone. The engine's static state is reset at the end, so that later tests do not
 * inherit this host.
 */
using Client.Data;
using Client.Roles;
using Client.Tests.Resource;
using ContentBuilder;
using Engine.Assets;
using Engine.Core;
using Engine.Raylib.Render3D;
using Engine.Scene;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Hud;

using Client.Tests.Roles;

/// <summary>
/// A head portrait rendered by the hidden model and camera into the widget's target in a real window
/// on a virtual display, and read back: the head covers the middle of the picture, the corners stay
/// transparent. Skipped where no virtual display or GL can be started, unless REQUIRE_WINDOW_TEST=1.
/// </summary>
[Collection(NativeWindowCollection.Name)]
public sealed class PortraitScreenshotTests(ITestOutputHelper output) : ClientTest
{
    private const int Size = 64;

    [SkippableFact]
    public void A_portrait_reads_back_the_heads_pixels_on_a_transparent_ground() => VirtualDisplay.Required(Run);

    private void Run()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the virtual display test runs on Linux");
        using var data = new TempData();
        Builder.Write(ClientStage.Content.Value, Path.Combine(data.Root, "data"));
        using var window = WindowOnDisplay.Open(output, 320, 240, "Portrait");
        var backend = window.Backend;
        try
        {
            var host = new EngineHost(backend.Window, backend.Renderer, backend.Clock, backend.Input);
            ModelAssets.Install();
            AssetLoads.Install(host);
            ItemProtoData.Instance.LoadFromFile();
            using var renderer = World3DRenderer.Attach(host);

            var target = new Player { ID = 110 };
            target.LoadAvatar(new tagAvatarAtt { Sex = ERoleSex.ERS_Man, FaceID = 1, HairID = 1 }, new tagAvatarEquip(), false);
            var icon = new GameObject("portrait").AddComponent<RoleHeadPicIcon>();
            icon.Width = icon.Height = Size;
            icon.SetRoleIcon3D(target);
            // The version is taken after the request, so only the read-back of pixels can change
            // it from here on.
            int before = icon.m_Tex2D!.Version;
            host.AddFrameCallback(HeadIconCamera.UpdateIfMade);
            // Stops at the first read-back, with six frames as the limit; a portrait that never
            // comes fails the next assert instead of looping on.
            for (int i = 0; i < 6 && icon.m_Tex2D.Version == before; i++) host.RunFrame();
            Assert.NotEqual(before, icon.m_Tex2D.Version);
            Assert.Equal(1, icon.m_pRenderTexture!.RenderCount);

            var px = icon.m_Tex2D.Rgba;
            // Four bytes a pixel, row after row, alpha last: Alpha(63, 0) reads byte 255 and
            // Alpha(0, 1) reads byte 259.
            int Alpha(int x, int y) => px[(y * Size + x) * 4 + 3];
            int covered = 0;
            for (int i = 3; i < px.Length; i += 4) if (px[i] == 255) covered++;
            int middle = 0;
            // Twelve by twelve pixels, 26 to 37 both ways, which gives the 144 named in the
            // messages.
            for (int y = Size / 2 - 6; y < Size / 2 + 6; y++)
                for (int x = Size / 2 - 6; x < Size / 2 + 6; x++) if (Alpha(x, y) == 255) middle++;
            output.WriteLine($"covered {covered} of {Size * Size}, middle {middle} of 144, "
                + $"corner alphas {Alpha(0, 0)} {Alpha(Size - 1, 0)} {Alpha(0, Size - 1)} {Alpha(Size - 1, Size - 1)}");
            // Of 4096 pixels, 512 to 3686 must be fully opaque: fewer means hardly any head was
            // drawn, more means the ground was filled too.
            Assert.InRange(covered, Size * Size / 8, Size * Size * 9 / 10);
            Assert.True(middle > 100, $"the head covers only {middle} of the 144 middle pixels");
            Assert.Equal([0, 0, 0, 0], new[] { Alpha(0, 0), Alpha(Size - 1, 0), Alpha(0, Size - 1), Alpha(Size - 1, Size - 1) });
        }
        finally
        {
            // The renderer, declared inside the try block, is disposed before this runs, so the
            // order is renderer, window, engine state. The using declaration disposes the window
            // once more when the method ends, so Dispose has to bear a second call.
            window.Dispose();
            EngineState.Reset();
        }
    }
}
