using Veltrane.Desktop.Host;
using Veltrane.Engine.Host;
using Veltrane.Engine.Logging;

namespace Veltrane.Desktop.Tests.Host;

public sealed class HostUtilityTests : IDisposable
{
    private readonly StandInOpener _opener = new();
    private readonly FakeClipboard _clipboard = new();
    private readonly CapturingLogSink _lines = new();
    private readonly List<string> _notices = new();

    private HostUtility Utility(string? searchPath = null, bool isActivity = true)
    {
        var u = new HostUtility(isActivity, _clipboard, new Log(_lines), new LinkOpener(searchPath ?? _opener.SearchPath));
        u.Notice += _notices.Add;
        return u;
    }

    public void Dispose() => _opener.Dispose();

    /// <summary>
    /// A recorded call is the argument count followed by the arguments, so "1" shows that the
    /// address was not split. The market address arrives rewritten as the store's web page with the
    /// same id.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page?x=1#top", "https://example.org/page?x=1#top")]
    [InlineData("http://example.org", "http://example.org")]
    [InlineData("market://details?id=org.example.app", "https://play.google.com/store/apps/details?id=org.example.app")]
    public void An_address_reaches_the_opener_as_exactly_one_argument(string address, string opened)
    {
        Utility().OpenUriIntent(address);

        var call = Assert.Single(_opener.WaitForCalls(1));
        Assert.Equal(new[] { "1", opened }, call);
        Assert.Empty(_notices);
    }

    /// <summary>
    /// A good scheme is not enough: one shell character, blank or line break refuses the whole
    /// address. A market address passes with a plain id, but not with a second parameter or as a
    /// search.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.org/x")]
    [InlineData("https://example.org/$(touch /tmp/x)")]
    [InlineData("https://example.org/`id`")]
    [InlineData("https://example.org/a;id")]
    [InlineData("https://example.org/a|id")]
    [InlineData("https://example.org/a&id")]
    [InlineData("https://example.org/a b")]
    [InlineData("https://example.org/a'b")]
    [InlineData("https://example.org/a\nfile:///etc/passwd")]
    [InlineData("--help")]
    [InlineData("https:relative")]
    [InlineData("market://details?id=$(id)")]
    [InlineData("market://details?id=org.example&x=1")]
    [InlineData("market://search?q=x")]
    [InlineData("")]
    public void Other_schemes_and_addresses_with_shell_characters_are_refused_with_a_warning(string address)
    {
        var u = Utility();

        u.OpenUriIntent(address);
        u.OpenUriIntent("https://example.org/after");

        // The good call started after the refused one: once it is done, a started refused one would be too.
        Assert.Single(_opener.WaitForCalls(1));
        // WaitForCalls(1) is satisfied by one call, so the pause gives a second, unwanted one time
        // to show up before the calls are counted again.
        Thread.Sleep(200);
        Assert.Equal(new[] { "1", "https://example.org/after" }, Assert.Single(_opener.Calls()));
        Assert.StartsWith("UTILITY : refused to open ", Assert.Single(_lines.LinesAt(LogLevel.Warning)));
        // One of the refused addresses contains a line break, which must not split the log entry
        // in two.
        Assert.DoesNotContain('\n', _lines.Lines[0]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_an_opener_the_address_goes_to_the_clipboard_and_the_user_is_told(bool clipboard)
    {
        _clipboard.Available = clipboard;
        var empty = Directory.CreateDirectory(Path.Combine(_opener.Folder, "empty")).FullName;

        Utility(searchPath: empty).OpenUriIntent("market://details?id=org.example.app");

        var notice = Assert.Single(_notices);
        // The notice ends with the web address in both cases; the word "clipboard" may appear just
        // when the copy was possible.
        Assert.EndsWith("\nhttps://play.google.com/store/apps/details?id=org.example.app", notice);
        Assert.Equal(clipboard, notice.Contains("clipboard", StringComparison.Ordinal));
        Assert.Equal(clipboard ? "https://play.google.com/store/apps/details?id=org.example.app" : null, _clipboard.Text);
    }

    [Fact]
    public void Share_puts_both_texts_on_the_clipboard_and_says_so()
    {
        Utility().Share("KORVANE App", "Hi, see this App from KORVANE!");

        Assert.Equal("KORVANE App\nHi, see this App from KORVANE!", _clipboard.Text);
        Assert.Equal("Copied to the clipboard:\nKORVANE App\nHi, see this App from KORVANE!", Assert.Single(_notices));
    }

    /// <summary>
    /// The object is built with isActivity false, so the bridge's answer can be traced to the
    /// constructor argument. An extra argument must raise ArgumentException instead of being
    /// dropped.
    /// </summary>
    [Fact]
    public void Registered_under_the_class_name_it_answers_the_four_calls()
    {
        var bridge = new ClassBridge();
        var utility = Utility(isActivity: false);
        var reviews = 0;
        utility.ReviewRequested += () => reviews++;
        utility.Register(bridge);

        var c = bridge.FindClass("com.korvane.livewallpaper.Utility");
        Assert.False(c.CallStatic<bool>("isActivity"));
        c.CallStatic("startReview");
        c.CallStatic("Share", "a", "b");
        c.CallStatic("OpenUriIntent", "https://example.org/x");

        Assert.Equal(1, reviews);
        Assert.Equal("a\nb", _clipboard.Text);
        Assert.Equal(new[] { "1", "https://example.org/x" }, Assert.Single(_opener.WaitForCalls(1)));
        Assert.Throws<ArgumentException>(() => c.CallStatic("OpenUriIntent", "https://a.example", "extra"));
    }
}
