using GameAuthoring;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Serialization;

// Writes the sample game's content folder: the static files of --source, the scene files built
// with the engine API, the hot-update assembly images and the loading backgrounds.
if (args.Length is not (4 or 6) || args[0] != "--source" || args[2] != "--out" || (args.Length == 6 && (args[4] != "--version" || args[5] is not ("1" or "2"))))
{
    Console.Error.WriteLine("Usage: Kelvora.GameAuthoring --source DIR --out DIR [--version 1|2]");
    return 2;
}
string source = Path.GetFullPath(args[1]);
string output = Path.GetFullPath(args[3]);
int version = args.Length == 6 ? int.Parse(args[5], System.Globalization.CultureInfo.InvariantCulture) : 1;
try
{
    ContentFolderWriter.Write(source, output, version);
    Console.WriteLine($"game content written to '{output}'");
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or DirectoryNotFoundException or SceneFileException)
{
    Console.Error.WriteLine($"Kelvora.GameAuthoring: {e.Message}");
    return 1;
}

namespace GameAuthoring
{
    /// <summary>Writes the content folder the content build reads.</summary>
    public static class ContentFolderWriter
    {
        /// <summary>The hot-update assemblies in load order, as content file names under "dll_update/".</summary>
        public static readonly System.Reflection.Assembly[] HotUpdateAssemblies =
        [
            typeof(TEngine.GameEvent).Assembly,
            typeof(TEngineX.KeptAliveObjects).Assembly,
            typeof(LubanConfig.TbGameText).Assembly,
            typeof(GameLogic.IslandGame).Assembly,
        ];

        /// <summary>
        /// Replaces <paramref name="output"/> with a copy of <paramref name="source"/> (the manifest
        /// and "assets/") plus "assets/GameScene.scene", the review scenes "assets/WXMiGame_N.scene", "assets/art/emblem.png",
        /// the island's files, "assets/dll_update/NAME.dll.bytes", the backgrounds "bg/loading_1.png",
        /// "bg/loading_2.png", and the installed package's pictures "package/assets/splash.png",
        /// "changelogo.png", "updatebg.png", "updatebg1.png", for content version <paramref name="version"/>.
        /// </summary>
        public static void Write(string source, string output, int version)
        {
            if (!Directory.Exists(source)) throw new DirectoryNotFoundException($"content source folder '{source}' does not exist");
            if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
            foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
                CopyFile(file, Path.Combine(output, Path.GetRelativePath(source, file)));
            string assets = Path.Combine(output, "assets");

            foreach (var assembly in HotUpdateAssemblies)
                CopyFile(assembly.Location, Path.Combine(assets, "dll_update", assembly.GetName().Name + ".dll.bytes"));

            _ = new Player(0.02f);
            IslandAuthoring.Write(assets, version);
            var scene = GameSceneAuthoring.Build();
            WriteBytes(Path.Combine(assets, GameSceneAuthoring.SceneName + ".scene"), SceneFile.SaveScene(scene, new AssetTable(), GameSceneAuthoring.SceneName + ".scene"));
            var emblemTexture = GameArt.Emblem(132);
            WriteBytes(Path.Combine(assets, "art", "emblem.png"), emblemTexture.EncodeToPng());
            var emblem = Sprite.Create(emblemTexture, new Rect(0, 0, emblemTexture.Width, emblemTexture.Height), new(0.5f, 0.5f));
            var addresses = new AssetTable().Add(ReviewSceneAuthoring.EmblemAddress, emblem);
            foreach (int gameType in ReviewSceneAuthoring.GameTypes)
            {
                string name = ReviewSceneAuthoring.SceneName(gameType) + ".scene";
                WriteBytes(Path.Combine(assets, name), SceneFile.SaveScene(ReviewSceneAuthoring.Build(gameType, emblem), addresses, name));
            }

            // The installed package's own pictures, which the launcher's update screen shows when they are there
            // (its background at the launcher's portrait package size, 960 × 1920).
            string packageAssets = Path.Combine(output, "package", "assets");
            WriteBytes(Path.Combine(packageAssets, "splash.png"), GameArt.Emblem(420).EncodeToPng());
            WriteBytes(Path.Combine(packageAssets, "changelogo.png"), GameArt.Emblem(300).EncodeToPng());
            WriteBytes(Path.Combine(packageAssets, "updatebg.png"), GameArt.Background(960, 1920, Color.Hex(0x1F4A52), Color.Hex(0x0B1A22), 1).EncodeToPng());
            WriteBytes(Path.Combine(packageAssets, "updatebg1.png"), GameArt.Background(1160, 320, Color.Hex(0x25525A), Color.Hex(0x112A31), 3).EncodeToPng());

            // Drawn at the launcher's reference resolution: the update screen fits a picture to the canvas by its own size.
            WriteBytes(Path.Combine(output, "bg", "loading_1.png"), GameArt.Background(1920, 1080, Color.Hex(0x1F4A6E), Color.Hex(0x0C1A2A), 0).EncodeToPng());
            WriteBytes(Path.Combine(output, "bg", "loading_2.png"), GameArt.Background(1920, 1080, Color.Hex(0x24506A), Color.Hex(0x0E1620), 2).EncodeToPng());
        }

        private static void CopyFile(string from, string to)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(from, to, overwrite: true);
        }

        private static void WriteBytes(string path, byte[] bytes)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }
}
