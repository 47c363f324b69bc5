/*
 * Checks the actions that load, save and reset variables: which value ends up in the variable or
 * the store, when listeners are notified and what is logged in debug mode. Actions work through
 * Prefs, which builds each key from the variable's name and kind; tests that care about the exact
 * key or text look at the raw Store beneath it. Pairs supplies variables of each stored kind for
 * the broad load and reset tests, and Run performs one named action for the log-line test.
 */
using System.Globalization;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Settings.Actions;

namespace Veltrane.Wallpaper.Tests.Settings;

public class VariableActionTests
{
    private readonly HeadlessHost _host = new();

    private KeyValueStore Prefs => _host.Platform.Prefs;

    private Log Log => _host.Platform.Log;

    /// <summary>
    /// The raw store under Prefs, for reading or planting an entry exactly as it is kept, such as
    /// Nbool with the text 1.
    /// </summary>
    private IPreferenceStore Store => Prefs.Store;

    private IReadOnlyList<string> Lines => _host.LogLines.Lines;

    /// <summary>
    /// Shared by the tests, so a test that switches debug on or off makes its own reference.
    /// </summary>
    private static readonly TrackedReference<bool> On = new(true);

    /// <summary>Two variables of every stored kind: one at its initial value, one moved away from it silently.</summary>
    private sealed class Pairs
    {
        /// <summary>
        /// The digit in a name tells the state: 0 stays at its initial value, 1 is moved away from
        /// it. The counts in Heard use the same names.
        /// </summary>
        public readonly TrackedVariable<bool> Bool0 = new("b0", true), Bool1 = new("b1", true);
        public readonly TrackedVariable<int> Int0 = new("i0", 3), Int1 = new("i1", 3);
        public readonly TrackedVariable<float> Float0 = new("f0", 0.5f), Float1 = new("f1", 0.5f);
        public readonly TrackedVariable<string> String0 = new("s0", "a"), String1 = new("s1", "a");
        public readonly TrackedVariable<Color> Color0 = new("c0", Color.White), Color1 = new("c1", Color.White);
        public readonly Dictionary<string, int> Heard = new();

        public Pairs()
        {
            // Moved before the listeners are registered, and silently, so the counts start from
            // zero.
            Bool1.SetSilently(false);
            Int1.SetSilently(7);
            Float1.SetSilently(2f);
            String1.SetSilently("b");
            Color1.SetSilently(Color.Black);
            // Gives each name an entry, since the increments below would throw on a missing key.
            foreach (var v in All) Heard[v.Name] = 0;
            Bool0.Changed.Register(_ => Heard["b0"]++);
            Bool1.Changed.Register(_ => Heard["b1"]++);
            Int0.Changed.Register(_ => Heard["i0"]++);
            Int1.Changed.Register(_ => Heard["i1"]++);
            Float0.Changed.Register(_ => Heard["f0"]++);
            Float1.Changed.Register(_ => Heard["f1"]++);
            String0.Changed.Register(_ => Heard["s0"]++);
            String1.Changed.Register(_ => Heard["s1"]++);
            Color0.Changed.Register(_ => Heard["c0"]++);
            Color1.Changed.Register(_ => Heard["c1"]++);
        }

        public ITrackedVariable[] All => new ITrackedVariable[] { Bool0, Bool1, Int0, Int1, Float0, Float1, String0, String1, Color0, Color1 };

        public void AssertAllAtInitialValues()
        {
            // Only the moved variables are checked; the others began at these values and would
            // pass even if nothing had run.
            Assert.True(Bool1.Value);
            Assert.Equal(3, Int1.Value);
            Assert.Equal(0.5f, Float1.Value);
            Assert.Equal("a", String1.Value);
            Assert.Equal(Color.White, Color1.Value);
        }
    }

