/*
 * Checks what the about window's commands ask of the host. Each test that runs commands starts its
 * own HostRun, fires them on CanManager or through the about window's buttons, and compares the
 * recorded Calls and Lines. The review command carries state: the stored count decides between the
 * review and the store page, and is raised once the call has gone through. The last test holds the
 * README's table of links against the addresses the buttons open.
 */
using Veltrane.Wallpaper.HostIntegration;
using Veltrane.Wallpaper.Overlay;

namespace Veltrane.Wallpaper.Tests.Host;

public sealed class ReviewAndLinkTests
{
    /// <summary>
    /// Has to be a constant expression, because InlineData's arguments accept nothing else.
    /// </summary>
    private const string StorePage = "OpenUriIntent market://details?id=" + CanManager.PackageId;

    /// <summary>
    /// The count is tested before it is raised: 0 asks for the review and is left at 1, 1 and 2
    /// open the store page, and 3 asks for the review again. C#'s remainder keeps the sign of the
    /// dividend, so -3 % 3 is 0 and counts as divisible, while -1 % 3 is -1 and does not.
    /// </summary>
    [Theory]
    [InlineData(0, "START REVIEW : 0", "startReview")]
    [InlineData(1, "RATE IT : 1", StorePage)]
    [InlineData(2, "RATE IT : 2", StorePage)]
    [InlineData(3, "START REVIEW : 3", "startReview")]
    [InlineData(-1, "RATE IT : -1", StorePage)]
    [InlineData(-3, "START REVIEW : -3", "startReview")]
    public void The_review_command_asks_for_the_review_when_the_count_divides_by_three(int count, string line, string call)
    {
        var run = new HostRun().Start();
        run.W.S.rateCount.SetSilently(count);

        run.Can.OnStartReview();

        Assert.Equal(line, run.Lines[^1]);
        Assert.Equal(new[] { call }, run.Calls);
        Assert.Equal(count + 1, run.W.S.rateCount.Value);
    }

    /// <summary>
    /// Adding one to int.MaxValue unchecked would wrap to int.MinValue; the count has to restart at
    /// 0, which is again a review turn.
    /// </summary>
    [Fact]
    public void The_largest_count_is_followed_by_zero_not_by_the_smallest()
    {
        var run = new HostRun().Start();
        run.W.S.rateCount.SetSilently(int.MaxValue);

        run.Click(AboutWindow.Name, "review");

        Assert.Equal(0, run.W.S.rateCount.Value);
        // The fallback of -99 can't be mistaken for a real count, so a value that was not stored
        // fails the check.
        Assert.Equal(0, run.Host.Platform.Prefs.Load(run.W.S.RateCount, -99));
    }

    [Fact]
    public void Each_use_stores_the_raised_count_so_the_rule_carries_on_across_runs()
    {
        var run = new HostRun().Start();
        var stored = new List<int>();

        // The run starts at 0, so the four clicks see the counts 0, 1, 2 and 3: review, store,
        // store, review.
        for (var i = 0; i < 4; i++)
        {
            run.Click(AboutWindow.Name, "review");
            stored.Add(run.Host.Platform.Prefs.Load(run.W.S.RateCount, -99));
        }

        Assert.Equal(new[] { 1, 2, 3, 4 }, stored);
        Assert.Equal(new[] { "startReview", StorePage, StorePage, "startReview" }, run.Calls);
    }

    [Fact]
    public void A_failing_utility_call_ends_the_review_without_raising_the_count()
    {
        var run = new HostRun().Start();
        // Makes the next utility call throw. The count staying at 0 shows that it is raised after
        // the call, so the user's next attempt is a review turn again.
        run.FailNext = new InvalidOperationException("no store");

        Assert.Throws<InvalidOperationException>(run.Can.OnStartReview);
        Assert.Equal(0, run.W.S.rateCount.Value);
    }

