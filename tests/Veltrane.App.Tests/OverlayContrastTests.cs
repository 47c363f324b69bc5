using System.Runtime.InteropServices;
using Veltrane.Desktop.Imaging;
using Veltrane.Desktop.Input.Sensors;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Overlay;
using Xunit.Abstractions;

namespace Veltrane.App.Tests;

/// <summary>
/// Every text and icon glyph of the overlay, in every part that can be shown, read back from the
/// real renderer's picture: its background is the commonest colour under the glyphs, its ink the
/// pixel farthest from that, and the two must be 4.5:1 apart (3:1 from 24 units up).
/// </summary>
[Collection(OneAtATime.Name)]
public sealed class OverlayContrastTests(ITestOutputHelper output)
{
    private const double Needed = 4.5, NeededLarge = 3.0;
    private const float LargeText = 24f;

    private sealed record Reading(string State, string Text, float Size, double Ratio, Color32 Background, Color32 Ink)
    {
        public double Needed => Size >= LargeText ? NeededLarge : OverlayContrastTests.Needed;

        public override string ToString() =>
            $"{State}: \"{Text}\" {Ratio:0.00}:1 (ink {Hex(Ink)} on {Hex(Background)}, {Size:0} units, needs {Needed:0.0})";
    }

    // A landscape window (where the windows may dock to a side) and the portrait default.
    [Requires(Need.Display)]
    [InlineData(540, 1170)]
    [InlineData(1280, 720)]
    public void Every_text_and_icon_of_every_part_of_the_overlay_stands_out_from_its_own_background(int width, int height)
    {
        var readings = new List<Reading>();
        var unseen = new List<string>();
        var pictures = new List<string>();
        using (var session = WallpaperRun.Session.Open(new WindowSize(width, height), hidden: true, seed: 3, new SensorChoice("none"), TextWriter.Null, new Log(new CapturingLogSink())))
        {
            var check = new Checker(session, readings, unseen, pictures, $"{width}x{height}");
            check.Frames(20);
            foreach (var (state, show, top) in States(session))
                check.State(state, show, top);
        }
        foreach (var r in readings) output.WriteLine(r.ToString());
        var low = readings.Where(r => r.Ratio < r.Needed).ToList();
        Assert.True(readings.Count > 100, $"only {readings.Count} texts were read");
        Assert.True(unseen.Count == 0, "texts never brought into view:\n" + string.Join("\n", unseen));
        Assert.True(low.Count == 0, $"{low.Count} of {readings.Count} texts do not stand out enough (pictures: {string.Join(", ", pictures.Distinct())}):\n" + string.Join("\n", low));
    }

    /// <summary>Each part of the overlay that shows text: its name, how to show it and what to read (the part on top).</summary>
    private static IEnumerable<(string state, Action show, Func<SceneObject> top)> States(WallpaperRun.Session session)
    {
        var w = session.Wallpaper;
        var overlay = w.Overlay.Overlay;
        var canvas = w.Overlay.Canvas.SceneObject;
        yield return ("the (+) button", () => overlay.CloseAll(), () => canvas.Find("open settings")!);
        foreach (var name in SettingsPanel.WindowNames)
            yield return (name, () => overlay.Open(name), () => name == SettingsPanel.Name ? overlay.panel! : overlay.Windows[name]);
        yield return ("Info, a saved picture", () =>
        {
            w.Host.infoWindowEvent.Raise("Picture saved in ~/Pictures/VeltraneGallery.");
            w.Host.pictureSaved.Raise("/home/user/Pictures/VeltraneGallery/Veltrane 1.png");
        }, () => overlay.Windows[InfoWindow.Name]);
        yield return ("Settings, a wallpaper running", () =>
        {
            w.Overlay.Events.wallpaperRunning.Set(true);
            overlay.OpenPanel();
        }, () => overlay.panel!);
        // Either side of the default, so the disabled rows are read as well as the live ones.
        yield return ("Shape, lines switched over", () =>
        {
            w.Assets.linesOn.Value = !w.Assets.linesOn.Value;
            overlay.Open(ShapeWindow.Name);
        }, () => overlay.Windows[ShapeWindow.Name]);
        yield return ("Random, running", () =>
        {
            w.Assets.randomColors.Value = true;
            overlay.Open(RandomThemeWindow.Name);
        }, () => overlay.Windows[RandomThemeWindow.Name]);
        // Mid grey is where white and black text read worst on the preview of the edited colour.
        yield return ("Colours, a mid-grey face", () =>
        {
            w.Assets.frontColor.Value = new Color(0.475f, 0.475f, 0.475f, 1f);
            overlay.Open(ColoursWindow.Name);
        }, () => overlay.Windows[ColoursWindow.Name]);
        // A typed colour refused: the field marked red, the reason under it; then the field focused, all of it selected.
        yield return ("Colours, a refused hex colour", () =>
        {
            var field = overlay.Windows[ColoursWindow.Name].Find("hex")!.GetComponent<TextField>()!;
            field.Text = "#12345G";
            field.OnSubmitText.Invoke(field.Text);
        }, () => overlay.Windows[ColoursWindow.Name]);
        yield return ("Colours, the hex field in focus", () =>
        {
            var field = overlay.Windows[ColoursWindow.Name].Find("hex")!.GetComponent<TextField>()!;
            canvas.GetComponent<EventSystem>()!.Focus(field, keepVisible: true);
            field.SelectAll();
        }, () => overlay.Windows[ColoursWindow.Name]);
        Dropdown? quality = null;
        yield return ("the quality list", () =>
        {
            overlay.Open(EffectsWindow.Name);
            quality = overlay.Windows[EffectsWindow.Name].Find("quality")!.Find("dropdown")!.GetComponent<Dropdown>()!;
            quality.Show();
        }, () => quality!.List!.SceneObject.Parent!);
        yield return ("the preview bar", () =>
        {
            quality?.Hide();
            overlay.CloseAll();
            w.Overlay.Preview.OnPreview(true);
        }, () => canvas.Find(PreviewBar.Name)!);
        yield return ("the quit toast", () =>
        {
            w.Overlay.Preview.OnPreview(false);
            canvas.GetComponent<QuitToast>()!.notice.Show(QuitToast.Text, QuitToast.Seconds);
        }, () => canvas.Find(QuitToast.ObjectName)!);
        // The reset itself, as its confirmation's button does it: the notice shows over what is open.
        yield return ("the reset notice", () =>
        {
            overlay.Open(SettingsPanel.ConfirmName);
            overlay.Windows[SettingsPanel.ConfirmName].Find("reset button")!.GetComponent<Button>()!.OnClick();
            Assert.True(w.Overlay.Notice.Shown, "the reset said nothing");
        }, () => canvas.Find(NoticeToast.ObjectName)!);
    }

