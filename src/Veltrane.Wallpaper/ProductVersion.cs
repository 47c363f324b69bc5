using System.Reflection;

namespace Veltrane.Wallpaper;

/// <summary>The version the build stamps on every assembly from the project's one Version, as About shows it.</summary>
public static class ProductVersion
{
    public static string Text { get; } =
        typeof(ProductVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "(version unknown)";
}
