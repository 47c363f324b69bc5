using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Look;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>
/// Shows what its <see cref="State"/> says is open: the "(+)" button, the settings panel, one window,
/// the information window or the reset confirmation, one at a time. A window's close button and Esc go
/// back to the panel, Esc on the panel closes it. While any is open the settings interface's frame
/// rate is in force and the stored one comes back when the last one closes; the render scale stays
/// the stored one throughout, because every window is docked beside the shape and what it edits must
/// be seen as it will be. Where the settings
/// cannot be reached (the wallpaper service) nothing of it shows, and in the preview the "(+)" stays
/// hidden whatever opens or closes meanwhile.
/// </summary>
public sealed class SettingsOverlay : Component
{
    private readonly Dictionary<string, SceneObject> _windows = new();

    public required AppManager manager;

    /// <summary>The "(+)" button; shown only as <see cref="OverlayState.ButtonShown"/> says.</summary>
    public required SceneObject openButton;

    /// <summary>The panel and every window.</summary>
    public required SceneObject container;

    public SceneObject? panel;

    public SceneObject? confirm;

    /// <summary>What is open and whether the button shows: the one owner of both.</summary>
    public OverlayState State { get; } = new();

    /// <summary>Whether the settings can be reached here: false in the wallpaper service, where the scene shows alone and a click is the scene's.</summary>
    public bool SettingsReachable
    {
        get => !State.WallpaperMode;
        set => Change(() => State.SetWallpaperMode(!value));
    }

    /// <summary>Holds the "(+)" hidden while the host's preview runs; let go, it comes back where nothing is open.</summary>
    public void HoldButton(bool held) => Change(() => State.Preview(held));

    /// <summary>Whether the panel or a window is open.</summary>
    public bool IsOpen => State.Open is not null;

    /// <summary>The open window's name, the panel's, or null.</summary>
    public string? Current => State.Open;

    public IReadOnlyDictionary<string, SceneObject> Windows => _windows;

    public void Register(SceneObject window)
    {
        _windows[window.Name] = window;
        window.SetActive(false);
    }

    public void OpenPanel()
    {
        if (panel is not null) Show(panel);
    }

    /// <summary>Opens a window (or the panel) by name, closing whatever else was open; false when there is none, or in wallpaper mode.</summary>
    public bool Open(string name) => Find(name) is { } window && Show(window);

    /// <summary>Shows a window, closing whatever else was open; false in wallpaper mode.</summary>
    public bool Show(SceneObject window)
    {
        var was = State.Open;
        if (!State.Show(window.Name)) return false;
        Follow(was, window);
        return true;
    }

    /// <summary>Back from a window to the panel.</summary>
    public void Back() => OpenPanel();

    public void CloseAll()
    {
        var was = State.Open;
        State.CloseAll();
        Follow(was, null);
    }

    /// <summary>The information window's OK: back to what it covered, or closed.</summary>
    public void LeaveInfo()
    {
        if (State.UnderInfo is { } under && Find(under) is null) CloseAll();
        else Change(State.LeaveInfo);
    }

    /// <summary>Esc: the confirmation or a window goes back to the panel, the panel closes; false when nothing was open.</summary>
    public bool Cancel()
    {
        var current = Current;
        if (current is null) return false;
        if (panel is not null && current == panel.Name) CloseAll();
        else Back();
        return true;
    }

    /// <summary>Runs one of the state's transitions and shows what it left open, and the button as it says.</summary>
    public void Change(Action transition)
    {
        var was = State.Open;
        transition();
        if (State.Open != was) Follow(was, Find(State.Open));
        else Rates(was);
    }

    private SceneObject? Find(string? name) =>
        name is null ? null
        : panel is not null && name == panel.Name ? panel
        : _windows.GetValueOrDefault(name);

    // The shown part first, so the interface values are not dropped and put back in between.
    private void Follow(string? was, SceneObject? shown)
    {
        if (shown is not null)
        {
            shown.SetActive(true);
            Platform.Log.Info("OPEN WINDOW : " + shown.Name);
        }
        var children = container.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] != shown) children[i].SetActive(false);
        Rates(was);
    }

    // The button and the rates after a change from what was open before.
    private void Rates(string? was)
    {
        openButton.SetActive(State.ButtonShown);
        if ((was is null) == (State.Open is null)) return;
        if (State.Open is not null)
        {
            ApplyInterfaceRates();
        }
        else
        {
            manager.SetQuality();
            manager.SetFPS();
        }
    }

    /// <summary>A window became shown without the overlay opening it (the host did): it is what is open now, outside wallpaper mode.</summary>
    internal void Shown(SceneObject window)
    {
        if (State.Open == window.Name) return;
        var was = State.Open;
        if (!State.Show(window.Name))
        {
            window.SetActive(false);
            return;
        }
        Rates(was);
    }

    /// <summary>A window became hidden; when it was the open one, nothing is open now.</summary>
    internal void Hidden(SceneObject window)
    {
        if (State.Open != window.Name) return;
        var was = State.Open;
        State.Hidden(window.Name);
        Rates(was);
    }

    // What is shown behind the state's back (a host writing the button, a window opened by hand) never
    // shows where the state says nothing may.
    protected override void OnLateUpdate()
    {
        if (openButton.ActiveSelf && !State.ButtonAllowed) openButton.SetActive(false);
        if (!State.WallpaperMode) return;
        var children = container.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) children[i].SetActive(false);
    }

    /// <summary>
    /// Puts the settings interface's frame rate in force, while anything is open. Its render scale is
    /// left out: the scene beside a docked window is what the user edits, so it keeps the stored
    /// quality, and the panel over its own part is opaque enough to need no cheaper pass beneath it.
    /// </summary>
    public void ApplyInterfaceRates()
    {
        if (State.Open is null) return;
        manager.SetQuality();
        manager.SetGUIFps();
    }
}
