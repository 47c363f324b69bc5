/*
 * Checks the desktop entry that starts the wallpaper at login: its Exec line, its location, and
 * the launcher named beside an installed program. The Exec test is a round trip:
 * AutostartEntry.Text writes the entry, ExecLine cuts out the value, then UnescapeValue and
 * SplitExec undo the two layers of escaping in the reverse of the order they were applied. The
 * helpers assert as they read, so malformed text fails there as well as in the final comparison.
 * The launcher test works on real files in a temporary folder that it deletes afterwards.
 */
using System.Text;
using Veltrane.Desktop.Autostart;

namespace Veltrane.Desktop.Tests.Autostart;

public class AutostartEntryTests
{
    [Theory]
    [InlineData("/opt/veltrane/veltrane")]
    [InlineData("/home/a user/My Apps/veltrane")]
    [InlineData("/home/x/\"quoted\"/veltrane")]
    [InlineData("/home/x/$HOME/`id`/veltrane")]
    [InlineData("/home/x/back\\slash/veltrane")]
    [InlineData("/home/x/100%/%f/veltrane")]
    [InlineData("/home/x/ünï/veltrane")]
    public void The_program_path_reads_back_whole_as_the_first_argument_of_Exec(string program)
    {
        // The layers must come off in this order. Four backslashes in the Exec value become two in
        // UnescapeValue, and those two, inside quotes, become one in SplitExec; swapped, the
        // quoting would be read from text still escaped.
        var exec = ExecLine(AutostartEntry.Text(new[] { program }));

        Assert.Equal(new[] { program, "--wallpaper", "--monitor", "all" }, SplitExec(UnescapeValue(exec)));
    }

    [Fact]
    public void A_path_with_a_control_character_is_refused_rather_than_written_as_another_line()
    {
        // Written as it stands, the line feed would end the first Exec line and make the rest a
        // second key. Assert.Throws wants exactly ArgumentException; a derived type would fail.
        Assert.Throws<ArgumentException>(() => AutostartEntry.Text(new[] { "/tmp/x\nExec=/bin/evil" }));
    }

    [Fact]
    public void The_entry_follows_XDG_CONFIG_HOME_and_falls_back_to_the_home_config_folder()
    {
        Assert.Equal("/cfg/autostart/veltrane.desktop", AutostartEntry.Path(new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = "/cfg", ["HOME"] = "/home/u" }));
        // A relative XDG_CONFIG_HOME counts as unset, so the path is built from HOME and .config.
        Assert.Equal("/home/u/.config/autostart/veltrane.desktop", AutostartEntry.Path(new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = "relative", ["HOME"] = "/home/u" }));
    }

    [Theory]
    [InlineData(null, false)]                       // a build folder: no file
    [InlineData("{launcher}\n", true)]
    [InlineData("{launcher}", true)]
    [InlineData("relative/veltrane\n", false)]
    [InlineData("{launcher}-gone\n", false)]        // uninstalled since: login must not start nothing
    [InlineData("{launcher}\n/second/line\n", false)]
    [InlineData("", false)]
    public void The_launcher_named_beside_an_installed_program_is_taken_only_when_it_is_an_existing_absolute_path(string? file, bool taken)
    {
        var folder = Directory.CreateTempSubdirectory("veltrane-launcher-");
        try
        {
            var launcher = Path.Combine(folder.FullName, "bin", "veltrane");
            Directory.CreateDirectory(Path.GetDirectoryName(launcher)!);
            File.WriteAllText(launcher, "#!/bin/sh\n");
            // A null row writes no file at all, which differs from the empty file of the last row.
            // In the "-gone" row the replaced text names a sibling of the launcher that was never
            // created.
            if (file is not null) File.WriteAllText(Path.Combine(folder.FullName, AutostartEntry.LauncherFileName), file.Replace("{launcher}", launcher));

            Assert.Equal(taken ? launcher : null, AutostartEntry.InstalledLauncher(folder.FullName));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Single throws unless exactly one line starts with "Exec=", so a missing or repeated key
    /// fails here.
    /// </summary>
    private static string ExecLine(string text) =>
        text.Split('\n').Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];

    // The reader's side, written from the desktop entry rules: string escapes first, then quoting.
    private static string UnescapeValue(string value)
    {
        var s = new StringBuilder();
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] == '\\' && i + 1 < value.Length)
            {
                // The pre-increment consumes the escaped character too, so two backslashes
                // followed by n give a backslash and an n, not a line feed. An unlisted character
                // stands for itself and loses its backslash.
                s.Append(value[++i] switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', var c => c });
                continue;
            }
            s.Append(value[i]);
        }
        return s.ToString();
    }

    private static List<string> SplitExec(string exec)
    {
        var args = new List<string>();
        var i = 0;
        while (i < exec.Length)
        {
            if (exec[i] == ' ') { i++; continue; }
            var arg = new StringBuilder();
            if (exec[i] == '"')
            {
                for (i++; exec[i] != '"'; i++)
                {
                    // Steps onto the escaped character and takes it literally, so an escaped quote
                    // does not end the argument.
                    if (exec[i] == '\\') i++;
                    arg.Append(exec[i]);
                }
                i++;
            }
            else
            {
                for (; i < exec.Length && exec[i] != ' '; i++)
                {
                    Assert.NotEqual('"', exec[i]);
                    arg.Append(exec[i]);
                }
            }
            // %% is a literal %; any other % begins a field code the launcher would replace.
            var text = arg.ToString();
            // Doubled signs are removed before the match so that they cannot look like field
            // codes: "100%%/%%f" shrinks to "100/f" and passes, while "100%/%f" keeps its signs
            // and fails.
            Assert.DoesNotMatch("%[^%]|%$", text.Replace("%%", ""));
            args.Add(text.Replace("%%", "%"));
        }
        return args;
    }
}
