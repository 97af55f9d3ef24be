using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// A named sorting layer. Renderers in a layer of lower <see cref="Order"/> are drawn first;
/// within a layer the renderers' sorting orders decide.
/// </summary>
/// <remarks>
/// The table always holds "Default" with id 0 at order 0. Layers are project settings: they
/// outlive players and scenes, and ids are never reused.
/// </remarks>
public readonly record struct SortingLayer(int Id, string Name, int Order)
{
    /// <summary>Name of the layer every renderer starts in.</summary>
    public const string DefaultName = "Default";

    /// <summary>The current player's layers; every player starts with "Default" alone.</summary>
    internal sealed class State : PlayerModule
    {
        internal SortingLayer[] Layers = [new(0, DefaultName, 0)];
        // Order by id, so the render list reads a layer's order without a lookup table.
        internal int[] OrderById = [0];
    }

    private static State S => Player.Module<State>();

    /// <summary>Every layer, in the order they were defined ("Default" first).</summary>
    public static IReadOnlyList<SortingLayer> Layers => S.Layers;

    /// <summary>
    /// Defines a layer, or changes the order of the layer already called <paramref name="name"/>
    /// (the order of "Default" may change too). Returns the layer's id.
    /// </summary>
    /// <exception cref="ArgumentException">The name is empty.</exception>
    public static int Define(string name, int order)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a sorting layer needs a name", nameof(name));
        lock (S)
        {
            var layers = (SortingLayer[])S.Layers.Clone();
            var orders = S.OrderById;
            int index = Array.FindIndex(layers, l => l.Name == name);
            int id;
            if (index >= 0)
            {
                id = layers[index].Id;
                layers[index] = layers[index] with { Order = order };
                orders = (int[])orders.Clone();
            }
            else
            {
                id = layers.Length;
                Array.Resize(ref layers, layers.Length + 1);
                layers[^1] = new SortingLayer(id, name, order);
                orders = new int[id + 1];
                Array.Copy(S.OrderById, orders, S.OrderById.Length);
            }
            orders[id] = order;
            // Publish whole arrays so a reader on another thread never sees half an update.
            S.OrderById = orders;
            S.Layers = layers;
            return id;
        }
    }

    /// <summary>The id of the layer called <paramref name="name"/>, or -1 when there is none.</summary>
    public static int NameToId(string name)
    {
        foreach (var l in S.Layers)
            if (l.Name == name) return l.Id;
        return -1;
    }

    /// <summary>The name of the layer with this id, or "" for an unknown id.</summary>
    public static string IdToName(int id) => IsValid(id) ? S.Layers[id].Name : "";

    /// <summary>Whether a layer with this id exists.</summary>
    public static bool IsValid(int id) => (uint)id < (uint)S.OrderById.Length;

    /// <summary>The order of the layer with this id; an unknown id sorts like "Default".</summary>
    public static int GetLayerOrder(int id)
    {
        var orders = S.OrderById;
        return (uint)id < (uint)orders.Length ? orders[id] : orders[0];
    }
}
