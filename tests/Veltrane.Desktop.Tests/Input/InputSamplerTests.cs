/*
 * Checks that the key map lists each engine key exactly once and that no two share a raylib key.
 */
using Veltrane.Desktop.Input;
using Veltrane.Engine.Input;

namespace Veltrane.Desktop.Tests.Input;

public class InputSamplerTests
{
    [Fact]
    public void Every_key_of_the_scene_has_its_own_raylib_key()
    {
        var map = InputSampler.KeyMap;
        // Sorted lists, unlike sets, also differ on a duplicate.
        Assert.Equal(Enum.GetValues<Key>().Order(), map.Select(m => m.key).Order());
        Assert.Equal(map.Count, map.Select(m => m.raylib).Distinct().Count());
        Assert.Contains((Key.Escape, Raylib_cs.KeyboardKey.Escape), map);
        Assert.Contains((Key.A, Raylib_cs.KeyboardKey.A), map);
    }
}
