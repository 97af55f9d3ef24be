using System.Numerics;
using System.Text;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Serialization;

internal static class Fixture
{
    public static Sprite MakeSprite(string name)
    {
        var texture = new Texture2D(4, 4) { Name = name };
        return Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
    }

    public static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    public static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>Every root object in every loaded scene, in the template store and in the pending scenes a test kept.</summary>
    public static int ObjectsEverywhere() =>
        SceneManager.LoadedScenes.Sum(s => s.RootCount) + Scene.Templates.Roots.Count;
}
