using Veltrane.Engine.Host;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.HostIntegration;
using Veltrane.Wallpaper.SceneSetup;

namespace Veltrane.Wallpaper.Tests.Host;

/// <summary>
/// The wallpaper scene headless with a stand-in for the host's utility class that records every
/// call and answers <c>isActivity</c> as told.
/// </summary>
internal sealed class HostRun
{
    public HostRun(bool withUtility = true, bool isActivity = true, bool flagAtStart = false)
    {
        IsActivity = isActivity;
        if (withUtility)
            Services.Classes.Register(new HostClass(CanManager.UtilityClassName)
                .Define("isActivity", _ =>
                {
                    IsActivityAsked++;
                    return IsActivity;
                })
                .Define("OpenUriIntent", args => Record("OpenUriIntent", args))
                .Define("Share", args => Record("Share", args))
                .Define("startReview", args => Record("startReview", args)));
        Bridge.SetInitialActivity(flagAtStart);
        W = WallpaperScene.Build(Host.Scene);
        W.Host.closeAllWindows.AddListener(() => CloseAllRaised++);
    }

    public HeadlessHost Host { get; } = new();

    public WallpaperScene W { get; }

    public HostWiring H => W.Host;

    public CanManager Can => W.Host.CanManager;

    public HostServices Services => HostServices.Of(Host.Platform);

    public WallpaperHost Bridge => Services.WallpaperHost;

    public bool IsActivity { get; set; }

    public int IsActivityAsked { get; private set; }

    public int CloseAllRaised { get; set; }

    /// <summary>Utility calls as "Method arg arg".</summary>
    public List<string> Calls { get; } = new();

    /// <summary>Set to make the next utility command (not isActivity) throw.</summary>
    public Exception? FailNext { get; set; }

    public IReadOnlyList<string> Lines => Host.LogLines.Lines;

    public HostRun Start()
    {
        Host.Load();
        Host.Step();
        return this;
    }

    public void Pause(bool paused) => Host.Loop.SetPaused(paused);

    /// <summary>Clicks a button of one of the overlay's windows, as the pointer would.</summary>
    public void Click(string window, string button) =>
        W.Overlay.Overlay.Windows[window].Find(button + " button")!.GetComponent<Button>()!.OnClick();

    private void Record(string method, string[] args)
    {
        if (FailNext is { } e)
        {
            FailNext = null;
            throw e;
        }
        Calls.Add(string.Join(' ', new[] { method }.Concat(args)));
    }
}