    [Theory]
    [InlineData(false, "single")]
    [InlineData(true, "single")]
    [InlineData(false, "list")]
    [InlineData(true, "list")]
    public void Loading_an_empty_store_gives_initial_values_and_notifies_as_raise_event_says(bool raise, string shape)
    {
        var p = new Pairs();
        var raiseEvent = new TrackedReference<bool>(raise);
        if (shape == "list")
        {
            // One action for the whole mixed list; the other branch uses an action per variable.
            // Both must give the same values and counts.
            var load = new LoadAction(Prefs, Log) { raiseEvent = raiseEvent };
            load._variables.AddRange(p.All);
            load.Do();
        }
        else
        {
            VariableAction[] actions =
            {
                new LoadBoolAction(Prefs, Log) { variable = p.Bool0, raiseEvent = raiseEvent },
                new LoadBoolAction(Prefs, Log) { variable = p.Bool1, raiseEvent = raiseEvent },
                new LoadIntAction(Prefs, Log) { variable = p.Int0, raiseEvent = raiseEvent },
                new LoadIntAction(Prefs, Log) { variable = p.Int1, raiseEvent = raiseEvent },
                new LoadFloatAction(Prefs, Log) { variable = p.Float0, raiseEvent = raiseEvent },
                new LoadFloatAction(Prefs, Log) { variable = p.Float1, raiseEvent = raiseEvent },
                new LoadStringAction(Prefs, Log) { variable = p.String0, raiseEvent = raiseEvent },
                new LoadStringAction(Prefs, Log) { variable = p.String1, raiseEvent = raiseEvent },
                new LoadColorsAllAction(Prefs, Log) { listVariables = { p.Color0, null, p.Color1 }, raiseEvent = raiseEvent },
            };
            foreach (var a in actions) a.Do();
        }

        p.AssertAllAtInitialValues();
        // These already hold the value being loaded, so only raiseEvent can make them notify.
        foreach (var name in new[] { "b0", "i0", "f0", "s0", "c0" })
            Assert.True(p.Heard[name] == (raise ? 1 : 0), $"{name} heard {p.Heard[name]} times");
        // These change with the load and notify once either way: raising does not add a second
        // call to the one the change causes.
        foreach (var name in new[] { "b1", "i1", "f1", "s1", "c1" })
            Assert.True(p.Heard[name] == 1, $"{name} heard {p.Heard[name]} times");
        // The actions were given no debug reference, so they log nothing.
        Assert.Empty(Lines);
    }

