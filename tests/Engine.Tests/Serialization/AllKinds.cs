/*
 * Gives the serialization tests a component with one field for each kind of value: numbers, text,
 * enums, vectors, collections, nested items, nullables and references to objects and assets. Some
 * fields start with a value in code, and some carry attributes that override what their visibility
 * would suggest. The two enums at the end serve as field types here.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Serialization;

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
    /// <summary>
    /// Starts non-null, so a stored null that was skipped on loading would leave this text behind.
    /// </summary>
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
    /// <summary>
    /// Starts at 5 for the same reason: only a null that is really applied clears it.
    /// </summary>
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
    /// <summary>
    /// Private, and stored because of the attribute. Secret lets a test reach it.
    /// </summary>
    [Stored] private int _secret;
    /// <summary>
    /// Public, and kept out of the file by the attribute.
    /// </summary>
    [NotStored] public int runtimeOnly;
    private int _runtime;
    public Dictionary<string, int> cache = new();

    public int Secret { get => _secret; set => _secret = value; }
    public int Runtime { get => _runtime; set => _runtime = value; }
}

public enum Mood { Calm, Angry }

/// <summary>
/// Values combine as bits, so Left and Right together are 3, which has no name of its own.
/// </summary>
[Flags]
public enum Facing { None = 0, Left = 1, Right = 2 }
