using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Look;
using Veltrane.Wallpaper.Widgets;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>
/// Which part of the settings overlay is open: the "(+)" button, the settings panel, one window, or
/// the reset confirmation. One of them shows at a time; a window's close button and Esc go back to
/// the panel, Esc on the panel closes it. While any is open the settings interface's quality and
/// frame rate are in force; the stored ones come back when the last one closes. Where the settings
/// cannot be reached (the wallpaper service) nothing of it shows, and while the button is held (the
/// preview) the "(+)" stays hidden whatever opens or closes meanwhile.
/// </summary>
public sealed class SettingsOverlay : Component
{
    private readonly Dictionary<string, SceneObject> _windows = new();
    private int _shown;

    public required AppManager manager;

    /// <summary>The "(+)" button.</summary>
    public required SceneObject openButton;

    /// <summary>The panel and every window; its <see cref="CloseAllWindows"/> hides them all.</summary>
    public required SceneObject container;

    public SceneObject? panel;

    public SceneObject? confirm;

    /// <summary>Whether the settings can be reached here: false in the wallpaper service, where the scene shows alone and a click is the scene's.</summary>
    public bool SettingsReachable
    {
        get => _reachable;
        set
        {
            _reachable = value;
            if (value) return;
            container.GetComponent<CloseAllWindows>()?.CloseAllWindowsCHILD();
            openButton.SetActive(false);
        }
    }

    /// <summary>Whether the "(+)" is held hidden (the preview); let go, it comes back where nothing is open.</summary>
    public bool ButtonHeld { get; private set; }

    private bool _reachable = true;

    private bool ButtonAllowed => _reachable && !ButtonHeld;

    public void HoldButton(bool held)
    {
        ButtonHeld = held;
        if (held) openButton.SetActive(false);
        else if (!IsOpen) ShowButton();
    }

    /// <summary>Whether the panel or a window is open.</summary>
    public bool IsOpen => _shown > 0;

    /// <summary>The open window's name, the panel's, or null.</summary>
    public string? Current
    {
        get
        {
            foreach (var child in container.Children)
                if (child.ActiveSelf) return child.Name;
            return null;
        }
    }

    public IReadOnlyDictionary<string, SceneObject> Windows => _windows;

    public void Register(SceneObject window)
    {
        _windows[window.Name] = window;
        window.SetActive(false);
    }

    public void OpenPanel()
    {
        if (panel is null) return;
        Show(panel);
    }

    /// <summary>Opens a window (or the panel) by name, closing whatever else was open.</summary>
    public bool Open(string name)
    {
        if (panel is not null && name == panel.Name)
        {
            OpenPanel();
            return true;
        }
        if (!_windows.TryGetValue(name, out var window)) return false;
        Show(window);
        return true;
    }

    public void Show(SceneObject window)
    {
        if (!_reachable) return;
        // The new one first, so the interface values are not dropped and put back in between.
        window.SetActive(true);
        Platform.Log.Info("OPEN WINDOW : " + window.Name);
        foreach (var child in container.Children)
            if (child != window) child.SetActive(false);
        openButton.SetActive(false);
    }

    /// <summary>Back from a window to the panel.</summary>
    public void Back() => OpenPanel();

    public void CloseAll()
    {
        container.GetComponent<CloseAllWindows>()?.CloseAllWindowsCHILD();
        ShowButton();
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

    internal void Shown()
    {
        if (_shown++ > 0) return;
        ApplyInterfaceRates();
    }

    /// <summary>Puts the settings interface's quality and frame rate in force, while anything is open.</summary>
    public void ApplyInterfaceRates()
    {
        if (_shown == 0) return;
        manager.SetGUIquality();
        manager.SetGUIFps();
    }

    internal void Hidden()
    {
        if (_shown == 0 || --_shown > 0) return;
        // Also when the host empties the container; the host may hide the button again straight after.
        ShowButton();
        manager.SetQuality();
        manager.SetFPS();
    }

    private void ShowButton() => openButton.SetActive(ButtonAllowed);

    // The host shows the button by itself on some of its news: it never draws where it may not.
    protected override void OnLateUpdate()
    {
        if (openButton.ActiveSelf && !ButtonAllowed) openButton.SetActive(false);
        if (!_reachable && _shown > 0) container.GetComponent<CloseAllWindows>()?.CloseAllWindowsCHILD();
    }
}