    private sealed class Checker(WallpaperRun.Session session, List<Reading> readings, List<string> unseen, List<string> pictures, string size)
    {
        private readonly Texture2D _picture = new(session.Platform.Screen.Width, session.Platform.Screen.Height);

        private Canvas Canvas => session.Wallpaper.Overlay.Canvas;

        public void Frames(int count)
        {
            for (var i = 0; i < count; i++) session.Host.RunFrame(session.Loop, 1f / 60f, i == count - 1 ? _picture : null);
        }

        /// <summary>Shows the state, then reads every visible label under its top part, scrolling each one into view where it is not.</summary>
        public void State(string state, Action show, Func<SceneObject> top)
        {
            show();
            Frames(3);
            // A window opened from nothing slides in first.
            var windows = session.Wallpaper.Overlay.Overlay.container.Children;
            for (var i = 0; i < 30 && windows.Any(o => o.ActiveSelf && o.GetComponent<DockToCanvas>() is { Settled: false }); i++) Frames(1);
            var root = top();
            var labels = Labels(root).ToList();
            Assert.True(labels.Count > 0, $"{state}: nothing to read");
            var left = new List<TextLabel>(labels);
            for (var attempt = 0; left.Count > 0 && attempt <= labels.Count; attempt++)
            {
                if (attempt > 0)
                {
                    // The first label still out of view is scrolled to; the next picture reads all that are in view then.
                    var scroll = Ancestor<ScrollView>(left[0].SceneObject);
                    if (scroll is null) break;
                    scroll.Reveal(left[0].RectTransform!);
                    Frames(3);
                }
                var before = readings.Count;
                left.RemoveAll(label => Read($"{size} {state}", label));
                if (readings.Skip(before).Any(r => r.Ratio < r.Needed))
                    pictures.Add(Save($"contrast-{size}-{state}"));
            }
            foreach (var label in left) unseen.Add($"{size} {state}: \"{label.Text}\"");
        }

        /// <summary>Reads one label if all of its glyphs are in view; false when they are not.</summary>
        private bool Read(string state, TextLabel label)
        {
            if (Glyphs(label) is not { } box || !InView(label.SceneObject, box)) return false;
            var scale = Canvas.Scale;
            var height = _picture.Height;
            var x0 = Math.Max(0, (int)MathF.Floor(box.X * scale) - 1);
            var x1 = Math.Min(_picture.Width, (int)MathF.Ceiling((box.X + box.Width) * scale) + 1);
            var y0 = Math.Max(0, (int)MathF.Floor(height - (box.Y + box.Height) * scale) - 1);
            var y1 = Math.Min(height, (int)MathF.Ceiling(height - box.Y * scale) + 1);
            var pixels = new List<Color32>((x1 - x0) * (y1 - y0));
            for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                pixels.Add(_picture.GetPixel(x, y));
            var background = Dominant(pixels);
            var ink = pixels.MaxBy(p => Distance(p, background));
            readings.Add(new Reading(state, label.Text.Replace("\n", " "), label.FontSize, Contrast(background, ink), background, ink));
            return true;
        }

