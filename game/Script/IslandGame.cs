using System.Numerics;
using System.Text.Json.Nodes;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Content;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Navigation;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;
using LubanConfig;
using TEngine;
using TEngineX;
using Tilvane.Isometric;
using Tilvane.Util;

namespace GameLogic;

/// <summary>
/// The game: loads the island, its tile sets, texts and pictures from content, restores the saved
/// map when there is a readable one, and runs the walk, the gathering of the glow stones, the map
/// editing, the saves and the HUD. Everything it loads is named by address below.
/// </summary>
public sealed class IslandGame : Behaviour
{
    public const string MapAddress = ContentSystem.AddressPrefix + "map/island.json";
    public const string TileSetsAddress = ContentSystem.AddressPrefix + "tables/tilesets.json";
    public const string TextsAddress = ContentSystem.AddressPrefix + "config/texts.json";
    public const string PlayerPicture = ContentSystem.AddressPrefix + "characters/player.png";
    public const string ItemPicture = ContentSystem.AddressPrefix + "characters/glowstone.png";
    public const string GlowPicture = ContentSystem.AddressPrefix + "characters/glow.png";
    public const string FollowerPicture = ContentSystem.AddressPrefix + "characters/follower.png";
    public const string WandererPicture = ContentSystem.AddressPrefix + "characters/wanderer.png";

    /// <summary>The layer the game's characters stand on; ground rays look at the default layer only, so they miss characters.</summary>
    public const int CharacterLayer = 8;

    /// <summary>Names of the root objects the launcher keeps alive across the load of the game scene; the game removes them.</summary>
    public static readonly string[] LauncherRootNames = ["Canvas", "Camera"];

    /// <summary>The HUD's texts; any may be missing.</summary>
    public Text? TitleText, KeysText, ToolText, CellText, FpsText, CounterText, MessageText, VersionText, FinishText;

    /// <summary>The camera that shows the map, follows the player and picks tiles under the pointer.</summary>
    public Camera? MapCamera;

    /// <summary>The finish screen, shown once every glow stone is gathered.</summary>
    public SceneObject? FinishPanel;

    private readonly FrameRateMeter _frameRate = new();
    private IsoLight? _lantern, _evening;
    private readonly ContentBatch<Texture2D> _pictures = new();
    private TbGameText? _texts;
    private IslandWorld? _world;
    private IslandMap? _contentMap;
    private IslandWalker? _player;
    private MapEditor? _editor;
    private IslandNavigation? _navigation;
    private readonly List<GlowItem> _items = new();
    private readonly List<Standee> _characters = new();
    private readonly HashSet<int> _collected = new();
    private List<MapItem> _itemRows = new();
    private bool _maySave = true;
    private int _edits;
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

    /// <summary>The character that follows the player once placed; null before (or on a map with no room for it).</summary>
    public IsometricCharacterController? Follower { get; private set; }

    /// <summary>The character that roams the navigation mesh once placed; null before.</summary>
    public IslandWanderer? Wanderer { get; private set; }

    /// <summary>The keeper walking round its post; null until the island is placed or when its cell cannot be stood on.</summary>
    public SceneObject? Keeper { get; private set; }

    /// <summary>The name of the map character who walks rather than stands.</summary>
    public const string KeeperName = "Keeper";

    /// <summary>The map editor once the map is live; null before.</summary>
    public MapEditor? Editor => _editor;

    /// <summary>The running or finished set-up; null before the game started.</summary>
    public Task? Loading { get; private set; }

    /// <summary>How many glow stones are gathered, and how many the map has.</summary>
    public (int Gathered, int Total) Progress => (_collected.Count, _itemRows.Count);

    /// <summary>The ids of the glow stones gathered.</summary>
    public IReadOnlyCollection<int> Gathered => _collected;

    /// <summary>The edits that changed the map, counting those of earlier runs.</summary>
    public int Edits => _edits;

    /// <summary>Where the map is saved; the persistent data folder unless set before the game starts.</summary>
    [NotStored] public string SavePath = "";

