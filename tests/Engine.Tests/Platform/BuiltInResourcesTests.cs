/*
 * Checks the built-in texts, which are loaded from a folder or registered one by one and then
 * looked up by relative path without extension. A new Player at the start of each test clears what
 * was registered before.
 */
using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Tests.Platform;

public class BuiltInResourcesTests
{
    [Fact]
    public void Texts_are_found_by_name_without_extension()
    {
        new Player(0.1f);
        using var folder = new TempFolder();
        // Starts with a byte order mark, which must be gone from the loaded text.
        File.WriteAllText(folder.File("buildconfig.json"), "\uFEFF{\"IsUpdate\":true}");
        Directory.CreateDirectory(folder.File("launcher"));
        File.WriteAllText(folder.File("launcher/server.txt"), "服务器");
        // Without its extension this name is empty; looking up "" must still give null.
        File.WriteAllText(folder.File(".gitkeep"), "");

        BuiltInResources.LoadFolder(folder.Path);
        BuiltInResources.Register("assetbundle", "a\r\nb");

        Assert.Equal("{\"IsUpdate\":true}", BuiltInResources.LoadText("buildconfig"));
        Assert.Equal("服务器", BuiltInResources.LoadText("launcher/server"));
        Assert.Equal("a\r\nb", BuiltInResources.LoadText("assetbundle"));
        Assert.Null(BuiltInResources.LoadText("buildconfig.json"));
        // Names are case-sensitive, and a file in a subfolder is found only with its folder.
        Assert.Null(BuiltInResources.LoadText("BuildConfig"));
        Assert.Null(BuiltInResources.LoadText("server"));
        Assert.Null(BuiltInResources.LoadText(""));
    }

    [Fact]
    public void A_folder_with_two_files_of_one_name_is_refused_whole()
    {
        new Player(0.1f);
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("buildconfig.json"), "{}");
        File.WriteAllText(folder.File("buildconfig.txt"), "{}");
        // Has no clash itself, yet must not be loaded: one duplicate name rejects the whole
        // folder.
        File.WriteAllText(folder.File("server.json"), "{}");

        var error = Assert.Throws<InvalidDataException>(() => BuiltInResources.LoadFolder(folder.Path));
        Assert.Contains("buildconfig.json", error.Message);
        Assert.Contains("buildconfig.txt", error.Message);
        Assert.Null(BuiltInResources.LoadText("server"));
        Assert.Throws<DirectoryNotFoundException>(() => BuiltInResources.LoadFolder(folder.File("missing")));
    }
}
