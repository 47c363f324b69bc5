using Veltrane.Engine.Rendering;
using Veltrane.Wallpaper.Settings;

namespace Veltrane.Wallpaper.Tests.Settings;

/// <summary>Walks of the settings table: a value other than a row's default, saved as the user's choice.</summary>
internal static class OtherValue
{
    public static object? Save(SettingRow row) => row switch
    {
        SettingRow<bool> b => Save(b, !b.Default),
        // One position down (up from the first), so an index stays inside its table.
        SettingRow<int> n => Save(n, n.Default > 0 ? n.Default - 1 : n.Default + 1),
        SettingRow<float> f => Save(f, f.Default + 0.25f),
        SettingRow<Color> c => Save(c, new Color(0.25f, 0.5f, 0.75f, 1f)),
        _ => throw new InvalidOperationException($"{row}: a kind this walk does not know"),
    };

    private static T Save<T>(SettingRow<T> row, T value)
    {
        row.Save(value);
        return value;
    }
}