    protected override void Start()
    {
        int removed = LauncherRootNames.Sum(KeptAliveObjects.DestroyRoots);
        if (SavePath.Length == 0) SavePath = IslandSave.PathInDataFolder;
        Log.Debug($"GameScene started: {removed} launcher objects removed; game code \"{ContentVersion.Line}\" (version {ContentVersion.Number})");
        if (VersionText != null) VersionText.Value = ContentVersion.Line;
        if (FinishPanel != null) FinishPanel.SetActive(false);
        GameEvent.Send(new GameStarted(SceneObject.Scene.Name, removed));
        _lastRealTime = Time.RealTimeSinceStartup;
        IslandDigest.Provide(this);
        Loading = SetUpAsync();
    }

    protected override void OnDestroyed() => _pictures.Release();

    private async Task SetUpAsync()
    {
        try
        {
            var texts = ContentSystem.LoadAssetAsync<string>(TextsAddress);
            var tileTable = ContentSystem.LoadAssetAsync<string>(TileSetsAddress);
            var mapText = ContentSystem.LoadAssetAsync<string>(MapAddress);
            _texts = TbGameText.Parse(await texts ?? "", TextsAddress);
            var table = TbTileSet.Parse(await tileTable ?? "", TileSetsAddress);
            _contentMap = IslandMap.FromJson(JsonNode.Parse(await mapText ?? "") as JsonObject ?? throw new FormatException($"{MapAddress}: not a JSON object"), MapAddress);
            texts.Release();
            tileTable.Release();
            mapText.Release();
            ApplyStaticTexts();

            var propPictures = _contentMap.Props.Concat(_contentMap.Characters).Select(p => p.Picture);
            await _pictures.LoadAsync(table.PictureAddresses().Concat(propPictures).Concat([PlayerPicture, ItemPicture, GlowPicture, FollowerPicture, WandererPicture]));
            var sets = new IslandTileSets(table, _pictures.Loaded);

            var lookup = IslandSave.Load(SavePath);
            _maySave = lookup.MaySave;
            var map = lookup.Map ?? _contentMap;
            if (lookup.Problem != null)
            {
                Log.Warning(lookup.Problem);
                Say(lookup.MaySave ? "save.unreadable" : "save.newer", lookup.Problem);
            }
            else if (lookup.Map != null)
            {
                Log.Debug($"saved map loaded from '{SavePath}' ({lookup.Map.Tiles.Count} tiles)");
                Say("save.loaded");
            }

            _world = new IslandWorld(SceneObject.Scene, map, sets, SpritesOf(_contentMap.Props.Concat(map.Props).Select(p => p.Picture), new Vector2(0.5f, 0.1f)));
            await Frames.NextFrame();
            _world.RefreshTileSprites();
            _navigation = IslandNavigation.Attach(SceneObject.Scene, _world, sets);
            _navigation.Rebuilt = SeatMeshWalkers;
            _itemRows = map.Items.ToList();
            foreach (var id in map.Collected) _collected.Add(id);
            _edits = map.Edits;
            PlaceItems();
            PlaceCharacters(_contentMap.Characters);
            PlacePlayer(map.Player);
            PlaceCompanions();
            AddLights();
            _editor = SceneObject.AddComponent<MapEditor>();
            _editor.World = _world;
            _editor.View = MapCamera;
            _editor.Edited = OnEdited;
            RefreshHud();
            Log.Debug($"island ready: {_world.TileCount} tiles, {_itemRows.Count} glow stones, {_collected.Count} gathered");
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ContentException or System.Text.Json.JsonException)
        {
            Log.Error($"the island could not be set up: {e.Message}");
            if (MessageText != null)
            {
                MessageText.Color = new Color(1f, 0.5f, 0.45f);
                MessageText.Value = "The island could not be loaded: " + e.Message;
            }
        }
    }

