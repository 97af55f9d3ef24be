using System.Numerics;
using System.Text.Json.Nodes;
using Kelvora.Engine.Content;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using LubanConfig;
using TEngine;
using TEngineX;

namespace GameLogic;

// Loading: the texts, tables, map and pictures from content, the save, building the island and
// showing it in one frame once it is whole.
public sealed partial class IslandGame
{
    public const string MapAddress = ContentSystem.AddressPrefix + "map/island.json";
    public const string TileSetsAddress = ContentSystem.AddressPrefix + "tables/tilesets.json";
    public const string TextsAddress = ContentSystem.AddressPrefix + "config/texts.json";
    public const string PlayerPicture = ContentSystem.AddressPrefix + "characters/player.png";
    public const string ItemPicture = ContentSystem.AddressPrefix + "characters/glowstone.png";
    public const string GlowPicture = ContentSystem.AddressPrefix + "characters/glow.png";
    public const string FollowerPicture = ContentSystem.AddressPrefix + "characters/follower.png";
    public const string WandererPicture = ContentSystem.AddressPrefix + "characters/wanderer.png";

    /// <summary>The frame mark of the island's first frame (start-up is measured up to it).</summary>
    public const string ShownMark = "island shown";

    /// <summary>Names of the root objects the launcher keeps alive across the load of the game scene; the game removes them when it shows the island.</summary>
    public static readonly string[] LauncherRootNames = ["Canvas", "Camera"];

    private IslandMap? _contentMap;
    private IslandTileSets? _sets;
    private readonly List<SceneObject> _built = new();
    // The island built while the scene waited to be activated, or that work under way; null without one.
    private Task<IslandMap>? _prepared;
    private float _startedAt;

    /// <summary>Seconds from the game scene's start to the island's first frame; null until it is shown.</summary>
    public float? SecondsToFirstFrame { get; private set; }

    /// <summary>
    /// While the scene waits behind the launcher's notice (preloaded), the content is loaded, the
    /// save read and the tiles built into it: they wake with the scene, and the start goes on from
    /// there, so the time between the launcher's last frame and the island's first is the rest.
    /// </summary>
    public void PrepareWhilePending() => _prepared = PrepareAsync();

    private async Task<IslandMap> PrepareAsync()
    {
        UseDefaultSavePath();
        await LoadContentAsync();
        var map = LoadSave();
        Build(map);
        return map;
    }

    /// <summary>Loads what is not loaded yet and builds the island: the saved one, or with <paramref name="fresh"/> the content's (saved once shown).</summary>
    private async Task SetUpAsync(bool fresh = false)
    {
        try
        {
            IslandMap map;
            if (!fresh && _prepared is { } prepared)
            {
                _prepared = null;
                map = await prepared;
            }
            else
            {
                if (_contentMap == null) await LoadContentAsync();
                map = fresh ? _contentMap! : LoadSave();
                Build(map);
            }
            // The tiles choose their sprites from their neighbours, found through the colliders,
            // which reach their places with the next frame's transform work; the navigation mesh
            // is built from the colliders too, in the background while the rest is placed.
            await Frames.NextFrame();
            StartNavigation();
            _world!.RefreshTileSprites();
            PlaceItems();
            PlacePlayer(map.Player);
            // The walkers on the mesh look for it as they are placed.
            while (!_navigation!.IsCurrent) await Frames.NextFrame();
            PlaceWalkersAndLights();
            // The sprites chosen above are put on in this frame's update: the island is whole in the next.
            await Frames.NextFrame();
            Reveal();
            if (fresh && Save()) Say("island.new");
            Log.Debug($"island ready: {_world.TileCount} tiles, {_itemRows.Count} glow stones, {_collected.Count} gathered");
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ContentException or System.Text.Json.JsonException)
        {
            Log.Error($"the island could not be set up: {e.Message}");
            // Nothing to keep the launcher's frame for: the HUD says what went wrong.
            ShowIsland(true);
            if (MessageText != null)
            {
                MessageText.Color = new Color(1f, 0.5f, 0.45f);
                MessageText.Value = "The island could not be loaded: " + e.Message;
            }
        }
    }