    /// <summary>
    /// Pairs a method name, looked up by reflection, with the call it must make. A command that
    /// takes a parameter is given org.example.other, which is why that id appears in the OnAdvEvent
    /// row.
    /// </summary>
    public static TheoryData<string, string> Commands => new()
    {
        { nameof(CanManager.OnRateIt), StorePage },
        { nameof(CanManager.OnAdvEvent), "OpenUriIntent market://details?id=org.example.other" },
        { nameof(CanManager.OnGetMore), "OpenUriIntent " + CanManager.GetMoreAddress },
        { nameof(CanManager.OnFacebookBotton), "OpenUriIntent " + CanManager.FacebookAddress },
        { nameof(CanManager.OnTwitterBotton), "OpenUriIntent " + CanManager.TwitterAddress },
        { nameof(CanManager.OnKorvaneBotton), "OpenUriIntent " + CanManager.WebSiteAddress },
        { nameof(CanManager.OnPrivatePolicyBotton), "OpenUriIntent " + CanManager.PrivacyPolicyAddress },
        { nameof(CanManager.OnImagesLicenseBotton), "OpenUriIntent https://creativecommons.org/licenses/by-nc-sa/4.0/legalcode.en" },
        { nameof(CanManager.OnShareBotton), "Share KORVANE App Hi, see this App from KORVANE!" },
    };

    [Theory]
    [InlineData("rate", StorePage)]
    [InlineData("more apps", "OpenUriIntent " + CanManager.GetMoreAddress)]
    [InlineData("facebook", "OpenUriIntent " + CanManager.FacebookAddress)]
    [InlineData("twitter", "OpenUriIntent " + CanManager.TwitterAddress)]
    [InlineData("web site", "OpenUriIntent " + CanManager.WebSiteAddress)]
    [InlineData("privacy", "OpenUriIntent " + CanManager.PrivacyPolicyAddress)]
    [InlineData("licence", "OpenUriIntent " + CanManager.ImagesLicenseAddress)]
    [InlineData("share", "Share " + CanManager.ShareSubject + " " + CanManager.ShareText)]
    [InlineData("review", "startReview")]
    public void Each_about_button_makes_its_utility_call_and_logs_nothing_else(string button, string call)
    {
        var run = new HostRun().Start();
        // Marks the end of the lines logged so far, so that the check below looks at what the
        // click adds.
        var lines = run.Lines.Count;

        run.Click(AboutWindow.Name, button);

        Assert.Equal(new[] { call }, run.Calls);
        Assert.DoesNotContain(run.Lines.Skip(lines), l => l.StartsWith("ABOUT : ", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Commands))]
    public void Each_link_and_share_command_makes_one_utility_call(string command, string call)
    {
        var run = new HostRun().Start();
        var method = typeof(CanManager).GetMethod(command)!;

        // Reflection takes null as the argument list of a method without parameters; the others
        // get a single string.
        method.Invoke(run.Can, method.GetParameters().Length == 0 ? null : new object[] { "org.example.other" });

        Assert.Equal(new[] { call }, run.Calls);
    }

    /// <summary>The addresses of the README's table of About links, in its order.</summary>
    private static List<string> ReadmeLinks()
    {
        // Climbs from the test's output folder until a folder holds README.md; dir becomes null
        // when the root is passed without finding one.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "README.md"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var lines = File.ReadAllLines(Path.Combine(dir.FullName, "README.md"));
        var start = Array.IndexOf(lines, "| Button | Address |");
        Assert.True(start >= 0, "the README has no table of About links");
        // Skips the heading row and the separator under it, then reads rows until a line no longer
        // starts with a bar. Splitting at backticks puts the quoted text at index 1: "| Share |
        // `abc` |" gives "abc". A row without backticks would throw here.
        return lines.Skip(start + 2).TakeWhile(l => l.StartsWith('|'))
            .Select(l => l.Split('`')[1]).ToList();
    }

    [Fact]
    public void Every_link_the_readme_lists_has_its_button_in_about()
    {
        var run = new HostRun().Start();
        var about = run.W.Overlay.Overlay.Windows[AboutWindow.Name];
        // Every button but the picture ones, whose choosers this run cannot answer.
        foreach (var button in about.SelfAndDescendants().Select(o => o.GetComponent<Veltrane.Engine.Interface.Button>()).OfType<Veltrane.Engine.Interface.Button>())
            if (!button.SceneObject.Name.Contains("picture", StringComparison.Ordinal)) button.OnClick();

        var opened = run.Calls.Where(c => c.StartsWith("OpenUriIntent ", StringComparison.Ordinal)).Select(c => c["OpenUriIntent ".Length..]).ToList();
        var links = ReadmeLinks();
        // Assert.All passes on an empty list, so this first makes sure that the table yielded
        // links. The comparison goes one way: a button may open an address the README does not
        // list.
        Assert.Contains(CanManager.WebSiteAddress, links);
        Assert.All(links, link => Assert.Contains(link, opened));
    }
}
