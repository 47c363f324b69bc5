namespace Veltrane.Desktop.Host;

/// <summary>
/// Whether the machine runs on battery, from the kernel's power-supply folder: on battery when a
/// battery is discharging, or when it has batteries and no mains supply is online.
/// </summary>
public static class PowerSupplies
{
    public const string DefaultFolder = "/sys/class/power_supply";

    public static bool OnBattery(string folder = DefaultFolder)
    {
        string[] supplies;
        try
        {
            supplies = Directory.GetDirectories(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        var batteries = 0;
        var mainsOnline = false;
        foreach (var supply in supplies)
        {
            var type = Read(supply, "type");
            if (type == "Battery")
            {
                if (Read(supply, "present") == "0") continue;
                batteries++;
                if (Read(supply, "status") == "Discharging") return true;
            }
            else if (type is "Mains" or "USB" && Read(supply, "online") == "1")
                mainsOnline = true;
        }
        return batteries > 0 && !mainsOnline;
    }

    private static string? Read(string supply, string name)
    {
        try
        {
            return File.ReadAllText(Path.Combine(supply, name)).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