    /// <summary>The texts, the tile set table, the map and every picture they name; each group waited for once.</summary>
    private async Task LoadContentAsync()
    {
        var tables = new ContentBatch<string>();
        try
        {
            await tables.LoadAsync([TextsAddress, TileSetsAddress, MapAddress]);
            var texts = TbGameText.Parse(tables.Loaded[TextsAddress], TextsAddress);
            _hud = new IslandHud(this, texts, Language);
            var table = TbTileSet.Parse(tables.Loaded[TileSetsAddress], TileSetsAddress);
            _contentMap = IslandMap.FromJson(JsonNode.Parse(tables.Loaded[MapAddress]) as JsonObject ?? throw new FormatException($"{MapAddress}: not a JSON object"), MapAddress);
            var propPictures = _contentMap.Props.Concat(_contentMap.Characters).Select(p => p.Picture);
            await _pictures.LoadAsync(table.PictureAddresses().Concat(propPictures).Concat([PlayerPicture, ItemPicture, GlowPicture, FollowerPicture, WandererPicture]));
            _sets = new IslandTileSets(table, _pictures.Loaded);
        }
        finally
        {
            tables.Release();
        }
    }

    /// <summary>The saved map when there is a readable one, else the content's; the HUD says which and why.</summary>
    private IslandMap LoadSave()
    {
        var lookup = IslandSave.Load(SavePath);
        _maySave = lookup.MaySave;
        if (lookup.Problem != null)
        {
            Log.Warning(lookup.Problem);
            Say(lookup.MaySave ? "save.unreadable" : "save.newer", lookup.Problem);
        }
        else if (lookup.Map != null)
        {
            Log.Debug($"saved map loaded from '{SavePath}' ({lookup.Map.Tiles.Count} tiles)");
            if (lookup.TilesSetOnWholeHeights > 0) Log.Debug($"{lookup.TilesSetOnWholeHeights} saved tiles were between whole heights and are set on whole ones");
            Say("save.loaded");
        }
        return lookup.Map ?? _contentMap!;
    }

    private void Build(IslandMap map)
    {
        _world = new IslandWorld(SceneObject.Scene, map, _sets!, SpritesOf(_contentMap!.Props.Concat(map.Props).Select(p => p.Picture), new Vector2(0.5f, 0.1f)));
        _built.Add(_world.MapObject);
        _itemRows = map.Items.ToList();
        foreach (var id in map.Collected) _collected.Add(id);
        _edits = map.Edits;
    }

    private void StartNavigation()
    {
        _navigation = IslandNavigation.Attach(SceneObject.Scene, _world!, _sets!);
        _navigation.Rebuilt = SeatMeshWalkers;
        _built.Add(_navigation.SceneObject);
    }

    /// <summary>The figures (the keeper and the companions walk on the mesh), then the lights over everything placed, then the editor.</summary>
    private void PlaceWalkersAndLights()
    {
        PlaceCharacters(_contentMap!.Characters);
        PlaceCompanions();
        _lights = IslandLights.Add(SceneObject.Transform, _player!.Transform, _items, _world!);
        _built.AddRange(_lights.Objects);
        _editor = SceneObject.AddComponent<MapEditor>();
        _editor.World = _world;
        _editor.View = MapCamera;
        _editor.Edited = OnEdited;
    }

    /// <summary>
    /// Shows the whole island in this frame: the launcher's kept objects go (they stood on screen
    /// until now), the map camera and the HUD come on. The log line marks the island's first frame.
    /// </summary>
    private void Reveal()
    {
        int removed = 0;
        foreach (var name in LauncherRootNames)
            foreach (var kept in KeptAliveObjects.FindRoots(name))
            {
                // Off at once, so this frame draws the island alone; destroyed at the frame's end.
                kept.SetActive(false);
                SceneObject.Destroy(kept);
                removed++;
            }
        ShowIsland(true);
        if (MapCamera != null) (MapCamera.GetComponent<IslandCamera>() ?? MapCamera.SceneObject.AddComponent<IslandCamera>()).Follow(_player!.Transform);
        RefreshHud();
        float seconds = Time.RealTimeSinceStartup - _startedAt;
        bool first = SecondsToFirstFrame == null;
        SecondsToFirstFrame ??= seconds;
        FrameMarks.Mark(ShownMark);
        Log.Debug($"island shown: frame {Time.FrameCount}, {seconds * 1000f:0} ms after {(first ? "the game scene started" : "a new island was asked for")}, {removed} launcher objects removed");
        if (first) GameEvent.Send(new GameStarted(SceneObject.Scene.Name, removed));
    }

    private void ShowIsland(bool shown)
    {
        Shown = shown;
        if (MapCamera != null) MapCamera.Enabled = shown;
        HudCanvas?.SetActive(shown);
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
}
