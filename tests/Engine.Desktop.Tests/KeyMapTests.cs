/*
 * Checks that the key map is complete and one-to-one: each engine key except None has an entry,
 * and no two entries share a window key.
 */
using Kelvora.Engine.Inputs;

namespace Kelvora.Engine.Desktop.Tests;

public class KeyMapTests
{
    [Fact]
    public void Every_engine_key_has_its_own_window_key()
    {
        var unmapped = Enum.GetValues<Key>().Where(k => k != Key.None && !KeyMap.Keys.ContainsKey(k));
        Assert.Empty(unmapped);
        var shared = KeyMap.Keys.GroupBy(p => p.Value).Where(g => g.Count() > 1).Select(g => string.Join("/", g.Select(p => p.Key)));
        Assert.Empty(shared);
    }
}
