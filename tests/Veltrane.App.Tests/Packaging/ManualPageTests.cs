namespace Veltrane.App.Tests.Packaging;

/// <summary>The manual page, written by hand, against the command line it describes.</summary>
public sealed class ManualPageTests
{
    [Fact]
    public void Every_option_of_every_command_is_in_the_manual_page()
    {
        var page = File.ReadAllText(Path.Combine(PublishedProgram.Repository, "packaging", "man", "veltrane.1.in"));
        var root = Cli.Build(TextWriter.Null, TextWriter.Null);
        var missing = new List<string>();
        foreach (var command in new System.CommandLine.Command[] { root }.Concat(root.Subcommands))
        {
            if (command != root && !page.Contains(".SS \"" + command.Name, StringComparison.Ordinal)) missing.Add(command.Name);
            foreach (var option in command.Options)
                // The /h and /? spellings of help are Windows habits, not documented here.
                foreach (var name in option.Aliases.Append(option.Name).Where(n => n.StartsWith('-')))
                    // troff writes a minus sign as \-; a bare - would be a hyphen.
                    if (!page.Contains(name.Replace("-", "\\-", StringComparison.Ordinal), StringComparison.Ordinal)) missing.Add($"{command.Name} {name}");
        }
        Assert.Empty(missing);
    }
}