    private Dictionary<string, Sprite> SpritesOf(IEnumerable<string> addresses, Vector2 pivot)
    {
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var address in addresses.Distinct(StringComparer.Ordinal))
            if (_pictures.Loaded.TryGetValue(address, out var texture)) sprites[address] = SpriteOf(texture, pivot);
        return sprites;
    }

    private static Sprite SpriteOf(Texture2D texture, Vector2 pivot) =>
        Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), pivot, 32f / 0.70710678f);

    private SceneObject Figure(string name, string picture, Vector2 pivot, Vector3 lift)
    {
        var root = new SceneObject(name, SceneObject.Scene);
        root.AddComponent<IsometricSortingOrder>();
        var art = new SceneObject(name + " Sprite", SceneObject.Scene);
        art.AddComponent<SpriteRenderer>().Sprite = SpriteOf(_pictures.Loaded[picture], pivot);
        art.Transform.SetParent(root.Transform, false);
        art.Transform.LocalPosition = lift;
        art.Transform.Rotation = _world!.Facing;
        return root;
    }

    /// <summary>The player: a capsule character on the character layer (so ground rays pass through it), walked by the keys.</summary>
    private void PlacePlayer((int X, int Z) cell)
    {
        Layers.SetName(CharacterLayer, "Character");
        var root = CharacterFigure("Player", PlayerPicture, cell);
        IslandWalker.AddCapsule(root);
        _player = root.AddComponent<IslandWalker>();
        _player.fSpeed = 3f;
        _player.World = _world;
        _player.PlaceAt(cell.X, cell.Z);
        _player.Stepped = OnStepped;
        var keys = new SceneObject("Key Input", SceneObject.Scene).AddComponent<KeyInputAssist>();
        keys.target = _player;
        // The left button belongs to the edit tools; the game walks on the right button itself.
        keys.bUseClickToPathfinding = false;
    }

    /// <summary>The follower, who keeps a little way behind the player, and the wanderer, who roams the navigation mesh.</summary>
    private void PlaceCompanions()
    {
        var cells = CellsNearPlayer(2, 4);
        if (cells.Count == 0) return;
        var followerRoot = CharacterFigure("Follower", FollowerPicture, cells[0]);
        IslandWalker.AddCapsule(followerRoot);
        var follower = followerRoot.AddComponent<IsometricCharacterController>();
        follower.bSnapToGroundGrid = false;
        follower.b8DirectionalMovement = true;
        follower.fSpeed = 2.6f;
        // Without a footprint its sorting adjustment stays 0 and a higher column's edge covers it.
        follower.bUseCustomColliderSize = true;
        var finder = followerRoot.AddComponent<SimplePathfinder>();
        finder.fKeepRangeFromTarget = 1.5f;
        follower.pathFinder = finder;
        finder.Follow(_player!.Transform);
        finder.isActive = true;
        Follower = follower;

        var wandererRoot = CharacterFigure("Wanderer", WandererPicture, cells[^1]);
        var agent = wandererRoot.AddComponent<NavMeshAgent>();
        agent.Radius = 0.25f;
        agent.Height = 0.9f;
        var mover = wandererRoot.AddComponent<IslandNavMover>();
        mover.fSpeed = 1.6f;
        var wanderer = wandererRoot.AddComponent<IslandWanderer>();
        wanderer.World = _world;
        wanderer.Mover = mover;
        Wanderer = wanderer;
    }

    /// <summary>Standable cells a few steps from the player (nearest first) that the player can walk to.</summary>
    private List<(int X, int Z)> CellsNearPlayer(int nearest, int farthest)
    {
        var found = new List<(int X, int Z)>();
        var (px, pz) = _player!.Cell;
        for (int d = nearest; d <= farthest; d++)
            for (int dx = -d; dx <= d; dx++)
                foreach (int dz in new[] { d - Math.Abs(dx), -(d - Math.Abs(dx)) }.Distinct())
                    if (_world!.WayBetween(_player.Cell, (px + dx, pz + dz)) != null) found.Add((px + dx, pz + dz));
        return found;
    }

    /// <summary>A figure on the character layer standing on the top of <paramref name="cell"/>.</summary>
    private SceneObject CharacterFigure(string name, string picture, (int X, int Z) cell)
    {
        var root = Figure(name, picture, new Vector2(0.5f, 0.06f), Vector3.Zero);
        root.Layer = CharacterLayer;
        foreach (var child in root.Transform.Children) child.SceneObject.Layer = CharacterLayer;
        root.Transform.Position = new Vector3(cell.X, (_world!.SurfaceAt(cell.X, cell.Z) ?? 1f) + 0.05f, cell.Z);
        root.AddComponent<Iso2DCharacter>();
        return root;
    }

    /// <summary>A right click walks the player to the column under the pointer, along the fewest steps.</summary>
    private void WalkToPointer()
    {
        if (_player == null || _world == null || !Input.GetMouseButtonDown(1) || (MapCamera ?? Camera.Main) is not { } camera) return;
        if (IsoTileEdits.TileAt(camera, Input.MousePosition) is not { } tile) return;
        var (x, z) = IslandWorld.CellOf(IsometricUtility.FindTop(tile) ?? tile);
        if (!_player.WalkTo(x, z)) Say("walk.unreachable", IslandMap.CellText(x, z));
    }

    private void PlaceItems()
    {
        foreach (var row in _itemRows.Where(r => !_collected.Contains(r.Id)))
        {
            var root = Figure($"Glow Stone {row.Id}", ItemPicture, new Vector2(0.5f, 0.1f), Vector3.Zero);
            var glow = new SceneObject("Glow", SceneObject.Scene);
            var glowRenderer = glow.AddComponent<SpriteRenderer>();
            glowRenderer.Sprite = SpriteOf(_pictures.Loaded[GlowPicture], new Vector2(0.5f, 0.5f));
            glow.Transform.SetParent(root.Transform, false);
            glow.Transform.LocalPosition = new Vector3(0, 0.25f, 0);
            glow.Transform.Rotation = _world!.Facing;
            var item = root.AddComponent<GlowItem>();
            item.Id = row.Id;
            item.X = row.X;
            item.Z = row.Z;
            item.Glow = glowRenderer;
            item.Surface = _world.SurfaceAt(row.X, row.Z) ?? 1f;
            AddSparkles(root);
            _items.Add(item);
        }
    }

    /// <summary>Small glints rising from a glow stone, sorted with it among the tiles.</summary>
    private void AddSparkles(SceneObject stone)
    {
        var emitter = new SceneObject("Sparkles", SceneObject.Scene);
        emitter.Transform.SetParent(stone.Transform, false);
        emitter.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        // Shapes emit along local +z: turned to rise.
        emitter.Transform.Rotation = Rotation.Euler(-90f, 0f, 0f);
        var sparkles = emitter.AddComponent<ParticleSystem>();
        sparkles.SimulationSpace = ParticleSimulationSpace.World;
        sparkles.StartColor = new MinMaxGradient(new Color(0.85f, 1f, 1f, 1f), new Color(0.6f, 0.95f, 1f, 0.8f));
        sparkles.StartLifetime = 1.4f;
        sparkles.StartSpeed = 0.45f;
        sparkles.StartSize = 0.35f;
        sparkles.EmissionRateOverTime = 8f;
        sparkles.MaxParticles = 16;
        sparkles.Shape = ParticleShape.Default with { Angle = 25f, Radius = 0.2f };
        var renderer = emitter.AddComponent<ParticleSystemRenderer>();
        renderer.Sprite = SpriteOf(_pictures.Loaded[GlowPicture], new Vector2(0.5f, 0.5f));
        emitter.AddComponent<ParticleSortingTrick>();
        var sorting = stone.GetComponent<IsometricSortingOrder>()!;
        sorting.update_Child(true);
        sorting.Update_SortingOrder(true);
    }

    private void PlaceCharacters(IEnumerable<MapProp> characters)
    {
        foreach (var row in characters)
        {
            if (row.Name == KeeperName && _world!.IsStandable(row.X, row.Z))
            {
                Keeper = PlaceKeeper(row);
                continue;
            }
            var root = Figure(row.Name, row.Picture, new Vector2(0.5f, 0.06f), Vector3.Zero);
            var standee = root.AddComponent<Standee>();
            standee.X = row.X;
            standee.Z = row.Z;
            standee.Surface = _world!.SurfaceAt(row.X, row.Z) ?? 1f;
            _characters.Add(standee);
        }
    }

    /// <summary>The keeper, standing on its post's cell and strolling round it.</summary>
    private SceneObject PlaceKeeper(MapProp row)
    {
        var root = CharacterFigure(row.Name, row.Picture, (row.X, row.Z));
        IslandKeeper.Equip(root, _world!);
        return root;
    }

    /// <summary>
    /// The island lies in evening light, so the player's lantern visibly warms the tiles round it
    /// as it walks and each glow stone lights the tiles beside it in cyan.
    /// </summary>
    private void AddLights()
    {
        // Late afternoon over the whole island: a light can only warm what is darker than white.
        _evening = Light("Evening", SceneObject.Transform, Vector3.Zero, IsoLight.ApplyType.Multiply, EveningColour, 1f, 1f, 1000f, 0);
        _evening.AddTarget_All();
        _lantern = Light("Lantern", _player!.Transform, new Vector3(0, 1.2f, 0), IsoLight.ApplyType.Positive, new Color(1f, 0.85f, 0.45f), 0.75f, 0f, 3.2f, 1);
        _lantern.AxisWeightForDistance = new Vector3(1f, 0.5f, 1f);
        _lantern.AddTarget_All();
        foreach (var item in _items)
        {
            var glow = Light("Glow Light", item.Transform, new Vector3(0, 0.3f, 0), IsoLight.ApplyType.Positive, new Color(0.35f, 0.85f, 1f), 0.8f, 0f, GlowReach, 2);
            foreach (var part in SceneObject.FindObjectsOfType<Iso2DBase>())
                if (Vector3.Distance(part.Transform.Position, new Vector3(item.X, item.Surface, item.Z)) <= GlowReach) glow.AddTarget(part.SceneObject, false);
        }
    }

    private static readonly Color EveningColour = new(0.84f, 0.8f, 0.86f);

    /// <summary>How far a glow stone's light reaches, in world units.</summary>
    private const float GlowReach = 2.5f;

    /// <summary>A light under <paramref name="parent"/> whose strength goes from <paramref name="alphaNear"/> at the light to <paramref name="alphaFar"/> at <paramref name="range"/>.</summary>
    private IsoLight Light(string name, Transform parent, Vector3 offset, IsoLight.ApplyType type, Color colour, float alphaNear, float alphaFar, float range, int priority)
    {
        var obj = new SceneObject(name, SceneObject.Scene);
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = offset;
        var light = obj.AddComponent<IsoLight>();
        light.type = type;
        var fade = new Gradient();
        fade.SetKeys([new(colour, 0f), new(colour, 1f)], [new(alphaNear, 0f), new(alphaFar, 1f)]);
        light.color = fade;
        light.colorCurveRange = new Vector2(0f, range);
        light.UniquePriority = priority;
        return light;
    }

    private void OnStepped((int X, int Z) cell)
    {
        foreach (var item in _items.ToArray())
        {
            if (item.X != cell.X || item.Z != cell.Z) continue;
            _collected.Add(item.Id);
            _items.Remove(item);
            SceneObject.Destroy(item.SceneObject);
            Say("gathered");
            Save();
            if (_collected.Count == _itemRows.Count) ShowFinish();
        }
        RefreshHud();
    }

    private void OnEdited(MapEdit edit)
    {
        Log.Debug($"edit: {edit.Line}");
        if (MessageText != null) MessageText.Value = EditText(edit);
        if (!edit.Changed) return;
        _edits++;
        _navigation?.TilesChanged();
        foreach (var item in _items) item.Surface = _world!.SurfaceAt(item.X, item.Z) ?? item.Surface;
        foreach (var standee in _characters) standee.Surface = _world!.SurfaceAt(standee.X, standee.Z) ?? standee.Surface;
        // A raised column would hold the player or the follower inside it: lift them onto the new top (a lowered one is left to the fall).
        if (_player != null && _world!.SurfaceAt(_player.Cell.X, _player.Cell.Z) is float top && _player.Transform.Position.Y < top - 0.01f)
            _player.PlaceAt(_player.Cell.X, _player.Cell.Z);
        if (Follower.Alive() is { } follower)
        {
            var p = follower.Transform.Position;
            if (_world!.SurfaceAt((int)MathF.Round(p.X), (int)MathF.Round(p.Z)) is float under && p.Y < under - 0.01f)
                follower.Transform.Position = p with { Y = under + 0.05f };
        }
        // Copies made by the edit are new sprites for the island-wide lights.
        _evening?.AddTarget_All();
        _lantern?.AddTarget_All();
        Save();
        RefreshHud();
    }

    /// <summary>The line the HUD shows for an edit, in the game's language.</summary>
    private string EditText(MapEdit edit)
    {
        if (_texts == null) return edit.Line;
        string cell = IslandMap.CellText(edit.Cell.X, edit.Cell.Z);
        if (!edit.Changed) return _texts.Get("edit.unchanged", Language, cell);
        string height = edit.HeightAfter.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
        return edit.MovedFrom is { } from
            ? _texts.Get("edit.move", Language, IslandMap.CellText(from.X, from.Z), cell, height)
            : _texts.Get("edit." + edit.Tool.ToString().ToLowerInvariant(), Language, cell, height);
    }

    /// <summary>The walkers on the navigation mesh stand on their columns' tops again once the mesh follows an edit.</summary>
    private void SeatMeshWalkers()
    {
        Wanderer.Alive()?.StandOnCellTop();
        Keeper.Alive()?.GetComponent<IslandWanderer>()?.StandOnCellTop();
    }

    /// <summary>Saves the map now; false (with the reason in the HUD) when this run may not save or the write failed.</summary>
    public bool Save()
    {
        if (_world == null || _player == null || !_maySave) return false;
        try
        {
            IslandSave.Save(SavePath, _world.Snapshot(_player.Cell, _itemRows, _collected, _edits));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"saving the map to '{SavePath}' failed: {e.Message}");
            Say("save.failed", e.Message);
            return false;
        }
    }

    private void ShowFinish()
    {
        if (FinishPanel == null) return;
        FinishPanel.SetActive(true);
        if (FinishText != null && _texts != null)
            FinishText.Value = _texts.Get("finish.title", Language) + "\n\n" + _texts.Get("finish.body", Language, _collected.Count, _edits);
    }

    protected override void Update()
    {
        float now = Time.RealTimeSinceStartup;
        if (_frameRate.Tick(now - _lastRealTime) && FpsText != null && _texts != null)
            FpsText.Value = _texts.Get("hud.fps", Language, _frameRate.FramesPerSecond.ToString("0"), _frameRate.FrameMilliseconds.ToString("0.0"));
        _lastRealTime = now;
        if (_player == null) return;
        if (Input.GetKeyDown(Key.F5) && Save()) Say("save.done");
        WalkToPointer();
        FollowPlayer();
        RefreshHud();
    }

    private void FollowPlayer()
    {
        if (MapCamera is not { } camera || _player == null) return;
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        var wanted = _player.Transform.Position + new Vector3(0, 0.5f, 0) - forward * 60f;
        var position = camera.Transform.Position;
        float follow = 1f - MathF.Exp(-6f * Time.DeltaTime);
        camera.Transform.Position = Vector3.Distance(position, wanted) > 30f ? wanted : Vector3.Lerp(position, wanted, follow);
    }

    private void ApplyStaticTexts()
    {
        if (_texts == null) return;
        if (TitleText != null) TitleText.Value = _texts.Get("hud.title", Language);
        if (KeysText != null) KeysText.Value = _texts.Get("hud.keys", Language);
    }

    private void RefreshHud()
    {
        if (_texts == null) return;
        var language = Language;
        if (ToolText != null && _editor != null)
        {
            string tool = _texts.Get("tool." + _editor.Tool.ToString().ToLowerInvariant(), language);
            ToolText.Value = _texts.Get(_editor.Picked != null ? "hud.tool.picked" : "hud.tool", language, tool);
        }
        if (CellText != null && _player != null && _world != null)
            CellText.Value = _texts.Get("hud.cell", language, IslandMap.CellText(_player.Cell.X, _player.Cell.Z), (_world.SurfaceAt(_player.Cell.X, _player.Cell.Z) ?? 0).ToString("0.##"));
        if (CounterText != null) CounterText.Value = _texts.Get("hud.counter", language, _collected.Count, _itemRows.Count);
    }

    private void Say(string key, params object[] values)
    {
        if (MessageText != null && _texts != null) MessageText.Value = _texts.Get(key, Language, values);
    }
}
