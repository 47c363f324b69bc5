/*
 * Builds the About window: a version note followed by a column of buttons, each of which raises
 * one shared event and does nothing else. The picture, review, sharing and link work is left to
 * whatever listens to those events, so a button has no effect here beyond its Raise call.
 */
namespace Veltrane.Wallpaper.Overlay;

/// <summary>About: links, sharing, a review, saving the current picture and showing one of the user's, each a request to the host.</summary>
public static class AboutWindow
{
    public const string Name = "About";

    public static void Build(OverlayContext ctx)
    {
        // The click handlers capture this events object and read its field at the click, not
        // during the build, so an event put into a field later is the one raised.
        var e = ctx.Events;
        var window = ctx.Window(Name, "About");
        var content = window.Content;
        OverlayKit.Note(content, "Veltrane " + ProductVersion.Text + " — an animated 3D live wallpaper.", 3 * OverlayTheme.Grid);
        // Only this row asks for the primary look; the rows below leave that argument at its
        // default.
        OverlayKit.ButtonRow(content, "save picture", "Save picture", primary: true).OnClickEvent.AddPersistentListener(_ => e.savePicture.Raise());
        OverlayKit.ButtonRow(content, "show picture", "Show a picture").OnClickEvent.AddPersistentListener(_ => e.pickPicture.Raise());
        OverlayKit.ButtonRow(content, "rate", "Rate Veltrane").OnClickEvent.AddPersistentListener(_ => e.rateApp.Raise());
        OverlayKit.ButtonRow(content, "review", "Write a review").OnClickEvent.AddPersistentListener(_ => e.review.Raise());
        OverlayKit.ButtonRow(content, "share", "Share").OnClickEvent.AddPersistentListener(_ => e.share.Raise());
        OverlayKit.ButtonRow(content, "more apps", "More apps").OnClickEvent.AddPersistentListener(_ => e.moreApps.Raise());
        OverlayKit.ButtonRow(content, "facebook", "Facebook").OnClickEvent.AddPersistentListener(_ => e.facebook.Raise());
        OverlayKit.ButtonRow(content, "twitter", "Twitter").OnClickEvent.AddPersistentListener(_ => e.twitter.Raise());
        OverlayKit.ButtonRow(content, "web site", "Web site").OnClickEvent.AddPersistentListener(_ => e.webSite.Raise());
        OverlayKit.ButtonRow(content, "privacy", "Privacy policy").OnClickEvent.AddPersistentListener(_ => e.privacyPolicy.Raise());
        OverlayKit.ButtonRow(content, "licence", "Images licence").OnClickEvent.AddPersistentListener(_ => e.imagesLicence.Raise());
    }
}