        private string Save(string name)
        {
            var path = Path.Combine(AppContext.BaseDirectory, "frames", string.Concat(name.Select(c => char.IsLetterOrDigit(c) || c == '-' ? c : '_')) + ".png");
            PictureWriter.Write(path, MemoryMarshal.AsBytes(_picture.Pixels.AsSpan()), _picture.Width, _picture.Height, PictureFormat.Png);
            return path;
        }

        /// <summary>The box round a label's glyphs in canvas units, from the mesh the renderer drew; null for a label with none.</summary>
        private static RectF? Glyphs(TextLabel label)
        {
            var vertices = label.Mesh.Vertices;
            if (vertices.Length == 0) return null;
            var origin = label.RectTransform!.PivotPosition;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var v in vertices)
            {
                minX = MathF.Min(minX, v.Position.X);
                maxX = MathF.Max(maxX, v.Position.X);
                minY = MathF.Min(minY, v.Position.Y);
                maxY = MathF.Max(maxY, v.Position.Y);
            }
            return new RectF(origin.X + minX, origin.Y + minY, maxX - minX, maxY - minY);
        }

        /// <summary>Whether the box lies inside every mask above the label and on the screen.</summary>
        private bool InView(SceneObject o, RectF box)
        {
            const float slack = 0.5f;
            var screen = new RectF(0, 0, _picture.Width / Canvas.Scale, _picture.Height / Canvas.Scale);
            if (!Inside(box, screen, slack)) return false;
            for (var p = o.Parent; p is not null; p = p.Parent)
            {
                if (p.GetComponent<Mask>() is null || p.GetComponent<RectTransform>() is not { } rt) continue;
                var clip = rt.Rect;
                // In the denser half of the fade at a cut side a label is dimmed on purpose: not yet in
                // view. A label scrolled into view keeps clear of it.
                if (p.GetComponent<ScrollView>() is { } scroll)
                {
                    var top = scroll.Offset > 0f ? scroll.RevealMargin / 2f : 0f;
                    var bottom = scroll.Offset < scroll.MaxOffset ? scroll.RevealMargin / 2f : 0f;
                    clip = new RectF(clip.X, clip.Y + bottom, clip.Width, clip.Height - top - bottom);
                }
                if (!Inside(box, clip, slack)) return false;
            }
            return true;
        }

        private static bool Inside(RectF box, RectF clip, float slack) =>
            box.X >= clip.X - slack && box.Y >= clip.Y - slack && box.X + box.Width <= clip.X + clip.Width + slack && box.Y + box.Height <= clip.Y + clip.Height + slack;

        private static T? Ancestor<T>(SceneObject o) where T : Component
        {
            for (var p = o.Parent; p is not null; p = p.Parent)
                if (p.GetComponent<T>() is { } c) return c;
            return null;
        }

        /// <summary>Every label under the part that shows text: active, enabled and not clear.</summary>
        private static IEnumerable<TextLabel> Labels(SceneObject root)
        {
            foreach (var o in root.SelfAndDescendants())
            {
                if (!o.ActiveInHierarchy) continue;
                foreach (var c in o.Components)
                    if (c is TextLabel { Enabled: true } label && label.Text.Trim().Length > 0 && label.Color.a > 0f) yield return label;
            }
        }
    }

    /// <summary>The commonest colour of the pixels: the mean of those near the fullest cell of a coarse colour grid.</summary>
    private static Color32 Dominant(List<Color32> pixels)
    {
        var cells = new Dictionary<int, int>();
        foreach (var p in pixels)
        {
            var key = (p.r >> 3) << 10 | (p.g >> 3) << 5 | p.b >> 3;
            cells[key] = cells.GetValueOrDefault(key) + 1;
        }
        var top = cells.MaxBy(c => c.Value).Key;
        var centre = new Color32((byte)(((top >> 10) & 31) * 8 + 4), (byte)(((top >> 5) & 31) * 8 + 4), (byte)((top & 31) * 8 + 4), 255);
        double r = 0, g = 0, b = 0;
        var n = 0;
        foreach (var p in pixels)
        {
            if (Distance(p, centre) > 12) continue;
            r += p.r;
            g += p.g;
            b += p.b;
            n++;
        }
        return new Color32((byte)Math.Round(r / n), (byte)Math.Round(g / n), (byte)Math.Round(b / n), 255);
    }

    private static double Distance(Color32 a, Color32 b)
    {
        double dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b;
        return Math.Sqrt(dr * dr + dg * dg + db * db);
    }

    /// <summary>The contrast ratio of two colours: (lighter + 0.05) / (darker + 0.05) of their relative luminances.</summary>
    private static double Contrast(Color32 a, Color32 b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color32 c) => 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);

    private static double Linear(byte channel)
    {
        var s = channel / 255.0;
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }

    private static string Hex(Color32 c) => $"#{c.r:X2}{c.g:X2}{c.b:X2}";
}
