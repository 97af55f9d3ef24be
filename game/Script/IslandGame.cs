using Kelvora.Engine.Inputs;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;
using LubanConfig;
using TEngineX;
using Tilvane.Isometric;

namespace GameLogic;

/// <summary>
/// The game: loads the island from content and keeps it running. Its parts live in files of
/// their own: <c>IslandGame.Loading.cs</c> (content, the save, building and showing the island),
/// <c>IslandGame.Characters.cs</c> (the player and the other figures), <c>IslandGame.Items.cs</c>
/// (the glow stones, gathering, the finish screen), <c>IslandGame.Edits.cs</c> (what an edit
/// changes), <c>IslandGame.Saving.cs</c> (saves and a new island); the lights are
/// <see cref="IslandLights"/>, the camera <see cref="IslandCamera"/>, the HUD <see cref="IslandHud"/>.
/// </summary>
public sealed partial class IslandGame : Behaviour, IPreparesWhilePending
{
    /// <summary>The layer the game's characters stand on; ground rays look at the default layer only, so they miss characters.</summary>
    public const int CharacterLayer = 8;

    /// <summary>The HUD's texts; any may be missing.</summary>
    public Text? TitleText, KeysText, ToolText, CellText, FpsText, CounterText, MessageText, VersionText, FinishText;

    /// <summary>The camera that shows the map, follows the player and picks tiles under the pointer.</summary>
    public Camera? MapCamera;

    /// <summary>The HUD's canvas, shown with the island's first frame.</summary>
    public SceneObject? HudCanvas;

    /// <summary>The finish screen, shown once every glow stone is gathered, and its two choices.</summary>
    public SceneObject? FinishPanel;

    /// <inheritdoc cref="FinishPanel"/>
    public Button? ContinueButton, NewIslandButton;

    private readonly FrameRateMeter _frameRate = new();
    private readonly ContentBatch<Texture2D> _pictures = new();
    private IslandHud? _hud;
    private IslandWorld? _world;
    private IslandWalker? _player;
    private MapEditor? _editor;
    private IslandNavigation? _navigation;
    private IslandLights? _lights;
    private float _lastRealTime;

    /// <summary>The language of the HUD, from the system language the client was started with.</summary>
    public static GameLanguage Language => Application.SystemLanguage switch
    {
        SystemLanguage.ChineseSimplified or SystemLanguage.Chinese => GameLanguage.SimplifiedChinese,
        SystemLanguage.ChineseTraditional => GameLanguage.TraditionalChinese,
        _ => GameLanguage.English,
    };

    /// <summary>The live map once loaded; null before.</summary>
    public IslandWorld? World => _world;

    /// <summary>The player once placed; null before.</summary>
    public IslandWalker? Player => _player;

    /// <summary>The island's navigation mesh once the map is live; null before.</summary>
    public IslandNavigation? Navigation => _navigation;

    /// <summary>The map editor once the map is live; null before.</summary>
    public MapEditor? Editor => _editor;

    /// <summary>The running or finished set-up; null before the game started.</summary>
    public Task? Loading { get; private set; }

    /// <summary>Whether the island is on screen (its first frame has been drawn or is being drawn).</summary>
    public bool Shown { get; private set; }

    /// <summary>The ids of the glow stones gathered.</summary>
    public IReadOnlyCollection<int> Gathered => _collected;

    /// <summary>The edits that changed the map, counting those of earlier runs.</summary>
    public int Edits => _edits;

    /// <summary>Where the map is saved; the persistent data folder unless set before the game starts.</summary>
    [NotStored] public string SavePath = "";

    protected override void Start()
    {
        UseDefaultSavePath();
        _startedAt = Time.RealTimeSinceStartup;
        // Until the island is built the launcher's last frame stays on screen: the map camera and
        // the HUD wait, so no frame shows the HUD over an empty sea.
        ShowIsland(false);
        Log.Debug($"GameScene started: game code \"{ContentVersion.Line}\" (version {ContentVersion.Number})");
        if (FinishPanel != null) FinishPanel.SetActive(false);
        ContinueButton?.OnClick.AddListener(CloseFinish);
        NewIslandButton?.OnClick.AddListener(() => StartNewIsland());
        _lastRealTime = Time.RealTimeSinceStartup;
        IslandDigest.Provide(this);
        Loading = SetUpAsync();
    }

    private void UseDefaultSavePath()
    {
        if (SavePath.Length == 0) SavePath = IslandSave.PathInDataFolder;
    }

    protected override void OnDestroyed() => _pictures.Release();

    protected override void Update()
    {
        float now = Time.RealTimeSinceStartup;
        if (_frameRate.Tick(now - _lastRealTime)) _hud?.ShowFrameRate(_frameRate);
        _lastRealTime = now;
        if (_player == null || !Shown) return;
        RefreshHud();
        if (FinishPanel is { ActiveSelf: true })
        {
            if (Input.GetKeyDown(Key.Return)) CloseFinish();
            else if (Input.GetKeyDown(Key.N)) StartNewIsland();
            return;
        }
        if (Input.GetKeyDown(Key.F5) && Save()) Say("save.done");
        WalkToPointer();
    }

    private void RefreshHud() => _hud?.Show(_editor, _player, _world, _collected.Count, _itemRows.Count);

    private void Say(string key, params object[] values) => _hud?.Say(key, values);
}
