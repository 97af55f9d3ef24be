using Kelvora.Engine.Content;

namespace Kelvora.Drills;

/// <summary>Signs changed content with the sample build's own key, as someone holding the key (or a careless release) would.</summary>
public static class Signing
{
    /// <summary>The sample build's private key, made by its first build.</summary>
    public static string KeyFile(Tools tools) => Path.Combine(tools.ContentFolder, "signing", "content-signing.pem");

    /// <summary>Writes a new signature beside <paramref name="file"/>, for its name as <paramref name="release"/>.</summary>
    public static void Resign(Tools tools, string file, long release) =>
        File.WriteAllText(file + ContentSignature.Extension, ContentSignature.Sign(File.ReadAllBytes(file), Path.GetFileName(file), release, File.ReadAllText(KeyFile(tools))));
}
