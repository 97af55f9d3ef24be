using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;
using Tilvane.Util;

namespace GameLogic;

// Items: the glow stones, gathering them and the finish screen with its two choices.
public sealed partial class IslandGame
{
    private readonly List<GlowItem> _items = new();
    private readonly HashSet<int> _collected = new();
    private List<MapItem> _itemRows = new();

    /// <summary>How many glow stones are gathered, and how many the map has.</summary>
    public (int Gathered, int Total) Progress => (_collected.Count, _itemRows.Count);

    /// <summary>Whether the finish screen is up.</summary>
    public bool FinishShown => FinishPanel is { ActiveSelf: true };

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
    }

    private void ShowFinish()
    {
        if (FinishPanel == null) return;
        FinishPanel.SetActive(true);
        _hud?.ShowFinish(_collected.Count, _edits);
        SetPlaying(false);
    }

    /// <summary>Closes the finish screen: the island stays as it is, to walk and edit on.</summary>
    public void CloseFinish()
    {
        FinishPanel?.SetActive(false);
        SetPlaying(true);
    }

    /// <summary>The keys and the edit tools rest while the finish screen is up, so its clicks and keys reach only it.</summary>
    private void SetPlaying(bool playing)
    {
        if (_keys != null) _keys.Enabled = playing;
        if (_editor != null) _editor.Enabled = playing;
    }
}
