/*
 * Checks that the preference file goes under XDG_CONFIG_HOME when that is an absolute path, and
 * under .config in HOME otherwise.
 */
using Veltrane.Engine.Storage;

namespace Veltrane.Engine.Tests.Storage;

public sealed class PreferencePathsTests
{
    [Theory]
    [InlineData("/xdg/config", "/xdg/config/veltrane/preferences.db")]
    [InlineData(null, "/home/ada/.config/veltrane/preferences.db")]
    [InlineData("", "/home/ada/.config/veltrane/preferences.db")]
    [InlineData("relative/config", "/home/ada/.config/veltrane/preferences.db")]
    public void The_config_folder_comes_from_XDG_CONFIG_HOME_when_it_is_absolute(string? configHome, string expected)
    {
        var environment = new Dictionary<string, string?> { ["HOME"] = "/home/ada" };
        // A null row leaves the variable out entirely, which is a separate case from setting it to
        // empty text.
        if (configHome is not null) environment["XDG_CONFIG_HOME"] = configHome;

        Assert.Equal(expected, PreferencePaths.Resolve(environment));
    }
}
