/*
 * Checks that a canvas redoes only the work a change calls for, judged by each element's layout
 * count, the canvas's counters for the last step and the version of its draw batch. The
 * invalidation tests build the same small tree, start it, apply a change and step the host before
 * reading the counts. A second tree, given the change before its start, supplies the expected
 * rectangles and batch. The last test uses a stub font instead and reads the batch's draws and
 * texture coordinates to see which shapes share a draw with text.
 */
using System.Numerics;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Tests.Interface;

public sealed class InvalidationTests
{
    /// <summary>
    /// A fitting column of two rows (the first with a label) and a box with a knob beside it; every
    /// element by name.
    /// </summary>
    private sealed class Tree : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly Dictionary<string, SceneObject> Objects = new();

        public Tree()
        {
            var column = Ui.Root.AddChild("column");
            // The height is given as 0 because the group on the same object fits it to the rows:
            // 40 + 8 + 60 = 108 at first.
            column.AddComponent(new RectTransform().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(200, 0), new Vector2(10, -10)));
            column.AddComponent(new LayoutGroup { FitHeight = true, Spacing = 8 });
            Add(column);
            Add(UiFixture.Box(column, "rowA", 0, 0, 0, 40)).AddComponent(new Image());
            var label = Add(Objects["rowA"].AddChild("labelA"));
            label.AddComponent(new RectTransform().Stretch(4, 0, 4, 0));
            label.AddComponent(new TextLabel { Text = "Colours" });
            Add(UiFixture.Box(column, "rowB", 0, 0, 0, 60)).AddComponent(new Image());
            Add(UiFixture.Box(Ui.Root, "side", 300, 0, 100, 100)).AddComponent(new Image { CornerRadius = 8 });
            Add(UiFixture.Box(Objects["side"], "knob", 10, 10, 20, 20)).AddComponent(new Image { Color = Color.Black });
        }

        /// <summary>
        /// Returns the object so that a component can be chained on. The chain has to go on Add's
        /// result, because AddComponent hands back the component and not the object. A name used
        /// twice would replace the earlier entry.
        /// </summary>
        private SceneObject Add(SceneObject o) => Objects[o.Name] = o;

        public RectTransform Rect(string name) => Objects[name].GetComponent<RectTransform>()!;

        public T Get<T>(string name) where T : class => Objects[name].GetComponent<T>()!;

        /// <summary>
        /// A snapshot, so counts taken before a change can be compared with those after it. An
        /// object without a RectTransform counts as 0.
        /// </summary>
        public Dictionary<string, int> LayoutCounts() => Objects.ToDictionary(p => p.Key, p => p.Value.GetComponent<RectTransform>()?.LayoutCount ?? 0);

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// Each change runs both on a started tree and on one not yet started, so it may rely only on
    /// the objects and not on a finished layout. The keys are the strings the theory below passes
    /// in.
    /// </summary>
    private static readonly Dictionary<string, Action<Tree>> Changes = new()
    {
        ["knob colour"] = t => t.Get<Image>("knob").Color = Color.White,
        ["label text"] = t => t.Get<TextLabel>("labelA").Text = "Shape",
        ["knob moved"] = t => t.Rect("knob").AnchoredPosition = new Vector2(50, 40),
        ["side resized"] = t => t.Rect("side").SizeDelta = new Vector2(140, 100),
        ["row grown"] = t => t.Rect("rowA").SizeDelta = new Vector2(0, 72),
        ["row hidden"] = t => t.Objects["rowB"].SetActive(false),
        ["child added"] = t =>
        {
            // Entered in Objects so that the counts and the comparison see it. It gets its
            // components while still detached and joins the tree in one go with the AddChild
            // below.
            var extra = t.Objects["extra"] = new SceneObject("extra");
            extra.AddComponent(new RectTransform().Stretch(2, 2, 2, 2));
            extra.AddComponent(new Image());
            t.Objects["side"].AddChild(extra);
        },
        ["knob image off"] = t => t.Get<Image>("knob").Enabled = false,
        ["group spacing"] = t => t.Get<LayoutGroup>("column").Spacing = 20,
    };

    [Fact]
    public void A_canvas_in_which_nothing_changed_lays_nothing_out_rebuilds_nothing_and_keeps_its_batch()
    {
        using var t = new Tree();
        t.Ui.Start();
        var version = t.Ui.Canvas.Batch.Version;
        var counts = t.LayoutCounts();
        for (var i = 0; i < 5; i++)
        {
            t.Ui.Host.Step();
            // Checked inside the loop because the counters describe the last step only; work done
            // in an earlier step would not show after the loop.
            Assert.Equal((0, 0), (t.Ui.Canvas.LastLayoutCount, t.Ui.Canvas.LastRebuildCount));
        }
        Assert.Equal(version, t.Ui.Canvas.Batch.Version);
        Assert.Equal(counts, t.LayoutCounts());
        // Writing what is already there is no change either.
        t.Rect("knob").AnchoredPosition = t.Rect("knob").AnchoredPosition;
        t.Get<Image>("side").Color = t.Get<Image>("side").Color;
        t.Ui.Host.Step();
        Assert.Equal(version, t.Ui.Canvas.Batch.Version);
    }

    // Each change lays out again only the branch it touches, and comes out where a tree built with
    // the change from the start puts everything: the same rectangles and the same batch.
    [Theory]
    [InlineData("knob colour", "")]
    [InlineData("label text", "")]
    [InlineData("knob moved", "knob")]
    [InlineData("side resized", "side knob")]
    [InlineData("row grown", "column rowA labelA rowB")]
    [InlineData("row hidden", "column rowA labelA")]
    [InlineData("child added", "extra")]
    [InlineData("knob image off", "knob")]
    [InlineData("group spacing", "column rowA labelA rowB")]
    public void A_change_lays_out_only_its_branch_and_ends_as_a_tree_built_with_it(string change, string relaid)
    {
        using var t = new Tree();
        t.Ui.Start();
        // One more step before the baseline, so that nothing left over from the start is charged
        // to the change.
        t.Ui.Host.Step();
        var before = t.LayoutCounts();
        var version = t.Ui.Canvas.Batch.Version;

        Changes[change](t);
        t.Ui.Host.Step();

        var after = t.LayoutCounts();
        // An element was laid out if its count moved. "extra" has no earlier count and is compared
        // with 0, so its first layout shows up. Both lists are sorted, so the order of names in
        // the test data does not matter, and an empty string splits into no names, meaning no
        // layout at all.
        var laid = after.Where(p => p.Value != before.GetValueOrDefault(p.Key)).Select(p => p.Key).Order().ToArray();
        Assert.Equal(relaid.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order().ToArray(), laid);
        // The batch is renewed exactly once, also for a colour or text change that lays nothing
        // out. The further step then shows that the change has been used up.
        Assert.Equal(version + 1, t.Ui.Canvas.Batch.Version);
        t.Ui.Host.Step();
        Assert.Equal(version + 1, t.Ui.Canvas.Batch.Version);

        using var fresh = new Tree();
        // Applied before Start, so this tree's first layout already includes the change and owes
        // nothing to invalidation.
        Changes[change](fresh);
        fresh.Ui.Start();
        // Inactive elements are left out: the hidden rowB was laid out in the running tree before
        // it was hidden, but was inactive from the start in the fresh one, so their rectangles
        // need not agree.
        foreach (var name in fresh.Objects.Keys.Where(n => fresh.Objects[n].ActiveInHierarchy))
            Assert.True(fresh.Rect(name).Rect == t.Rect(name).Rect, $"{name}: {t.Rect(name).Rect} laid out, {fresh.Rect(name).Rect} built");
        var (a, b) = (t.Ui.Canvas.Batch, fresh.Ui.Canvas.Batch);
        // Cut to the used count, so that spare room at the end of the arrays is not compared.
        Assert.Equal(b.Vertices.AsSpan(0, b.VertexCount).ToArray(), a.Vertices.AsSpan(0, a.VertexCount).ToArray());
        Assert.Equal(b.Indices.AsSpan(0, b.IndexCount).ToArray(), a.Indices.AsSpan(0, a.IndexCount).ToArray());
    }

    [Fact]
    public void A_new_screen_size_lays_out_everything_again()
    {
        using var t = new Tree();
        t.Ui.Start();
        t.Ui.Host.Resize(1080, 1920);
        t.Ui.Host.Step();
        // All six named objects are laid out again; the root is not in Objects and so not in the
        // expected number.
        Assert.Equal(t.Objects.Count, t.Ui.Canvas.LastLayoutCount);
    }

    private sealed class AtlasFace : UiFontFace
    {
        public AtlasFace(Vector2? white) : base(16) => WhiteUv = white;

        public override Vector2? WhiteUv { get; }

        public override float LineHeight => 20;

        /// <summary>
        /// The face is its own texture, which lets the test recognise a text draw by the type name
        /// AtlasFace.
        /// </summary>
        public override object? Texture => this;

        public override bool TryGetGlyph(int codepoint, out Glyph glyph)
        {
            glyph = new Glyph(10, 0, 2, 8, 12, 0.1f, 0.1f, 0.2f, 0.2f);
            return codepoint >= 32;
        }
    }

    /// <summary>
    /// Hands out the same face for every size and weight, so all text in the test has one texture.
    /// </summary>
    private sealed class OneFace(UiFontFace face) : IUiFont
    {
        public UiFontFace Face(int pixelSize, bool bold) => face;
    }

    // Plain shapes beside text sample the atlas's white block and share the text's draw; a picture,
    // another clip or a face without a white block stays a draw of its own, its shapes as they were built.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Plain_shapes_beside_text_are_given_the_white_block_and_share_its_draw(bool atlasHasWhite)
    {
        var white = new Vector2(0.95f, 0.97f);
        var face = new AtlasFace(atlasHasWhite ? white : null);
        using var ui = new UiFixture();
        ui.Canvas.Font = new OneFace(face);
        var before = UiFixture.Box(ui.Root, "before", 0, 0, 50, 50).AddComponent(new Image());
        UiFixture.Box(ui.Root, "text", 0, 60, 200, 30).AddComponent(new TextLabel { Text = "ab" });
        var after = UiFixture.Box(ui.Root, "after", 0, 100, 50, 50).AddComponent(new Image { CornerRadius = 10 });
        UiFixture.Box(ui.Root, "picture", 0, 200, 50, 50).AddComponent(new Image { Texture = new Texture2D(2, 2) });
        var alone = UiFixture.Box(ui.Root, "alone", 0, 300, 50, 50).AddComponent(new Image());
        ui.Start();

        var batch = ui.Canvas.Batch;
        var textures = batch.Commands.ToArray().Select(c => c.Texture?.GetType().Name ?? "plain").ToArray();
        // With a white block, "before", the text and "after" merge into one draw. "alone" comes
        // after the picture, so it has no text draw to join and stays plain. Without the block
        // each of the five boxes is a draw of its own.
        Assert.Equal(atlasHasWhite
            ? new[] { nameof(AtlasFace), nameof(Texture2D), "plain" }
            : new[] { "plain", nameof(AtlasFace), "plain", nameof(Texture2D), "plain" }, textures);
        Assert.True(batch.HasPictures);
        // The vertices lie in the order the boxes were added: b for "before", 8 for the text (two
        // characters of four), a for "after", 4 for the picture, and the rest for "alone". The
        // slices below depend on that order.
        var uvs = batch.Vertices.AsSpan(0, batch.VertexCount).ToArray().Select(v => v.Uv).ToArray();
        var (b, a, p) = (before.Mesh.VertexCount, after.Mesh.VertexCount, 4);
        var textVertices = 8;
        var shapeUv = atlasHasWhite ? white : Vector2.Zero;
        Assert.All(uvs[..b], uv => Assert.Equal(shapeUv, uv));
        Assert.All(uvs[(b + textVertices)..(b + textVertices + a)], uv => Assert.Equal(shapeUv, uv));
        Assert.All(uvs[(b + textVertices + a + p)..], uv => Assert.Equal(Vector2.Zero, uv));
        // The graphics' own geometry is not touched: a rebuild of the batch starts from it again.
        Assert.All(before.Mesh.Vertices.ToArray(), v => Assert.Equal(Vector2.Zero, v.Uv));
        Assert.Equal(4, alone.Mesh.VertexCount);
        // The rounded shape's soft edge reaches half a pixel outside its rectangle.
        Assert.Equal((-0.5f, 0f, 50.5f, 350f), (batch.MinX, batch.MinY, batch.MaxX, batch.MaxY));
    }
}
