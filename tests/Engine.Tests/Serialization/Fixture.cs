using System.Numerics;
using System.Text;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.Serialization;

namespace Kelvora.Engine.Tests.Serialization;

public enum Mood { Calm, Angry }

[Flags]
public enum Facing { None = 0, Left = 1, Right = 2 }

public sealed class Item
{
    public string label = "unnamed";
    public Pair pair;
    public List<Item>? children;
    public SceneObject? owner;
}

public struct Pair
{
    public int a;
    public float b;
}

/// <summary>One stored field of every kind a file holds, plus fields that must not be stored.</summary>
public sealed class AllKinds : Behaviour
{
    public bool flag;
    public sbyte tiny;
    public byte octet;
    public short small;
    public ushort smallUnsigned;
    public int count;
    public uint countUnsigned;
    public long big;
    public ulong bigUnsigned;
    public float ratio;
    public float notANumber;
    public float negativeInfinity;
    public double precise;
    public string? text;
    public string? nothing = "set in code";
    public Mood mood;
    public Facing facing;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion rotation;
    public Color color;
    public Color32 color32;
    public Rect rect;
    public Bounds bounds;
    public int[]? numbers;
    public List<string>? names;
    public List<int[]>? jagged;
    public Item? item;
    public Pair pair;
    public Item[]? items;
    public int? maybe;
    public int? maybeNot = 5;
    public Pair? maybePair;
    public SceneObject? other;
    public AllKinds? peer;
    public Transform? childTransform;
    public Component? anyComponent;
    public List<SceneObject?>? objects;
    public Sprite? sprite;
    public SceneObject? template;
    public Probe? templateProbe;
    [Stored] private int _secret;
    [NotStored] public int runtimeOnly;
    private int _runtime;
    public Dictionary<string, int> cache = new();

    public int Secret { get => _secret; set => _secret = value; }
    public int Runtime { get => _runtime; set => _runtime = value; }
}

/// <summary>Records its hooks with the object's name, and what its reference held when it was created.</summary>
public sealed class Probe : Behaviour
{
    public static readonly List<string> Events = new();
    public int value = 1;
    public SceneObject? target;

    protected override void OnCreated() => Events.Add($"{Name}.created(target={target?.Name ?? "none"})");
    protected override void OnEnabled() => Events.Add($"{Name}.enabled");
    protected override void Start() => Events.Add($"{Name}.start");
    protected override void OnDestroyed() => Events.Add($"{Name}.destroyed");
}

public sealed class TileRules : DataAsset
{
    public int priority = 3;
    public Sprite? baseSprite;
    public List<TileRule> rules = new();
    public TileRules? fallback;
}

public sealed class TileRule : DataAsset
{
    public Facing facing;
    public TileRules? parent;
}

/// <summary>Resolves addresses to asset files loaded on first use, caching each asset before its fields are read.</summary>
public sealed class FileResolver(Dictionary<string, string> files, AssetTable others) : IAssetResolver
{
    public readonly Dictionary<string, object> Loaded = new();

    public object? Resolve(string address, Type expectedType)
    {
        if (Loaded.TryGetValue(address, out var cached)) return cached;
        if (!files.TryGetValue(address, out var text)) return others.Resolve(address, expectedType);
        return AssetFile.Load(Encoding.UTF8.GetBytes(text), address, this, asset => Loaded[address] = asset);
    }
}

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

public sealed class TileUser : Behaviour
{
    public TileRules? tileSet;
}
