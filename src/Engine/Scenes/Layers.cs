using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Scenes;

/// <summary>The 32 object layers and their names (the current player's); layer 0 is "Default".</summary>
public static class Layers
{
    /// <summary>The current player's layer names; a new player starts from the built-in ones.</summary>
    internal sealed class State : PlayerModule
    {
        internal readonly string[] Names = CreateDefaultNames();
    }

    private static string[] Names => Player.Module<State>().Names;

    /// <summary>Number of layers; layer indices run from 0 to 31 and masks are 32-bit.</summary>
    public const int Count = 32;
    /// <summary>The layer of a new object, named "Default".</summary>
    public const int Default = 0;
    /// <summary>The layer named "Ignore Raycast", left out of <see cref="DefaultRaycastLayers"/>.</summary>
    public const int IgnoreRaycast = 2;
    /// <summary>Every layer but "Ignore Raycast": the mask queries use when none is given.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);
    /// <summary>A mask with every layer's bit set.</summary>
    public const int AllLayers = -1;
    /// <summary>The layer named "Non-Rendering": objects that take part in physics but that cameras with the mask applied do not draw.</summary>
    public const int NonRendering = 29;
    /// <summary>The layer named "Temporary-Rendering": objects moved here for the moment an off-screen camera draws them.</summary>
    public const int TemporaryRendering = 30;

    private static string[] CreateDefaultNames()
    {
        var names = new string[Count];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        // Layers for off-screen rendering: objects that only physics sees, and objects drawn only by an off-screen camera.
        names[NonRendering] = "Non-Rendering";
        names[TemporaryRendering] = "Temporary-Rendering";
        return names;
    }

    /// <summary>The layer's name, or "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] : "";

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name) => string.IsNullOrEmpty(name) ? -1 : Array.IndexOf(Names, name);

    /// <summary>Names a layer; layers 0 to 7 are fixed by the engine.</summary>
    public static void SetName(int layer, string name)
    {
        if (layer < 8 || layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers 0 to 7 are built in; user layers are 8 to 31");
        Names[layer] = name;
    }

    /// <summary>The mask with the bits of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
