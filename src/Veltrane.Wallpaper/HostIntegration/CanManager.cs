using System.Globalization;
using System.Runtime.CompilerServices;
using Veltrane.Engine;
using Veltrane.Engine.Host;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Settings;

namespace Veltrane.Wallpaper.HostIntegration;

/// <summary>
/// Follows the host: whether the settings overlay can be reached, closing the windows on every
/// change of activity, preview or screen status, and the link, share and review commands through
/// the host's utility class.
/// </summary>
public sealed class CanManager : Component
{
    public const string UtilityClassName = "com.korvane.livewallpaper.Utility";

    // The store page of an app is this followed by its package identifier.
    public const string StoreLink = "market://details?id=";

    public const string PackageId = "io.github.veltrane";
    public const string GetMoreAddress = "https://github.com/veltrane";
    public const string FacebookAddress = "https://www.facebook.com/veltrane";
    public const string TwitterAddress = "https://x.com/veltrane";
    public const string WebSiteAddress = "https://veltrane.github.io";
    public const string PrivacyPolicyAddress = "https://veltrane.github.io/privacy";
    public const string ImagesLicenseAddress = "https://creativecommons.org/licenses/by-nc-sa/4.0/legalcode.en";

    public const string ShareSubject = "KORVANE App";
    public const string ShareText = "Hi, see this App from KORVANE!";

    // Class-wide for a run: one platform is one process, so parallel runs (tests) stay apart.
    private static readonly ConditionalWeakTable<Platform, StrongBox<bool>> ActiveByRun = new();

    public AplicationSettings S = null!;

    /// <summary>The host's utility class; null when it is missing.</summary>
    public HostClass? Utility;

    /// <summary>The most recently created manager.</summary>
    public static CanManager? ins;

    public SceneObject settingsPanel = null!;
    /// <summary>The "(+)" button, as the overlay shows it.</summary>
    public SceneObject openSettingsButton = null!;
    /// <summary>Owns which window is open and whether the button shows; each host event is one of its transitions.</summary>
    public Overlay.SettingsOverlay overlay = null!;
    public SceneObject? closeSettingsButton;
    public SceneObject windows = null!;
    public SceneObject? blocker_ALL;
    public SharedEvent<int>? rateCountEvent;
    public ScreenState lastState;
    /// <summary>
    /// Raised by Init and by the preview and activity handlers; the screen status handler hides the
    /// children of windows directly instead.
    /// </summary>
    public SharedEvent closeAllWindows = null!;
    public SharedEvent? zoomCamera;

    /// <summary>The set-up has completed once in this run; never cleared.</summary>
    public bool isActive
    {
        get => ActiveFlag.Value;
        private set => ActiveFlag.Value = value;
    }

    /// <summary>
    /// The box is made with false on first use and then shared by all managers of the same
    /// platform. The table holds its key weakly, so an entry does not keep a finished run's
    /// platform alive.
    /// </summary>
    private StrongBox<bool> ActiveFlag => ActiveByRun.GetValue(Platform, _ => new StrongBox<bool>());

    private WallpaperHost Host => HostServices.Of(Platform).WallpaperHost;

    private void Info(string line) => Platform.Log.Info(line);

    protected override void OnCreate()
    {
        ins = this;
        try
        {
            Utility = HostServices.Of(Platform).Classes.FindClass(UtilityClassName);
        }
        catch (Exception e)
        {
            // Normal for a picture or a benchmark, which run without the desktop's bridges: nothing for the terminal.
            Platform.Log.Info("UTILITY : " + e.Message);
        }
        Info("---- AWAKE - CAN MANAGER ");
        if (Utility is null) return;
        if (!isActivity())
        {
            Info("---- AWAKE - NO - ACTIVITY ");
            return;
        }
        Info("---- AWAKE - ACTIVITY - CONNECT TO " + Host.Name);
        InitAwake();
    }

    /// <summary>Whether the engine runs inside the settings activity, as the utility says; false without it.</summary>
    public bool isActivity() => Utility is not null && Utility.CallStatic<bool>("isActivity");

    /// <summary>
    /// Each call adds the four handlers again, so it should run once per manager. The handlers come
    /// before Init, which puts the interface into its starting state.
    /// </summary>
    public void InitAwake()
    {
        Info("---- INIT - AWAKE - CanManager ---  ");
        try
        {
            var host = Host;
            host.screenStatusChanged += OnScreenDisplayStatus;
            host.activityChanged += OnEnterActivity;
            host.previewChanged += OnServiceIsInPreview;
            host.darkModeChanged += OnDarkModeEnable;
            Init();
        }
        catch (Exception)
        {
            Info("---- AWAKE - EXEPTION - UPDATED , EVENTS  ");
        }
    }

