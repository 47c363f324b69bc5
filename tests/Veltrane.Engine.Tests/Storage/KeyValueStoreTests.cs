/*
 * Tests KeyValueStore, which turns a key and a kind into one suffixed entry of a preference store,
 * over a real SQLite file in a temporary folder. Many tests write through one layer and read
 * through the other, to fix the stored form as well as the round trip. Reopen closes the file and
 * opens it again, so that what is read next comes from disk. The capturing sink shows which reads
 * log an error and which stay silent.
 */
using System.Globalization;
using System.Xml;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Storage;

namespace Veltrane.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly CapturingLogSink _sink = new();
    private readonly Log _log;
    private readonly string _path;
    private SqlitePreferenceStore _store;

    public KeyValueStoreTests()
    {
        _log = new Log(_sink);
        _path = _folder.File("preferences.db");
        _store = SqlitePreferenceStore.Open(_path, _log);
    }

    /// <summary>
    /// Built at each use around the current _store; an instance kept in a field would still hold
    /// the disposed store after Reopen.
    /// </summary>
    private KeyValueStore Prefs => new(_store, _log);

    public void Dispose()
    {
        // The store goes first, because its database file lies inside the folder.
        _store.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Each_kind_lives_in_its_own_suffixed_entry_and_never_under_the_bare_key()
    {
        Prefs.Save("Fps", 5);
        Prefs.Save("Gyroscope", true);
        Prefs.Save("ShakePhone", false);
        Prefs.Save("Speed", 0.25f);
        Prefs.Save("Name", "shape");
        Prefs.Save("Front", new Color(1, 0, 0, 1));

        Assert.True(_store.TryGetInt("Fpsint", out var fps));
        Assert.Equal(5, fps);
        // A bool is stored as the text "1" or "0", not as an int entry.
        Assert.True(_store.TryGetString("Gyroscopebool", out var gyro));
        Assert.Equal("1", gyro);
        Assert.True(_store.TryGetString("ShakePhonebool", out var shake));
        Assert.Equal("0", shake);
        Assert.True(_store.TryGetFloat("Speedfloat", out var speed));
        Assert.Equal(0.25f, speed);
        Assert.True(_store.TryGetString("Namestring", out var name));
        Assert.Equal("shape", name);
        Assert.True(_store.TryGetString("FrontColor", out _));
        Assert.All(new[] { "Fps", "Gyroscope", "ShakePhone", "Speed", "Name", "Front" }, key => Assert.False(_store.Contains(key)));
        // HasKey looks for the key plus the suffix it is given, so an int entry does not count as
        // a float of the same key.
        Assert.True(Prefs.HasKey("Fps", KeyValueStore.IntSuffix));
        Assert.False(Prefs.HasKey("Fps", KeyValueStore.FloatSuffix));
    }

    [Fact]
    public void A_colour_is_an_XML_document_with_its_channels_in_order()
    {
        Prefs.Save("Front", new Color(0.1f, 1f / 3f, 1f, 0.5f));

        Assert.True(_store.TryGetString("FrontColor", out var xml));
        var doc = new XmlDocument();
        doc.LoadXml(xml);
        Assert.Equal("Color", doc.DocumentElement!.Name);
        var children = doc.DocumentElement.ChildNodes.Cast<XmlNode>().ToArray();
        Assert.Equal(new[] { "r", "g", "b", "a" }, children.Select(c => c.Name));
        Assert.Equal("0.5", children[3].InnerText);
        // Exact equality: a third must be written with enough digits to parse back to the same
        // float.
        Assert.Equal(1f / 3f, float.Parse(children[1].InnerText, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Holds values that careless formatting loses: negative zero, the smallest float above zero,
    /// the float just below 1, NaN and infinity. The literal 16777217 has no float of its own and
    /// is already 16777216 when the test runs.
    /// </summary>
    public static TheoryData<float, float, float, float> AwkwardColours => new()
    {
        { 0.1f, 1f / 3f, 2f / 3f, 0.5f },
        { -0f, float.Epsilon, 1e-38f, 0.999999940f },
        { float.NaN, float.PositiveInfinity, -1.5f, 16777217f },
    };

    [Theory]
    [MemberData(nameof(AwkwardColours))]
    public void Colours_come_back_bit_for_bit_after_reopening(float r, float g, float b, float a)
    {
        Prefs.Save("Background", new Color(r, g, b, a));
        Reopen();

        var read = Prefs.Load("Background", Color.White);

        // Compared as bits, since negative zero equals zero as a float and NaN does not equal
        // itself under the == operator.
        Assert.Equal(Bits(new Color(r, g, b, a)), Bits(read));
        Assert.Empty(_sink.Lines);
    }

    [Fact]
    public void Every_kind_comes_back_after_reopening()
    {
        Prefs.Save("Fps", -3);
        Prefs.Save("Gyroscope", false);
        Prefs.Save("Speed", 1f / 3f);
        Prefs.Save("Name", "Grüße");
        Reopen();

        Assert.Equal(-3, Prefs.Load("Fps", 0));
        // The default is the opposite of what was saved, so getting false proves that the entry
        // was read.
        Assert.False(Prefs.Load("Gyroscope", true));
        Assert.Equal(BitConverter.SingleToInt32Bits(1f / 3f), BitConverter.SingleToInt32Bits(Prefs.Load("Speed", 0f)));
        Assert.Equal("Grüße", Prefs.Load("Name", ""));
    }

    [Fact]
    public void Absent_entries_give_the_defaults_without_a_word()
    {
        // An entry of another kind under the suffixed name is not the value either.
        _store.SetInt("Gyroscopebool", 1);
        _store.SetString("Fpsint", "5");

        Assert.Equal(9, Prefs.Load("Fps", 9));
        Assert.True(Prefs.Load("Gyroscope", true));
        Assert.Equal(0.75f, Prefs.Load("Speed", 0.75f));
        Assert.Equal("default", Prefs.Load("Name", "default"));
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1f), Prefs.Load("Front", new Color(0.2f, 0.3f, 0.4f, 1f)));
        Assert.Empty(_sink.Lines);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("yes", false)]
    [InlineData("true", false)]
    [InlineData(" 1", false)]
    [InlineData("", false)]
    public void A_bool_is_true_exactly_when_its_text_is_1(string text, bool expected)
    {
        _store.SetString("Gyroscopebool", text);

        // Passing the opposite of the expected value as default shows that text other than "1"
        // reads as false and does not fall back to the default.
        Assert.Equal(expected, Prefs.Load("Gyroscope", !expected));
    }

    /// <summary>
    /// The rows are empty text, text without markup, a wrong root name, a missing alpha, a channel
    /// that is no number, a decimal comma, and a document type with an entity that would otherwise
    /// expand to a valid 1.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not xml at all")]
    [InlineData("<Colour><r>1</r><g>1</g><b>1</b><a>1</a></Colour>")]
    [InlineData("<Color><r>1</r><g>1</g><b>1</b></Color>")]
    [InlineData("<Color><r>1</r><g>green</g><b>1</b><a>1</a></Color>")]
    [InlineData("<Color><r>0,5</r><g>1</g><b>1</b><a>1</a></Color>")]
    [InlineData("<!DOCTYPE Color [<!ENTITY one '1'>]><Color><r>&one;</r><g>1</g><b>1</b><a>1</a></Color>")]
    public void An_unreadable_colour_logs_an_error_and_reads_as_all_zero(string text)
    {
        _store.SetString("BackgroundColor", text);

        var read = Prefs.Load("Background", Color.White);

        // The default, white, is for absent entries only; an unreadable one gives zeros in all
        // four channels.
        Assert.Equal(new Color(0, 0, 0, 0), read);
        var error = Assert.Single(_sink.LinesAt(LogLevel.Error));
        Assert.StartsWith("The stored colour 'Background' is unreadable (", error);
    }

    [Fact]
    public void Numbers_are_written_with_a_point_whatever_the_culture()
    {
        // The invariant culture is read-only, so its separator can be changed only on a clone.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = comma;
        try
        {
            // Confirms that the comma culture is in force; without that the checks below would
            // prove nothing.
            Assert.Equal("0,5", 0.5f.ToString());
            var colour = new Color(0.5f, 0.1f, 1f / 3f, 0.25f);
            Prefs.Save("Front", colour);
            Prefs.Save("Speed", 0.1f);
            Reopen();

            Assert.True(_store.TryGetString("FrontColor", out var xml));
            Assert.Contains("<r>0.5</r>", xml);
            Assert.DoesNotContain(",", xml);
            Assert.Equal(Bits(colour), Bits(Prefs.Load("Front", Color.White)));
            Assert.Equal(BitConverter.SingleToInt32Bits(0.1f), BitConverter.SingleToInt32Bits(Prefs.Load("Speed", 0f)));
        }
        finally
        {
            // The culture belongs to the thread, and later tests may run on it.
            CultureInfo.CurrentCulture = before;
        }
    }

    private void Reopen()
    {
        _store.Dispose();
        _store = SqlitePreferenceStore.Open(_path, _log);
    }

    private static int[] Bits(Color c) =>
        new[] { c.r, c.g, c.b, c.a }.Select(BitConverter.SingleToInt32Bits).ToArray();
}
