using System.Globalization;
using System.Xml;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;

namespace Veltrane.Engine.Storage;

/// <summary>
/// Typed save and load-with-default over the preference store. Each value lives in one entry named
/// by the key and a suffix for its kind: "bool" (text "1" or "0"), "int", "float", "string", and
/// "Color" (an XML document with root <c>Color</c> and children <c>r</c>, <c>g</c>, <c>b</c>, <c>a</c>).
/// </summary>
public sealed class KeyValueStore
{
    public const string BoolSuffix = "bool";
    public const string IntSuffix = "int";
    public const string FloatSuffix = "float";
    public const string StringSuffix = "string";
    public const string ColorSuffix = "Color";

    /// <summary>The most a colour's XML may take; ours is about 120 bytes.</summary>
    public const int ColorMaxBytes = 1024;

    /// <summary>The most a text setting may take.</summary>
    public const int StringMaxBytes = 16 * 1024;

    /// <summary>A bool is "1" or "0"; a little room for anything else that should read as false.</summary>
    public const int BoolMaxBytes = 16;

    private readonly Log _log;

    public KeyValueStore(IPreferenceStore store, Log log)
    {
        Store = store;
        _log = log;
    }

    public IPreferenceStore Store { get; }

    public void Save(string key, bool value) => Store.SetString(key + BoolSuffix, value ? "1" : "0");

    public void Save(string key, int value) => Store.SetInt(key + IntSuffix, value);

    public void Save(string key, float value) => Store.SetFloat(key + FloatSuffix, value);

    /// <summary>A text longer than <see cref="StringMaxBytes"/> could not be read back, so it is refused with an error and the entry keeps its content.</summary>
    public void Save(string key, string value)
    {
        var bytes = System.Text.Encoding.UTF8.GetByteCount(value);
        if (bytes > StringMaxBytes)
        {
            _log.Error($"The text '{key}' is not saved: it takes {bytes} bytes, more than the {StringMaxBytes} a text setting may.");
            return;
        }
        Store.SetString(key + StringSuffix, value);
    }

    public void Save(string key, Color value)
    {
        string xml;
        try
        {
            xml = ColorXml.Write(value);
        }
        catch (Exception e) when (e is XmlException or InvalidOperationException or ArgumentException)
        {
            _log.Error($"Could not write the colour '{key}': {e.Message}");
            return;
        }
        Store.SetString(key + ColorSuffix, xml);
    }

    /// <summary>True exactly when the entry's text is "1"; the default when there is no entry.</summary>
    public bool Load(string key, bool defaultValue) => ReadText(key, BoolSuffix, BoolMaxBytes, "bool") switch
    {
        (StoredText.Read, var text) => text == "1",
        (StoredText.TooLarge, _) => false,
        _ => defaultValue,
    };

    public int Load(string key, int defaultValue) =>
        Store.TryGetInt(key + IntSuffix, out var value) ? value : defaultValue;

    public float Load(string key, float defaultValue) =>
        Store.TryGetFloat(key + FloatSuffix, out var value) ? value : defaultValue;

    /// <summary>The stored text; the default when there is none, or when the entry is too large to be a text setting.</summary>
    public string Load(string key, string defaultValue) =>
        ReadText(key, StringSuffix, StringMaxBytes, "text") is (StoredText.Read, var value) ? value : defaultValue;

    /// <summary>The stored colour; (0, 0, 0, 0) with an error logged when the entry cannot be parsed or is too large to be a colour.</summary>
    public Color Load(string key, Color defaultValue)
    {
        var (found, xml) = ReadText(key, ColorSuffix, ColorMaxBytes, "colour");
        if (found == StoredText.Absent) return defaultValue;
        if (found == StoredText.Read)
        {
            if (ColorXml.TryRead(xml, out var color, out var problem)) return color;
            _log.Error($"The stored colour '{key}' is unreadable ({problem}); using RGBA(0.000, 0.000, 0.000, 0.000).");
        }
        return new Color(0, 0, 0, 0);
    }

    /// <summary>A text entry read with a limit; an oversized one is logged once here and left in the store.</summary>
    private (StoredText Found, string Text) ReadText(string key, string suffix, int maxBytes, string kind)
    {
        var found = Store.TryGetString(key + suffix, maxBytes, out var text, out var storedBytes);
        if (found == StoredText.TooLarge)
            _log.Error($"The stored {kind} '{key}' is unreadable (it takes {storedBytes} bytes, more than the {maxBytes} a {kind} may); " +
                       "it is left in the store and not used.");
        return (found, text);
    }

    public bool HasKey(string key, string suffix) => Store.Contains(key + suffix);
}

/// <summary>The XML form of a colour: &lt;Color&gt;&lt;r/&gt;&lt;g/&gt;&lt;b/&gt;&lt;a/&gt;&lt;/Color&gt;, round-trip floats, a point as separator.</summary>
public static class ColorXml
{
    public static string Write(Color c)
    {
        var settings = new XmlWriterSettings { OmitXmlDeclaration = false, Indent = false };
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var w = XmlWriter.Create(text, settings))
        {
            w.WriteStartDocument();
            w.WriteStartElement("Color");
            w.WriteElementString("r", Format(c.r));
            w.WriteElementString("g", Format(c.g));
            w.WriteElementString("b", Format(c.b));
            w.WriteElementString("a", Format(c.a));
            w.WriteEndElement();
            w.WriteEndDocument();
        }
        return text.ToString();
    }

    public static bool TryRead(string xml, out Color color, out string problem)
    {
        color = default;
        try
        {
            var doc = new XmlDocument { XmlResolver = null };
            using (var reader = XmlReader.Create(new StringReader(xml), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
                doc.Load(reader);
            var root = doc.DocumentElement;
            if (root is null || root.Name != "Color")
            {
                problem = "the root element is not Color";
                return false;
            }
            if (!TryChannel(root, "r", out var r) || !TryChannel(root, "g", out var g) ||
                !TryChannel(root, "b", out var b) || !TryChannel(root, "a", out var a))
            {
                problem = "a channel is missing or not a number";
                return false;
            }
            color = new Color(r, g, b, a);
            problem = "";
            return true;
        }
        catch (XmlException e)
        {
            problem = e.Message;
            return false;
        }
    }

    private static string Format(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static bool TryChannel(XmlElement root, string name, out float value)
    {
        value = 0;
        var node = root[name];
        return node is not null &&
               float.TryParse(node.InnerText.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }
}
