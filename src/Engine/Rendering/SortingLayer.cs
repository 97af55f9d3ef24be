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

    private static readonly object Gate = new();
    private static SortingLayer[] _layers = [new(0, DefaultName, 0)];
    // Order by id, so the render list reads a layer's order without a lookup table.
    private static int[] _orderById = [0];

    /// <summary>Every layer, in the order they were defined ("Default" first).</summary>
    public static IReadOnlyList<SortingLayer> Layers => _layers;

    /// <summary>
    /// Defines a layer, or changes the order of the layer already called <paramref name="name"/>
    /// (the order of "Default" may change too). Returns the layer's id.
    /// </summary>
    /// <exception cref="ArgumentException">The name is empty.</exception>
    public static int Define(string name, int order)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a sorting layer needs a name", nameof(name));
        lock (Gate)
        {
            var layers = (SortingLayer[])_layers.Clone();
            var orders = _orderById;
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
                Array.Copy(_orderById, orders, _orderById.Length);
            }
            orders[id] = order;
            // Publish whole arrays so a reader on another thread never sees half an update.
            _orderById = orders;
            _layers = layers;
            return id;
        }
    }

    /// <summary>The id of the layer called <paramref name="name"/>, or -1 when there is none.</summary>
    public static int NameToId(string name)
    {
        foreach (var l in _layers)
            if (l.Name == name) return l.Id;
        return -1;
    }

    /// <summary>The name of the layer with this id, or "" for an unknown id.</summary>
    public static string IdToName(int id) => IsValid(id) ? _layers[id].Name : "";

    /// <summary>Whether a layer with this id exists.</summary>
    public static bool IsValid(int id) => (uint)id < (uint)_orderById.Length;

    /// <summary>The order of the layer with this id; an unknown id sorts like "Default".</summary>
    public static int GetLayerOrder(int id)
    {
        var orders = _orderById;
        return (uint)id < (uint)orders.Length ? orders[id] : orders[0];
    }
}
