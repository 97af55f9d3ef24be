using System.Runtime.CompilerServices;

using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Scenes;

/// <summary>A component's place in each of the three per-frame hook lists (-1 for none), stored inline in the component.</summary>
[InlineArray(3)]
internal struct HookSlotArray
{
    private int _slot;

    /// <summary>In no list.</summary>
    public static HookSlotArray None
    {
        get
        {
            var slots = new HookSlotArray();
            slots[0] = slots[1] = slots[2] = -1;
            return slots;
        }
    }
}
