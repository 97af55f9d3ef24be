using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;
using static GameAuthoring.GameSceneAuthoring;

namespace GameAuthoring;

/// <summary>
/// Builds the review scenes "WXMiGame_N": the small, self-contained scene a browser build enters
/// instead of the game while that build is under review by the mini-game platform. It uses only
/// engine components, so it needs none of the game's code.
/// </summary>
public static class ReviewSceneAuthoring
{
    /// <summary>Prefix of a review scene's name; the game type follows it.</summary>
    public const string NamePrefix = "WXMiGame_";

    /// <summary>Address of the emblem picture the review scenes show.</summary>
    public const string EmblemAddress = "Assets/AssetPackage/art/emblem.png";

    /// <summary>The game types the sample ships review scenes for.</summary>
    public static readonly int[] GameTypes = [0, 1];

    private static readonly Color Backdrop = Color.Hex(0x0F2A2E);
    private static readonly Color Card = Color.Hex(0x17393F);
    private static readonly Color Ink = Color.Hex(0xEAF6F3);
    private static readonly Color Muted = Color.Hex(0x9CC2BB);
    private static readonly Color Accent = Color.Hex(0xF2C66D);

    /// <summary>The scene name of game type <paramref name="gameType"/>.</summary>
    public static string SceneName(int gameType) => NamePrefix + gameType.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Builds the review scene of <paramref name="gameType"/> into a pending scene, showing <paramref name="emblem"/>.</summary>
    public static Scene Build(int gameType, Sprite emblem)
    {
        var scene = SceneManager.CreatePendingScene(SceneName(gameType));
        var cameraObject = new SceneObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.BackgroundColor = Backdrop;

        var canvasObject = ScreenCanvas.Create("ReviewCanvas", scene, new Vector2(1280, 720), sortingOrder: 1);

        var card = Widget("Card", canvasObject, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -10), new(620, 520));
        card.AddComponent<Image>().Color = Card;
        var band = Widget("Band", card, new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 8));
        band.AddComponent<Image>().Color = Accent;
        var emblemObject = Widget("Emblem", card, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -40), new(emblem.Rect.Width, emblem.Rect.Height));
        emblemObject.AddComponent<Image>().Sprite = emblem;

        Label(card, "Title", "Kelvora 小游戏", 40, Ink, new(0, -20), 56);
        Label(card, "Subtitle", "审核版本 · Review edition", 22, Accent, new(0, -70), 34);
        Label(card, "Body", "欢迎体验！本版本供平台审核使用。", 22, Muted, new(0, -130), 34);
        Label(card, "Type", $"game type {gameType}", 16, Muted, new(0, -220), 26);
        return scene;
    }
}
