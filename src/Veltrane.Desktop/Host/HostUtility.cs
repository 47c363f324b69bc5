using Veltrane.Engine.Host;
using Veltrane.Engine.Logging;

namespace Veltrane.Desktop.Host;

/// <summary>
/// The desktop's side of the wallpaper's utility class: whether this process is the settings
/// window, opening links in the browser, sharing through the clipboard and the review prompt.
/// What it tells the user goes out through <see cref="Notice"/>.
/// </summary>
public sealed class HostUtility
{
    public const string ClassName = "com.korvane.livewallpaper.Utility";

    private readonly IClipboard _clipboard;
    private readonly LinkOpener _opener;
    private readonly Log _log;

    public HostUtility(bool isActivity, IClipboard clipboard, Log log, LinkOpener? opener = null)
    {
        IsActivity = isActivity;
        _clipboard = clipboard;
        _log = log;
        _opener = opener ?? new LinkOpener();
    }

    /// <summary>True in the settings window, false in the wallpaper.</summary>
    public bool IsActivity { get; }

    /// <summary>A message for the user (the information window shows it).</summary>
    public event Action<string>? Notice;

    /// <summary>The review command asks for the in-app review prompt.</summary>
    public event Action? ReviewRequested;

    /// <summary>Registers this utility with the bridge under the class name the wallpaper looks up.</summary>
    public HostClass Register(ClassBridge bridge) => bridge.Register(new HostClass(ClassName)
        .Define("isActivity", _ => IsActivity)
        .Define("OpenUriIntent", args => OpenUriIntent(Argument(args, 0, 1)))
        .Define("Share", args => Share(Argument(args, 0, 2), Argument(args, 1, 2)))
        .Define("startReview", _ => startReview()));

    /// <summary>Opens an http, https or store address in the browser; without an opener it goes to the clipboard.</summary>
    public void OpenUriIntent(string address)
    {
        var openable = LinkAddress.ToOpenable(address);
        if (openable is null)
        {
            _log.Warning("UTILITY : refused to open " + LinkAddress.ForLog(address));
            return;
        }
        if (_opener.Open(openable)) return;
        _log.Warning("UTILITY : no " + LinkOpener.OpenerName + " to open " + openable);
        Notice?.Invoke(_clipboard.SetText(openable)
            ? "No browser could be started.\nThe link is on the clipboard:\n" + openable
            : "No browser could be started.\nOpen this link yourself:\n" + openable);
    }

    /// <summary>Puts the subject and the text on the clipboard, one line each.</summary>
    public void Share(string subject, string text)
    {
        var copied = _clipboard.SetText(subject + "\n" + text);
        Notice?.Invoke(copied ? "Copied to the clipboard:\n" + subject + "\n" + text : "Nothing could be copied:\nthere is no clipboard.");
    }

    public void startReview() => ReviewRequested?.Invoke();

    private static string Argument(string[] args, int index, int count) =>
        args.Length == count ? args[index] : throw new ArgumentException($"Expected {count} argument(s), got {args.Length}.");
}
