using System.Globalization;
using Client;
using Client.Hud;
using Client.Map;
using Engine.Core;
using Engine.Raylib;
using Engine.Raylib.UI;
using Engine.UI;
using Engine.UI.Drawing;
using RL = Raylib_cs.Raylib;

namespace Bench;

/// <summary>
/// The pictures of map changes in a real window: each trip goes town to field and back, and each
/// arrival decodes a loading picture the way the loading screen does (drawn for a few frames), then
/// the map's minimap picture the way the minimap does (drawn until the next change). After every trip
/// the live heap after a full collection and the textures the UI drawer holds.
/// Goal: ten trips leave the heap within 2 MB of the first, and no texture left that is no longer drawn.
/// Run under a display (xvfb-run): dotnet run -c Release --project bench/Bench -- map-textures [trips]
/// (build the content into data/ first).
/// </summary>
public static class MapChangeTexturesBench
{
    public static void Run(string[] args)
    {
        int trips = args.Length > 0 && int.TryParse(args[0], out int t) ? t : 10;
        string repo = BuiltContent.Repo();
        ClientContext.Reset();
        EngineState.Reset();
        BuiltContent.LoadUiAndTables(repo);
        using var backend = new RaylibBackend();
        backend.Window.Open(640, 360, "Map change textures");
        using var drawer = new RaylibUIDrawer();
        var list = new UIDrawList();
        var field = typeof(RaylibUIDrawer).GetField("_textures", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        int Held() => ((System.Collections.ICollection)field.GetValue(drawer)!).Count;
        var rng = new Random(7);

        void Show(Image? image, int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                list.Clear();
                if (image != null) list.Quad(image, 0, 0, 320, 180, 0, 0, 1, 1, 0xFFFFFFFF);
                RL.BeginDrawing();
                RL.ClearBackground(Raylib_cs.Color.Black);
                drawer.Draw(list);
                RL.EndDrawing();
            }
        }

        void Arrive(string map)
        {
            string name = "loading" + rng.Next(1, LoadingFrame.PictureCount + 1).ToString(CultureInfo.InvariantCulture);
            Show(CursorImage.From(ResMgr.GetLoadingAsset(name), name), 20);
            string path = string.Format(CultureInfo.InvariantCulture, MiniMapStatic.PicturePath, map);
            Show(CursorImage.From(ResMgr.GetTexture2DAsset(path), path), 300);
        }

        long first = 0;
        for (int trip = 1; trip <= trips; trip++)
        {
            Arrive("town");
            Arrive("field");
            long heap = GC.GetTotalMemory(true);
            if (trip == 1) first = heap;
            Console.WriteLine($"trip {trip,2}: heap {heap / 1048576.0:F2} MB ({(heap - first) / 1048576.0:+0.00;-0.00} MB from the first), "
                + $"{Held()} textures held");
        }
    }
}
