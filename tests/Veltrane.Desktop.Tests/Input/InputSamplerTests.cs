using Veltrane.Desktop.Input;
using Veltrane.Engine.Input;

namespace Veltrane.Desktop.Tests.Input;

public class InputSamplerTests
{
    [Fact]
    public void Every_key_of_the_scene_has_its_own_raylib_key()
    {
        var map = InputSampler.KeyMap;
        Assert.Equal(Enum.GetValues<Key>().Order(), map.Select(m => m.key).Order());
        Assert.Equal(map.Count, map.Select(m => m.raylib).Distinct().Count());
        Assert.Contains((Key.Escape, Raylib_cs.KeyboardKey.Escape), map);
        Assert.Contains((Key.A, Raylib_cs.KeyboardKey.A), map);
    }

    [Fact]
    public void Raylibs_library_still_holds_the_GLFW_functions_that_see_every_press()
    {
        // A raylib built without its symbol table would lose short presses again, silently.
        Assert.True(Glfw.Available, "GLFW's callbacks and event wait were not found in libraylib.so's symbol table");
    }
}
