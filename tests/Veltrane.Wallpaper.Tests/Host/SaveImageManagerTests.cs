/*
 * Tests saving a picture of the scene and showing one picked from the gallery, with a FakeGallery
 * answering for the host. SaveImage hides the canvas and asks for the next frame's scene; when
 * that frame has been drawn the picture goes to the gallery, the canvas returns and the
 * information window tells the outcome, so tests step the host after calling it. PickImage shows
 * its picture within the call, and later frames take it away again. The constructor puts the fake
 * and a recording capture hook in place before the run starts.
 */
using System.Numerics;
using Veltrane.Engine.Host;
using Veltrane.Engine.Rendering;
using Veltrane.Wallpaper.Export;

namespace Veltrane.Wallpaper.Tests.Host;

public sealed class SaveImageManagerTests
{
    private readonly HostRun _run = new();
    private readonly FakeGallery _gallery = new();
    private readonly List<(bool CanvasShown, int Frame)> _captures = new();

    public SaveImageManagerTests()
    {
        _run.Services.Gallery = _gallery;
        // Notes whether the canvas was showing and how many frames had been drawn at the time of
        // the request, then passes it on to the loop, so the capture itself goes ahead as usual.
        _run.Services.CaptureSceneOfNextFrame = texture =>
        {
            _captures.Add((_run.H.Canvas.ActiveSelf, _run.Host.Renderer.FrameCount));
            _run.Host.Loop.CaptureSceneOfNextFrame(texture);
        };
        _run.Start();
    }

    /// <summary>
    /// Takes over the window's text output, so the list holds what is shown from this call on. It
    /// has to be called before the message a test wants to see.
    /// </summary>
    private List<string> Shown()
    {
        var shown = new List<string>();
        _run.H.InfoWindow.infoGUI = shown.Add;
        return shown;
    }

