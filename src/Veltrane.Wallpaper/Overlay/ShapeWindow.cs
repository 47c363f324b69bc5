/*
 * Builds the window that edits the shape's deformers, line pattern and rim light. Most controls
 * are bound straight to a stored setting, but a deformer choice goes through
 * AppManager.SetDeformGroup, which takes all three slots together. The line sliders also follow
 * the pattern's switch.
 */
using System.Text;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.SceneSetup;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>The shape: its three deformers by name, next group and random deformers, magnet finger, deform speed, lines and fresnel rim.</summary>
public static class ShapeWindow
{
    public const string Name = "Shape";

    public static void Build(OverlayContext ctx)
    {
        var w = ctx.Wallpaper;
        var a = w.Assets;
        var m = w.AppManager;
        var t = w.StoredSettings;
        var window = ctx.Window(Name, "Shape");
        var content = window.Content;
        LoadOnEnable.Add(window.Root, t, Name);

        // Keeps the order of ShapeDeformers.List, so a position in the dropdown is a position in
        // that list.
        var names = ShapeDeformers.List.Select(d => Readable(d.name)).ToArray();
        OverlayKit.Section(content, "Deformers");
        var slots = new (string label, TrackedVariable<int> v)[] { ("First", a.deformD1), ("Second", a.deformD2), ("Third", a.deformD3) };
        for (var i = 0; i < slots.Length; i++)
        {
            // The for loop shares one i among its lambdas, and it is 3 once the loop ends. Without
            // this copy no slot test would match and every pick would be lost. With the slots at
            // 2, 7, 5, picking 4 in the second dropdown calls SetDeformGroup(2, 4, 5).
            var slot = i;
            var drop = OverlayKit.DropdownRow(content, "deform" + (i + 1), slots[i].label, names, width: 30 * OverlayTheme.Grid);
            // One choice replaces one of the three: all off, then the three on again.
            Bind.Dropdown(drop, t.Of(slots[i].v), pick => m.SetDeformGroup(
                slot == 0 ? pick : a.deformD1.Value,
                slot == 1 ? pick : a.deformD2.Value,
                slot == 2 ? pick : a.deformD3.Value));
        }
        var buttons = OverlayKit.Strip(content, "deform buttons", OverlayTheme.ButtonHeight);
        OverlayKit.Button(buttons, "next", "Next group").OnClickEvent.AddPersistentListener(_ => m.NextDeform());
        OverlayKit.Button(buttons, "random", "Random deformers", primary: true).OnClickEvent.AddPersistentListener(_ => m.GenerateDeform());
        Bind.Toggle(OverlayKit.SwitchRow(content, "magnet", "Magnet follows the pointer"), t.Of(a.magnetFinger));
        // The labels come from the speed table itself, in its order, so adding a speed there adds
        // a choice here.
        Bind.Dropdown(OverlayKit.DropdownRow(content, "speed", "Deform speed", w.S.speedDeformDATA.Select(s => s + "×")), t.Of(a.speedDeform));

        OverlayKit.Section(content, "Lines");
        Bind.Toggle(OverlayKit.SwitchRow(content, "lines", "Line pattern"), t.Of(a.linesOn));
        // The order matters: the bindings below take count, power and opacity by index.
        var lines = new[]
        {
            OverlayKit.SliderRow(content, "count", "Count", 2, 64, true, "0", out _),
            OverlayKit.SliderRow(content, "power", "Sharpness", 0, 1, false, "0.00", out _),
            OverlayKit.SliderRow(content, "opacity", "Opacity", 0, 1, false, "0.00", out _),
        };
        Bind.Slider(lines[0], t.Of(a.linesCount));
        Bind.Slider(lines[1], t.Of(a.linesPower));
        Bind.Slider(lines[2], t.Of(a.linesOpacity));
        // The pattern's sliders are live only while it is on.
        void Live(bool on)
        {
            foreach (var slider in lines) OverlayKit.SetSliderRowLive(slider, on);
        }
        // Also runs Live at once, so the sliders match the stored switch before it is first
        // changed; the array must be filled by then.
        a.linesOn.ConnectAndApply(Live);

        OverlayKit.Section(content, "Rim light");
        Bind.Slider(OverlayKit.SliderRow(content, "fresnel power", "Fresnel power", 0.5f, 8, false, "0.0", out _), t.Of(a.frensnelPower));
        Bind.Slider(OverlayKit.SliderRow(content, "fresnel mix", "Fresnel mix", 0, 1, false, "0.00", out _), t.Of(a.frensnelMix));
    }

    /// <summary>"TwistWave" as "Twist wave", "RingsY" as "Rings Y".</summary>
    public static string Readable(string name)
    {
        var b = new StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            // The first letter gets no space before it, and an empty name comes back empty.
            if (i > 0 && char.IsUpper(c))
            {
                b.Append(' ');
                // A capital in last place is taken for an axis and stays upper case. In "RingsY"
                // the Y is at 5, the last index, giving "Rings Y"; in "TwistWave" the W is at 5 of
                // 8, giving "Twist wave".
                var axis = i == name.Length - 1;
                b.Append(axis ? c : char.ToLowerInvariant(c));
            }
            else
            {
                b.Append(c);
            }
        }
        return b.ToString();
    }
}