    [Fact]
    public void Raise_event_is_read_at_each_run()
    {
        var v = new TrackedVariable<int>("n", 1);
        var heard = 0;
        v.Changed.Register(_ => heard++);
        var raiseEvent = new TrackedReference<bool>(false);
        var load = new LoadIntAction(Prefs, Log) { variable = v, raiseEvent = raiseEvent };

        // The store is empty and the variable already at 1, so this run changes nothing and stays
        // silent. The same action notifies on its second run, which shows that the flag is not
        // copied when the action is built.
        load.Do();
        raiseEvent.Value = true;
        load.Do();

        Assert.Equal(1, heard);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_saved_true_is_the_text_1_and_loads_true_whatever_the_initial_value(bool initial)
    {
        var v = new TrackedVariable<bool>("N", initial);
        // The save does not touch the variable, so in the row that starts at false the true can
        // only come from the store.
        new SaveBoolAction(Prefs, Log) { variable = v }.Do(true);

        Assert.True(Store.TryGetString("Nbool", out var text));
        Assert.Equal("1", text);

        new LoadBoolAction(Prefs, Log) { variable = v }.Do();
        Assert.True(v.Value);
    }

    [Fact]
    public void A_colour_comes_back_exactly_with_its_alpha()
    {
        // A third and 0.9999999 would come back changed if the stored text were rounded to a few
        // digits, and an alpha of 0.5 would show if it were dropped.
        var saved = new Color(0.1234567f, 1f / 3f, 0.9999999f, 0.5f);
        var writer = new TrackedVariable<Color>("tint", Color.White);
        new SaveColorAction(Prefs, Log) { variable = writer }.Do(saved);

        // A second variable of the same name reads the same key. It starts black, so the colour
        // must come from the store.
        var reader = new TrackedVariable<Color>("tint", Color.Black);
        new LoadColorAction(Prefs, Log) { variable = reader }.Do();

        Assert.Equal(saved, reader.Value);
        // Saving a value does not assign it to the variable.
        Assert.Equal(Color.White, writer.Value);
    }

    [Fact]
    public void The_list_load_takes_the_kinds_it_knows_and_skips_empty_entries_and_other_kinds()
    {
        var flag = new TrackedVariable<bool>("flag", false);
        var other = new TrackedVariable<long>("count", 3L);
        var tint = new TrackedVariable<Color>("tint", Color.White);
        Prefs.Save("flag", true);
        // An int stored under the long variable's name: the list load must not take it for a kind
        // it does not handle.
        Prefs.Save("count", 9);
        Prefs.Save("tint", new Color(0.1f, 0.2f, 0.3f, 0.5f));
        var load = new LoadAction(Prefs, Log) { debug = On, _variables = { flag, null, other, tint } };

        load.Do();

        Assert.True(flag.Value);
        Assert.Equal(3L, other.Value);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.5f), tint.Value);
        // The list load marks its lines with a star, and neither the empty entry nor the long
        // variable leaves a line.
        Assert.Equal(new[] { "*LOAD bool name:flag c:True", "*LOAD COLOR name:tint set :RGBA(0.100, 0.200, 0.300, 0.500)" }, Lines);
    }

    [Fact]
    public void A_reset_leaves_the_store_so_a_load_brings_the_stored_values_back()
    {
        var p = new Pairs();
        // The stored values equal the moved ones in Pairs, so after the reset the store and the
        // variables disagree.
        Prefs.Save("b1", false);
        Prefs.Save("i1", 7);
        Prefs.Save("f1", 2f);
        Prefs.Save("s1", "b");
        Prefs.Save("c1", Color.Black);
        var variables = new ITrackedVariable?[] { p.Bool1, null, p.Int1, p.Float1, p.String1, p.Color1, new TrackedVariable<long>("other", 1L) };
        var reset = new ResetVariablesAction(Log) { _variables = new(variables) };
        var load = new LoadAction(Prefs, Log) { _variables = new(variables) };

        reset.Do();
        p.AssertAllAtInitialValues();
        // The second argument is the fallback for a missing key. It differs from the stored value,
        // so an entry deleted by the reset would show.
        Assert.False(Prefs.Load("b1", true));
        Assert.Equal(7, Prefs.Load("i1", 0));

        load.Do();
        Assert.False(p.Bool1.Value);
        Assert.Equal(7, p.Int1.Value);
        Assert.Equal(2f, p.Float1.Value);
        Assert.Equal("b", p.String1.Value);
        Assert.Equal(Color.Black, p.Color1.Value);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_reset_of_a_variable_at_its_initial_value_notifies_only_when_raising(bool raise, int heard)
    {
        var v = new TrackedVariable<float>("x", 1f);
        var count = 0;
        v.Changed.Register(_ => count++);

        new ResetVariablesAction(Log) { _variables = { v }, raiseEvent = new(raise) }.Do();

        Assert.Equal(heard, count);
    }

    [Fact]
    public void A_save_stores_its_argument_not_the_variables_value()
    {
        var v = new TrackedVariable<int>("n", 1);
        // Three different numbers tell the sources apart: 1 is the initial value, 2 the current
        // one and 4 the argument.
        v.SetSilently(2);

        new SaveIntAction(Prefs, Log) { variable = v }.Do(4);

        Assert.Equal(4, Prefs.Load("n", 0));
        Assert.Equal(2, v.Value);
    }

    [Fact]
    public void An_absent_text_is_not_stored()
    {
        var v = new TrackedVariable<string>("name", "");
        var save = new SaveStringAction(Prefs, Log) { variable = v };
        save.Do("old");

        // A null neither overwrites nor removes the entry; a removed one would read back as the
        // fallback, a question mark.
        save.Do(null);
        Assert.Equal("old", Prefs.Load("name", "?"));

        save.Do("new");
        Assert.Equal("new", Prefs.Load("name", "?"));
    }

    [Fact]
    public void An_unreadable_colour_loads_as_all_zero_and_is_reported_by_the_store()
    {
        // Written past Prefs, since a regular save would produce readable text. The channel is not
        // a number and the root element is never closed.
        Store.SetString("tintColor", "<Color><r>x</r>");
        var v = new TrackedVariable<Color>("tint", Color.White);
        var heard = new List<Color>();
        v.Changed.Register(heard.Add);

        new LoadColorAction(Prefs, Log) { variable = v }.Do();

        // A missing entry gives the initial value, but one that is present and unreadable gives
        // zero in all four channels, alpha included, and not the initial white.
        Assert.Equal(new Color(0, 0, 0, 0), v.Value);
        // Zero differs from white, so the load notifies once even though raiseEvent is not set.
        Assert.Equal(new[] { new Color(0, 0, 0, 0) }, heard);
        Assert.Single(_host.LogLines.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void Save_variable_stores_the_variables_own_value_under_its_name()
    {
        var v = new TrackedVariable<bool>("V", false);
        // The current value now differs from the initial false, so the stored 1 shows which of the
        // two was written.
        v.SetSilently(true);

        new SaveVariable(Prefs, Log) { debug = On }.Do(v);

        Assert.True(Store.TryGetString("Vbool", out var text));
        Assert.Equal("1", text);
        Assert.Equal(new[] { "SAVE VARIABLE BOOL name:V c:True" }, Lines);
    }

    [Fact]
    public void Nothing_is_logged_while_debug_reads_false()
    {
        var debug = new TrackedReference<bool>(false);
        var v = new TrackedVariable<int>("n", 1);
        var load = new LoadIntAction(Prefs, Log) { variable = v, debug = debug };
        var save = new SaveIntAction(Prefs, Log) { variable = v, debug = debug };

        // These two runs also leave 2 in the store, while the variable itself is still at 1.
        load.Do();
        save.Do(2);
        Assert.Empty(Lines);

        debug.Value = true;
        load.Do();
        // The same action now logs, so debug is read at each run; the 2 it reports is the value
        // saved above.
        Assert.Equal(new[] { "LOAD int name:n c:2" }, Lines);
    }

    /// <summary>
    /// Each row names a case in Run and the exact line it must log. Load and save lines show the
    /// value, whereas reset lines show the variable's name with a type name. The text with {0} must
    /// come through untouched, so it may not be treated as a format string.
    /// </summary>
    [Theory]
    [InlineData("LoadBool", "LOAD bool name:N c:True")]
    [InlineData("LoadInt", "LOAD int name:N c:-42")]
    [InlineData("LoadFloat", "LOAD Float name:N c:2.5")]
    [InlineData("LoadFloatShort", "LOAD Float name:N c:0.1")]
    [InlineData("LoadColor", "LOAD COLOR name:N set :RGBA(0.250, 0.500, 0.750, 1.000)")]
    [InlineData("LoadColorsAll", "LOAD COLOR name:N set :RGBA(0.250, 0.500, 0.750, 1.000)")]
    [InlineData("LoadString", "LOAD String name:N c:a {0} b")]
    [InlineData("ListInt", "*LOAD int name:N c:-42")]
    [InlineData("ListFloat", "*LOAD Float name:N c:2.5")]
    [InlineData("ListString", "*LOAD String name:N c:a {0} b")]
    [InlineData("ResetBool", "*RESET bool name:N c:N (BoolVariable)")]
    [InlineData("ResetInt", "*RESET int name:N c:N (IntVariable)")]
    [InlineData("ResetFloat", "*RESET Float name:N c:N (FloatVariable)")]
    [InlineData("ResetString", "*RESET String name:N c:N (StringVariable)")]
    [InlineData("ResetColor", "*RESET COLOR name:N set :N (ColorVariable)")]
    [InlineData("SaveBool", "SAVE Bool name:N c:False")]
    [InlineData("SaveInt", "SAVE Int name:N c:-42")]
    [InlineData("SaveFloat", "SAVE Float name:N c:2.5")]
    [InlineData("SaveColor", "SAVE COLOR name:N c:RGBA(0.250, 0.500, 0.750, 1.000)")]
    [InlineData("SaveString", "SAVE String name:N c:a {0} b")]
    public void Debug_lines_read_the_same_under_a_comma_decimal_culture(string action, string line)
    {
        // InvariantCulture is read-only, so a clone is altered. The other decimal separator and
        // minus sign would turn 2.5 into 2,5 and change the sign of -42 wherever a line used the
        // current culture.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NegativeSign = "−";
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = comma;
        try
        {
            Assert.Equal("2,5", 2.5f.ToString()); // the culture is really in force
            Run(action);
        }
        finally
        {
            // The culture belongs to the thread, which may run other tests afterwards, so it is
            // put back even when the action throws.
            CultureInfo.CurrentCulture = before;
        }
        Assert.Equal(new[] { line }, Lines);
    }

    private void Run(string action)
    {
        // Fills the store with one entry of each kind under the single name N. The kind is part of
        // the key, so the five do not collide.
        var color = new Color(0.25f, 0.5f, 0.75f, 1f);
        Store.SetString("Nbool", "1");
        Store.SetInt("Nint", -42);
        Store.SetFloat("Nfloat", action == "LoadFloatShort" ? 0.1f : 2.5f);
        Store.SetString("Nstring", "a {0} b");
        Store.SetString("NColor", ColorXml.Write(color));
        // The variables start at values other than the stored ones, so a load line with the right
        // value must have read the store.
        var b = new TrackedVariable<bool>("N", false);
        var i = new TrackedVariable<int>("N", 0);
        var f = new TrackedVariable<float>("N", 0f);
        var s = new TrackedVariable<string>("N", "");
        var c = new TrackedVariable<Color>("N", Color.Black);
        switch (action)
        {
            case "LoadBool": new LoadBoolAction(Prefs, Log) { variable = b, debug = On }.Do(); break;
            case "LoadInt": new LoadIntAction(Prefs, Log) { variable = i, debug = On }.Do(); break;
            // Two row names share this case; they differ only in the stored number, 0.1 or 2.5.
            // The 0.1 has no exact binary form and must still be logged as 0.1.
            case "LoadFloat" or "LoadFloatShort": new LoadFloatAction(Prefs, Log) { variable = f, debug = On }.Do(); break;
            case "LoadColor": new LoadColorAction(Prefs, Log) { variable = c, debug = On }.Do(); break;
            case "LoadColorsAll": new LoadColorsAllAction(Prefs, Log) { listVariables = { c }, debug = On }.Do(); break;
            case "LoadString": new LoadStringAction(Prefs, Log) { variable = s, debug = On }.Do(); break;
            case "ListInt": new LoadAction(Prefs, Log) { _variables = { i }, debug = On }.Do(); break;
            case "ListFloat": new LoadAction(Prefs, Log) { _variables = { f }, debug = On }.Do(); break;
            case "ListString": new LoadAction(Prefs, Log) { _variables = { s }, debug = On }.Do(); break;
            case "ResetBool": new ResetVariablesAction(Log) { _variables = { b }, debug = On }.Do(); break;
            case "ResetInt": new ResetVariablesAction(Log) { _variables = { i }, debug = On }.Do(); break;
            case "ResetFloat": new ResetVariablesAction(Log) { _variables = { f }, debug = On }.Do(); break;
            case "ResetString": new ResetVariablesAction(Log) { _variables = { s }, debug = On }.Do(); break;
            case "ResetColor": new ResetVariablesAction(Log) { _variables = { c }, debug = On }.Do(); break;
            // The save cases log the value passed to Do, which is not the variable's own wherever
            // the expected line has to tell them apart, such as -42 against 0.
            case "SaveBool": new SaveBoolAction(Prefs, Log) { variable = b, debug = On }.Do(false); break;
            case "SaveInt": new SaveIntAction(Prefs, Log) { variable = i, debug = On }.Do(-42); break;
            case "SaveFloat": new SaveFloatAction(Prefs, Log) { variable = f, debug = On }.Do(2.5f); break;
            case "SaveColor": new SaveColorAction(Prefs, Log) { variable = c, debug = On }.Do(color); break;
            case "SaveString": new SaveStringAction(Prefs, Log) { variable = s, debug = On }.Do("a {0} b"); break;
            // A row whose name has no case stops here with that name in the message.
            default: throw new ArgumentException(action);
        }
    }
}