    /// <summary>
    /// The columns are the gallery's answer, whether the file was stored, the expected media line
    /// and the message to the user. A null media line means that no save result may be logged, as
    /// when permission is not granted.
    /// </summary>
    public static TheoryData<GalleryPermission, bool, string?, string> Outcomes => new()
    {
        { GalleryPermission.Granted, true, "Media save result: True /pictures/VeltraneGallery/Veltrane_Anniversary_.jpg", "Picture saved to\n/pictures/VeltraneGallery/Veltrane_Anniversary_.jpg" },
        // Permission given but the file not stored (a full disk): not "Saved".
        { GalleryPermission.Granted, false, "Media save result: False ", SaveImageManager.WriteFailedMessage },
        { GalleryPermission.Denied, false, null, SaveImageManager.NotSavedMessage },
        { GalleryPermission.ShouldAsk, false, null, SaveImageManager.NotSavedMessage },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_capture_logs_the_outcome_brings_the_overlay_back_and_tells_the_user(GalleryPermission answer, bool stored, string? mediaLine, string message)
    {
        _gallery.Answer = answer;
        // The fake's preset result is a successful save. The failing one has an empty path, which
        // is why its expected log line ends in a space.
        _gallery.Stored = stored ? _gallery.Stored : (false, "");
        var shown = Shown();

        _run.H.SaveImageManager.SaveImage();
        // The canvas is hidden by the call itself; the remaining checks need the frame that
        // follows.
        Assert.False(_run.H.Canvas.ActiveSelf);
        _run.Host.Step();

        var expected = mediaLine is null
            ? new[] { "Permission result: " + answer }
            : new[] { mediaLine, "Permission result: " + answer };
        // The information window that opens after them logs its own line.
        var outcome = _run.Lines.Where(l => l.StartsWith("Media save result: ", StringComparison.Ordinal) || l.StartsWith("Permission result: ", StringComparison.Ordinal));
        // Compares the tail of the outcome lines, which also fixes their order: the save result
        // comes before the permission result.
        Assert.Equal(expected, outcome.TakeLast(expected.Length));
        Assert.Equal("OPEN WINDOW : Info", _run.Lines[^1]);
        // The tail comparison would miss a save result logged before a refusal, so that is ruled
        // out here. When a media line is expected, the condition is false for each line and the
        // check passes.
        Assert.DoesNotContain(_run.Lines, l => mediaLine is null && l.StartsWith("Media save result: ", StringComparison.Ordinal));
        Assert.True(_run.H.Canvas.ActiveSelf);
        Assert.True(_run.H.InfoWindowObject.ActiveSelf);
        Assert.Equal(message, _run.H.InfoWindow.info);
        Assert.Equal(message, shown[^1]);
        // Only a stored picture has a folder to open.
        Assert.Equal(stored, OpenFolder.SceneObject.ActiveInHierarchy);
    }

    private Veltrane.Engine.Interface.Button OpenFolder =>
        _run.W.Overlay.Overlay.Windows[Veltrane.Wallpaper.Overlay.InfoWindow.Name].Find("open folder button")!.GetComponent<Veltrane.Engine.Interface.Button>()!;

    [Fact]
    public void Open_folder_asks_the_gallery_for_the_pictures_folder_and_the_next_message_takes_the_offer_away()
    {
        _run.H.SaveImageManager.SaveImage();
        _run.Host.Step();

        OpenFolder.OnClick();
        Assert.Equal(new[] { "/pictures/VeltraneGallery" }, _gallery.OpenedFolders);
        Assert.Contains("OPEN FOLDER : /pictures/VeltraneGallery", _run.Lines);
        // The offer is still there after the first click, so the same button can be used for the
        // case where the desktop fails to open the folder.
        _gallery.OpenFails = true;
        OpenFolder.OnClick();
        Assert.Contains("OPEN FOLDER : the desktop could not open /pictures/VeltraneGallery", _run.Lines);

        _run.H.infoWindowEvent.Raise("Link copied");
        Assert.False(OpenFolder.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The home folder has to match up to a path separator: /home/anna begins with /home/ann but is
    /// left as it is. A trailing slash on the home folder makes no difference, and an empty home
    /// folder shortens nothing.
    /// </summary>
    [Theory]
    [InlineData("/home/ann/Pictures/VeltraneGallery/a.jpg", "/home/ann", "~/Pictures/VeltraneGallery/a.jpg")]
    [InlineData("/home/ann/Pictures/a.jpg", "/home/ann/", "~/Pictures/a.jpg")]
    [InlineData("/home/ann", "/home/ann", "~")]
    [InlineData("/home/anna/Pictures/a.jpg", "/home/ann", "/home/anna/Pictures/a.jpg")]
    [InlineData("/srv/pictures/a.jpg", "/home/ann", "/srv/pictures/a.jpg")]
    [InlineData("/srv/pictures/a.jpg", "", "/srv/pictures/a.jpg")]
    public void The_saved_message_writes_the_home_folder_as_a_tilde(string path, string home, string shown) =>
        Assert.Equal("Picture saved to\n" + shown, SaveImageManager.SavedMessage(path, home));

    [Fact]
    public void The_capture_is_of_the_first_frame_drawn_without_the_overlay_at_the_screen_size_and_is_destroyed()
    {
        // Sets a size of the test's own, so that the 800 by 600 seen by the gallery must come from
        // the current screen.
        _run.Host.Resize(800, 600);
        Texture2D? handed = null;
        // Replaces the constructor's hook with one that also keeps the texture, so that its
        // release can be checked. This works after Start because the hook is looked up when a save
        // is made.
        _run.Services.CaptureSceneOfNextFrame = texture =>
        {
            handed = texture;
            _captures.Add((_run.H.Canvas.ActiveSelf, _run.Host.Renderer.FrameCount));
            _run.Host.Loop.CaptureSceneOfNextFrame(texture);
        };
        var framesBefore = _run.Host.Renderer.FrameCount;

        _run.H.SaveImageManager.SaveImage();
        _run.Host.Step();

        // Asked for before the next frame is drawn, so that frame's scene is the picture.
        var capture = Assert.Single(_captures);
        Assert.False(capture.CanvasShown);
        // An unchanged frame count shows that the request was made inside SaveImage, before the
        // host drew another frame.
        Assert.Equal(framesBefore, capture.Frame);
        Assert.False(_run.Host.Loop.SceneCapturePending);
        var save = Assert.Single(_gallery.Saves);
        Assert.Equal((800, 600, "VeltraneGallery", "Veltrane_Anniversary_.jpg", false), save);
        // The save owns its texture and has to release it once the gallery is done; otherwise each
        // picture taken would leave one behind.
        Assert.True(handed!.IsDestroyed);
    }

    [Fact]
    public void The_about_windows_save_button_takes_the_picture()
    {
        _run.Click(Veltrane.Wallpaper.Overlay.AboutWindow.Name, "save picture");
        _run.Host.Step(2);

        Assert.Single(_gallery.Saves);
        Assert.Equal(SaveImageManager.SavedMessage(_gallery.Stored.Path), _run.H.InfoWindow.info);
    }

    /// <summary>
    /// The second save starts while the first still waits for its frame and the canvas is already
    /// hidden. The canvas must end up shown all the same, so a save can't simply restore the state
    /// it found.
    /// </summary>
    [Fact]
    public void Two_saves_run_two_independent_captures()
    {
        _run.H.SaveImageManager.SaveImage();
        _run.H.SaveImageManager.SaveImage();
        _run.Host.Step(3);

        Assert.Equal(2, _gallery.Saves.Count);
        Assert.Equal(2, _run.Lines.Count(l => l == "Permission result: Granted"));
        Assert.True(_run.H.Canvas.ActiveSelf);
    }

    [Fact]
    public void The_information_window_keeps_its_text_when_hidden_and_shown_again()
    {
        var shown = Shown();
        _run.H.infoWindowEvent.Raise("first");
        // Hiding and showing the object makes the window write its text out again, and it has to
        // be the kept message and not an empty one.
        _run.H.InfoWindowObject.SetActive(false);
        _run.H.InfoWindowObject.SetActive(true);

        Assert.Equal("first", _run.H.InfoWindow.info);
        Assert.Equal("first", shown[^1]);
    }

    [Fact]
    public void A_picked_picture_stands_in_front_of_the_camera_with_its_aspect_and_is_gone_after_five_seconds()
    {
        _gallery.Picked = "/home/u/Pictures/wide.png";
        var picture = new Texture2D(1000, 500);
        _gallery.Loaded = picture;
        var camera = _run.W.Camera.Transform;

        _run.H.SaveImageManager.PickImage(0);

        Assert.Equal(new[] { "Image path: /home/u/Pictures/wide.png", "Permission result: Granted" }, _run.Lines.TakeLast(2));
        var quad = _run.Host.Scene.Find("PickedPicture")!;
        // The width stays 1 and the height follows the picture's aspect: 500 / 1000 = 0.5.
        Assert.Equal(new Vector3(1f, 0.5f, 1f), quad.Transform.LocalScale);
        // The quad stands 2.5 units along the camera's forward axis and faces the same way as the
        // camera; the small tolerances allow for rounding.
        Assert.True(Vector3.Distance(camera.Position + 2.5f * camera.Forward, quad.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Dot(camera.Forward, quad.Transform.Forward) > 0.9999f);
        Assert.Same(picture, quad.GetComponent<MeshRenderer>()!.Material.MainTexture);

        // At 60 frames a second this is four seconds, with the picture still there. The 62 frames
        // after it make 302, just past the 300 that five seconds take.
        _run.Host.Step(60 * 4);
        Assert.NotNull(_run.Host.Scene.Find("PickedPicture"));
        _run.Host.Step(62);
        Assert.Null(_run.Host.Scene.Find("PickedPicture"));
        // The loaded texture goes together with the quad, so showing pictures repeatedly does not
        // pile up textures.
        Assert.True(picture.IsDestroyed);
    }

    [Fact]
    public void The_about_windows_show_button_steps_the_windows_aside_and_shows_the_chosen_picture()
    {
        _gallery.Picked = "/home/u/Pictures/wide.png";
        _gallery.Loaded = new Texture2D(1000, 500);
        var overlay = _run.W.Overlay.Overlay;
        // Opened first, so that IsOpen being false afterwards shows the windows were closed by the
        // button.
        Assert.True(overlay.Open(Veltrane.Wallpaper.Overlay.AboutWindow.Name));

        _run.Click(Veltrane.Wallpaper.Overlay.AboutWindow.Name, "show picture");

        Assert.False(overlay.IsOpen);
        Assert.Contains("Image path: /home/u/Pictures/wide.png", _run.Lines);
        Assert.NotNull(_run.Host.Scene.Find("PickedPicture"));
    }

    /// <summary>
    /// A cancelled pick has a null path, logged as nothing after the colon. The second case has a
    /// path but no texture, so it gets as far as loading.
    /// </summary>
    [Theory]
    [InlineData(null, "Image path: ")]
    [InlineData("/tmp/broken.jpg", "Couldn't load texture from /tmp/broken.jpg")]
    public void A_cancelled_or_unloadable_pick_creates_nothing(string? path, string lastLine)
    {
        _gallery.Picked = path;
        _gallery.Loaded = null;
        var roots = _run.Host.Scene.Roots.Count;

        _run.H.SaveImageManager.PickImage(512);

        Assert.Contains(lastLine, _run.Lines);
        Assert.Equal(roots, _run.Host.Scene.Roots.Count);
    }

    [Fact]
    public void The_access_answer_arriving_on_another_thread_is_logged_on_the_main_thread()
    {
        _run.H.SaveImageManager.RequestPermissionAsynchronously(GalleryAccess.Write, GalleryMediaKind.Image);
        // Completes the pending request from a foreign thread. Join makes certain that the answer
        // has been given before the main thread starts to wait for the log line.
        var hostThread = new Thread(() => _gallery.Access.SetResult(GalleryPermission.Denied));
        hostThread.Start();
        hostThread.Join();
        // Continuations hop through the dispatcher: give the pool a moment, then a frame.
        for (var i = 0; i < 200 && !_run.Lines.Contains("Permission result: Denied"); i++)
        {
            // Sleeping lets the pool queue the continuation and the step lets the main thread run
            // it. The loop ends as soon as the line appears, or after 200 rounds, about a second
            // of sleep.
            Thread.Sleep(5);
            _run.Host.Step();
        }

        Assert.Contains("Permission result: Denied", _run.Lines);
    }
}
