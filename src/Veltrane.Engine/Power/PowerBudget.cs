namespace Veltrane.Engine.Power;

/// <summary>How much CPU the user lets the wallpaper use, in the order the setting lists them.</summary>
public enum PowerBudget
{
    /// <summary>At most a quarter of one core on average.</summary>
    Low = 0,

    /// <summary>At most one core on average.</summary>
    Balanced = 1,

    /// <summary>No limit: the user's settings as they are.</summary>
    Unlimited = 2,
}

public static class PowerBudgets
{
    /// <summary>The names the setting shows, by position.</summary>
    public static readonly string[] Names = { "Low", "Balanced", "Unlimited" };

    /// <summary>The budget at a stored position; a position outside the list is the default, Balanced.</summary>
    public static PowerBudget FromIndex(int index) =>
        index is >= 0 and <= (int)PowerBudget.Unlimited ? (PowerBudget)index : PowerBudget.Balanced;

    /// <summary>Cores of CPU time a second; null is no limit.</summary>
    public static double? Cores(PowerBudget budget) => budget switch
    {
        PowerBudget.Low => 0.25,
        PowerBudget.Balanced => 1.0,
        _ => null,
    };

    /// <summary>The budget in words, as in "to stay within one core".</summary>
    public static string Within(PowerBudget budget) => budget switch
    {
        PowerBudget.Low => "a quarter of a core",
        PowerBudget.Balanced => "one core",
        _ => "no limit",
    };
}