    public void Init()
    {
        Info("---- INIT - CAN MANAGER ");
        closeAllWindows.Raise();
        var reachable = Host.inSettingsActivity || isActivity();
        overlay.Change(() => overlay.State.SetInSettings(reachable));
        Info(reachable ? "---- INIT - OPEN SETTINGS - TRUE " : "---- INIT - OPEN SETTINGS - FALSE ");
        isActive = true;
    }

    protected override void OnPause(bool pauseStatus)
    {
        Info("---- ON APPLICATION PAUSE - CanManager ");
        // Only a resume (pauseStatus false) can start a set-up that has not completed; the cheap
        // flags are tested before the call into the utility.
        if (!isActive && !pauseStatus && isActivity()) InitAwake();
    }

    public void OnScreenDisplayStatus(ScreenState screenStatus)
    {
        CloseALLWindows();
        overlay.Change(overlay.State.ScreenStatusChanged);
        lastState = screenStatus;
    }

    public void OnServiceIsInPreview(bool preview)
    {
        Info("---------------ON PREVIEW UPDATE:" + preview);
        closeAllWindows.Raise();
        // The overlay holds its button through the preview by itself.
        if (preview) settingsPanel.SetActive(false);
        Info("-----PREVIEW:" + preview);
    }

    public void OnEnterActivity(bool inActivity)
    {
        Info("-----ON ENTER ACTIVITY UPDATE - CANVAS (+) BUTTON  activity:" + inActivity);
        closeAllWindows.Raise();
        settingsPanel.SetActive(false);
        overlay.Change(() => overlay.State.Activity(inActivity));
    }

    public void OnDarkModeEnable(bool darkMode) { }

    public void OnOpenWindow(SceneObject go)
    {
        go.SetActive(true);
        if (!Host.inSettingsActivity) overlay.Change(() => overlay.State.SetInSettings(false));
    }

    public void OnCloseWindow(SceneObject go)
    {
        go.SetActive(false);
        if (!Host.inSettingsActivity) overlay.Change(() => overlay.State.SetInSettings(false));
    }

    public void CloseALLWindows()
    {
        var children = windows.Children;
        // Switches off the direct children only, so the windows object itself stays as it is and a
        // single window can be opened again later.
        for (var i = 0; i < children.Count; i++)
            children[i].SetActive(false);
    }

    /// <summary>Lets the overlay be reached, or not: the button follows where nothing is open.</summary>
    public void SetOpenSettingsButtonActive(bool b) => overlay.Change(() => overlay.State.SetInSettings(b));

    public void SetWallpaper() => Host.showSystemPreview();

    public void OnRateIt() => OpenUri(StoreLink + PackageId);

    /// <summary>
    /// The argument must be a bare package identifier, since it is appended to the store link
    /// unchanged.
    /// </summary>
    public void OnAdvEvent(string s) => OpenUri(StoreLink + s);

    public void OnGetMore() => OpenUri(GetMoreAddress);

    public void OnFacebookBotton() => OpenUri(FacebookAddress);

    public void OnTwitterBotton() => OpenUri(TwitterAddress);

    public void OnKorvaneBotton() => OpenUri(WebSiteAddress);

    public void OnPrivatePolicyBotton() => OpenUri(PrivacyPolicyAddress);

    public void OnImagesLicenseBotton() => OpenUri(ImagesLicenseAddress);

    public void OnShareBotton() => Utility?.CallStatic("Share", ShareSubject, ShareText);

    /// <summary>Every third use, from the first, asks for the in-app review; the others open the store page. The count never goes negative by itself.</summary>
    public void OnStartReview()
    {
        if (Utility is null) return;
        var n = S.rateCount.Value;
        var text = n.ToString(CultureInfo.InvariantCulture);
        if (n % 3 == 0)
        {
            Info("START REVIEW : " + text);
            Utility.CallStatic("startReview");
        }
        else
        {
            Info("RATE IT : " + text);
            OnRateIt();
        }
        // After the largest count the cycle starts again at 0, rather than wrapping to the smallest.
        S.rateCount.Set(n == int.MaxValue ? 0 : n + 1);
    }

    private void OpenUri(string address) => Utility?.CallStatic("OpenUriIntent", address);
}
