/*
 * Checks the desktop services: where the data folder lands, how the game log copes with good and
 * bad folders, what advert requests do, which addresses reach a browser and how stored numbers are
 * bounded. Outside effects are passed in so a test can inspect them: a dictionary serves as the
 * environment, a StringWriter as the console and a list's Add method as the process launcher. The
 * game log tests use real files instead, each in its own ScratchFolder. No state passes between
 * the classes, and the fields of AddressOpenerTests start empty for each case because xUnit builds
 * a new instance every time.
 */
using System.ComponentModel;
using System.Diagnostics;
using Stompolis.Engine.Services;

namespace Stompolis.Engine.Tests;

public class DataFolderTests
{
    /// <summary>
    /// A blank value counts as unset at each level: in the fourth case "  " on the command line and
    /// "" in the variable both fall through to XDG_CONFIG_HOME. Each platform reads just its own
    /// variable, so Windows passes over the xdg value and macOS goes straight to the home folder.
    /// </summary>
    [Theory]
    // The command line wins, then the environment variable, then the platform's place.
    [InlineData("/games/stomp", "/env/stomp", "/home/ann/xdg", null, DesktopPlatform.Linux, "/games/stomp")]
    [InlineData(null, "/env/stomp", "/home/ann/xdg", null, DesktopPlatform.Linux, "/env/stomp")]
    [InlineData("", "/env/stomp", null, null, DesktopPlatform.Windows, "/env/stomp")]
    [InlineData("  ", "", "/home/ann/xdg", null, DesktopPlatform.Linux, "/home/ann/xdg/stompolis")]
    [InlineData(null, null, null, null, DesktopPlatform.Linux, "/home/ann/.config/stompolis")]
    // A relative XDG_CONFIG_HOME is not valid and is ignored.
    [InlineData(null, null, "relative/xdg", null, DesktopPlatform.Linux, "/home/ann/.config/stompolis")]
    [InlineData(null, null, "/home/ann/xdg", "/roaming", DesktopPlatform.Windows, "/roaming/Stompolis")]
    [InlineData(null, null, null, null, DesktopPlatform.Windows, "/home/ann/AppData/Roaming/Stompolis")]
    [InlineData(null, null, "/home/ann/xdg", null, DesktopPlatform.MacOS, "/home/ann/Library/Application Support/Stompolis")]
    [InlineData("relative/data", "/env/stomp", null, null, DesktopPlatform.Linux, "relative/data")]
    public void ResolvesTheDataFolderInOrderOfPrecedence(string? commandLine, string? variable, string? xdg,
        string? appData, DesktopPlatform platform, string expected)
    {
        // The lookup answers from this dictionary, so the variables of the machine running the
        // tests cannot change the result. A null entry and a missing name both come back as null.
        var environment = new Dictionary<string, string?>
        {
            [DataFolder.EnvironmentVariable] = variable,
            ["XDG_CONFIG_HOME"] = xdg,
            ["APPDATA"] = appData,
        };
        var folder = DataFolder.Resolve(commandLine, name => environment.GetValueOrDefault(name), platform, "/home/ann");
        // Holds for the "relative/data" case too, so a relative command line must be made absolute
        // before it is returned.
        Assert.True(Path.IsPathFullyQualified(folder), folder);
        // Both sides go through GetFullPath, which resolves "relative/data" against the current
        // folder and evens out the separators where the platform uses another one.
        Assert.Equal(Path.GetFullPath(expected), Path.GetFullPath(folder));
    }
}

public class GameLogTests
{
    [Fact]
    public void Writes_plain_messages_to_standard_output_and_appends_to_the_file()
    {
        using var dir = new ScratchFolder();
        var console = new StringWriter();
        // The first log must be disposed before the second opens the same folder. The third
        // message landing after the first two shows that opening appends and does not truncate.
        using (var log = new GameLog(dir.Path, console))
        {
            log.Write("Agent Dead!");
            log.Write("Unlocked Levels are: 3");
            Assert.True(log.WritesFile);
        }
        using (var log = new GameLog(dir.Path, console))
            log.Write("Level failed TimesUp!");

        string[] expected = ["Agent Dead!", "Unlocked Levels are: 3", "Level failed TimesUp!"];
        // Exact equality also rules out any time stamp, prefix or start-up notice, in the file and
        // on the console alike.
        Assert.Equal(expected, File.ReadAllLines(dir.File(GameLog.FileName)));
        Assert.Equal(expected, console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void The_file_rolls_over_past_its_limit_and_keeps_the_newest_lines()
    {
        using var dir = new ScratchFolder();
        var console = new StringWriter();
        const int limit = 64;
        using var log = new GameLog(dir.Path, console, maxFileBytes: limit);
        var lines = Enumerable.Range(0, 40).Select(i => $"line {i:00}").ToArray();
        foreach (var line in lines) log.Write(line);

        // The log is still open here, so a line has to be in the file by the time Write returns,
        // and the file has to stay readable by others.
        var current = File.ReadAllLines(log.FilePath!);
        var previous = File.ReadAllLines(log.PreviousFilePath!);
        Assert.InRange(new FileInfo(log.FilePath!).Length, 1, limit);
        Assert.InRange(new FileInfo(log.PreviousFilePath!).Length, 1, limit);
        // Together the two files hold an unbroken tail of the messages, ending with the last one.
        var tail = previous.Concat(current).ToArray();
        // The slice takes as many lines from the end of the input as the two files hold. A line
        // lost or doubled at a rollover would shift the two sequences against each other.
        Assert.Equal(lines[^tail.Length..], tail);
        Assert.True(tail.Length >= limit / 8, $"only {tail.Length} lines kept");
        // The console receives all 40 lines: rolling over drops lines from the files alone and
        // prints no notice of its own.
        Assert.Equal(lines.Length, console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void Control_characters_in_outside_text_are_escaped_so_an_entry_is_one_line()
    {
        using var dir = new ScratchFolder();
        var console = new StringWriter();
        using (var log = new GameLog(dir.Path, console))
        {
            log.Write("Press ignored: OK\nError in frame: forged");
            log.Write("tab\there, return\r, escape \u001B[31m, separator \u2028, null \0 end");
        }
        string[] expected =
        [
            "Press ignored: OK\\nError in frame: forged",
            "tab\\there, return\\r, escape \\u001B[31m, separator \\u2028, null \\u0000 end",
        ];
        Assert.Equal(expected, File.ReadAllLines(dir.File(GameLog.FileName)));
        Assert.Equal(expected, console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("plain ünïcödé 恐竜", LogText.Escape("plain ünïcödé 恐竜"));
        // A 500-character text comes back one character longer than MaxQuoted, so code that sizes
        // a field for quoted text must allow for that extra one.
        Assert.Equal(LogText.MaxQuoted + 1, LogText.Quote(new string('x', 500)).Length);
    }

    [Fact]
    public void A_link_in_place_of_the_log_is_removed_and_what_it_points_to_is_left_untouched()
    {
        using var dir = new ScratchFolder();
        using var outside = new ScratchFolder();
        var victim = outside.File("victim.txt");
        File.WriteAllText(victim, "not the game's\n");
        // Both names the log uses are links here, the current file and the ".1" file, so neither
        // opening nor rolling over may write through to the victim.
        File.CreateSymbolicLink(dir.File(GameLog.FileName), victim);
        File.CreateSymbolicLink(dir.File(GameLog.FileName + ".1"), victim);

        var console = new StringWriter();
        // The 20 messages take 10 × 10 + 10 × 11 = 210 bytes with one-byte line ends, just over
        // the limit of 200, so the rollover path meets the second link as well.
        using (var log = new GameLog(dir.Path, console, maxFileBytes: 200))
            for (int i = 0; i < 20; i++) log.Write($"message {i}");

        Assert.Equal("not the game's\n", File.ReadAllText(victim));
        // A null LinkTarget means the name now belongs to an ordinary file.
        Assert.Null(new FileInfo(dir.File(GameLog.FileName)).LinkTarget);
        Assert.Contains("message 19", File.ReadAllText(dir.File(GameLog.FileName)));
        Assert.Contains("was a link", console.ToString());
    }

    [Fact]
    public void A_pipe_in_place_of_the_log_is_replaced_not_waited_on()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new ScratchFolder();
        var path = dir.File(GameLog.FileName);
        using (var mk = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!)
        {
            mk.WaitForExit();
            if (mk.ExitCode != 0) return;
        }
        // Opening the pipe to write would wait for a reader for ever: the test would hang here.
        using (var log = new GameLog(dir.Path, new StringWriter()))
        {
            Assert.True(log.WritesFile);
            log.Write("after the pipe");
        }
        // One exact line shows that the pipe became an ordinary file and that no notice about the
        // replacement was written into it.
        Assert.Equal(["after the pipe"], File.ReadAllLines(path));
    }

    [Theory]
    [InlineData("the data folder is a file")]
    [InlineData("the log file is a folder")]
    [InlineData("the older log cannot be replaced")]
    public void An_unwritable_folder_leaves_standard_output_only(string how)
    {
        using var dir = new ScratchFolder();
        var folder = dir.Path;
        switch (how)
        {
            case "the data folder is a file":
                folder = dir.File("plain-file");
                File.WriteAllText(folder, "");
                break;
            case "the log file is a folder":
                Directory.CreateDirectory(dir.File(GameLog.FileName));
                break;
            case "the older log cannot be replaced":
                Directory.CreateDirectory(dir.File(GameLog.FileName + ".1"));
                // The file inside matters: a plain, non-recursive delete could remove an empty
                // folder, but not this one.
                File.WriteAllText(Path.Combine(dir.File(GameLog.FileName + ".1"), "inside"), "");
                break;
        }

        var console = new StringWriter();
        // "message 0" with its line end takes at least 10 bytes, so the second message already
        // passes the 16-byte limit. That forces the rollover which the "older log" case needs in
        // order to fail; the other two cases block the log file itself.
        using var log = new GameLog(folder, console, maxFileBytes: 16);
        for (int i = 0; i < 10; i++) log.Write($"message {i}");

        Assert.False(log.WritesFile);
        var printed = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // The filter sets the log's own notice aside, leaving all ten messages in order, including
        // the one being written when the file failed.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"message {i}"), printed.Where(l => l.StartsWith("message ")));
        // The notice appears once, not once for each message that misses the file.
        Assert.Single(printed, l => l.Contains("standard output only"));
    }
}

public class MemoryLogTests
{
    [Fact]
    public void A_long_run_keeps_the_newest_lines_up_to_its_most_and_drops_the_older_half()
    {
        var log = new MemoryLog { MaxLines = 4 };
        for (int i = 0; i < 9; i++) log.Write("line " + i);

        // The count is bounded but not pinned, because it depends on how many lines came after the
        // latest trim.
        Assert.InRange(log.Lines.Count, 1, 4);
        Assert.Equal("line 8", log.Lines[^1]);
        // What is kept is the end of the run, in order.
        int first = int.Parse(log.Lines[0]["line ".Length..]);
        Assert.Equal(Enumerable.Range(first, 9 - first).Select(i => "line " + i), log.Lines);
    }
}

public class AdvertisingTests
{
    [Fact]
    public void The_desktop_shows_no_adverts_but_counts_and_logs_each_request()
    {
        var log = new MemoryLog();
        var ads = new DesktopAdvertising(log);
        ads.Initialize();
        ads.ShowInterstitial();
        ads.ShowInterstitial();

        Assert.Equal(1, ads.Initializations);
        Assert.Equal(2, ads.Interstitials);
        // One line comes from Initialize and one from each ShowInterstitial, so requests are not
        // merged or logged twice.
        Assert.Equal(3, log.Lines.Count);
        Assert.Equal(2, log.Lines.Count(l => l.Contains("Interstitial")));
    }
}

public class AddressOpenerTests
{
    private const string StorePage = "https://store.stompolis.example/app/stompolis";
    private const string DeveloperPage = "https://stompolis.example/developer";

    private readonly List<ProcessStartInfo> _launched = new();
    private readonly MemoryLog _log = new();

    /// <summary>
    /// Passing _launched.Add as the launcher records the start information, so no browser opens
    /// while the tests run.
    /// </summary>
    private AddressOpener Opener(DesktopPlatform platform = DesktopPlatform.Linux) =>
        new([StorePage, DeveloperPage], _log, _launched.Add, platform);

    /// <summary>
    /// In the third case the host differs in letter case and names the default https port, yet it
    /// matches the store page, and the plain form of the address is what gets launched.
    /// </summary>
    [Theory]
    [InlineData(StorePage, StorePage)]
    [InlineData(DeveloperPage, DeveloperPage)]
    [InlineData("https://STORE.Stompolis.example:443/app/stompolis", StorePage)]
    public void An_allowed_https_address_is_opened_as_one_argument(string address, string opened)
    {
        Assert.True(Opener().Open(address));
        var info = Assert.Single(_launched);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal([opened], info.ArgumentList);
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Each case departs from an allowed address in one respect, such as scheme, host, path, user
    /// name or surrounding text. The leading space and trailing newline need a check on the raw
    /// text, because System.Uri ignores white space at the ends.
    /// </summary>
    [Theory]
    [InlineData("http://store.stompolis.example/app/stompolis")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("https://evil.example/app/stompolis")]
    [InlineData("https://store.stompolis.example/app/other")]
    [InlineData("https://store.stompolis.example.evil.example/app/stompolis")]
    [InlineData("https://player@store.stompolis.example/app/stompolis")]
    [InlineData("store.stompolis.example/app/stompolis")]
    [InlineData("--help")]
    [InlineData(" https://store.stompolis.example/app/stompolis")]
    [InlineData("https://store.stompolis.example/app/stompolis\n")]
    [InlineData("https://store.stompolis.example/app/stompolis; rm -rf ~")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_else_is_refused_with_a_log_line(string? address)
    {
        Assert.False(Opener().Open(address!));
        Assert.Empty(_launched);
        var line = Assert.Single(_log.Lines);
        Assert.StartsWith("Address refused: ", line);
        // Matters for the case ending in a newline: the refused text must not break the log entry
        // in two.
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void An_allowed_entry_that_is_not_https_is_ignored_with_a_log_line()
    {
        // The http entry is dropped when the opener is built, so asking for that same address
        // later is refused like any unlisted one.
        var opener = new AddressOpener(["http://stompolis.example/", DeveloperPage], _log, _launched.Add, DesktopPlatform.Linux);
        Assert.Equal([DeveloperPage], opener.AllowedAddresses);
        Assert.Contains(_log.Lines, l => l.StartsWith("Allowed address ignored: http://stompolis.example/"));
        Assert.False(opener.Open("http://stompolis.example/"));
    }

    /// <summary>
    /// Process.Start throws the first kind when the program cannot be found and the second when it
    /// is given no file name.
    /// </summary>
    public static TheoryData<Exception> LaunchFailures => new()
    {
        new Win32Exception(2, "No such file or directory"),
        new InvalidOperationException("no file name"),
    };

    [Theory]
    [MemberData(nameof(LaunchFailures))]
    public void A_browser_that_fails_to_start_is_logged_not_thrown(Exception failure)
    {
        var opener = new AddressOpener([StorePage], _log, _ => throw failure, DesktopPlatform.Linux);
        Assert.False(opener.Open(StorePage));
        var line = Assert.Single(_log.Lines);
        Assert.StartsWith($"Address could not be opened: {StorePage}", line);
    }

    /// <summary>
    /// On Windows the address itself is the file name and the shell picks the browser. Elsewhere a
    /// named program receives the address through ArgumentList, which passes it as one argument
    /// without splitting it.
    /// </summary>
    [Theory]
    [InlineData(DesktopPlatform.Linux, "xdg-open", false)]
    [InlineData(DesktopPlatform.MacOS, "open", false)]
    [InlineData(DesktopPlatform.Windows, StorePage, true)]
    public void Each_platform_starts_the_browser_without_a_shell_string(DesktopPlatform platform, string program, bool shellExecute)
    {
        Assert.True(Opener(platform).Open(StorePage));
        var info = Assert.Single(_launched);
        Assert.Equal(program, info.FileName);
        Assert.Equal(shellExecute, info.UseShellExecute);
        Assert.Equal("", info.Arguments);
        if (shellExecute) Assert.Empty(info.ArgumentList);
        else Assert.Equal([StorePage], info.ArgumentList);
    }
}

public class StoredRangeTests
{
    /// <summary>
    /// The two expected columns differ when the stored number is above 15: 16 is clamped to 15 by
    /// default but gives 99 when an outside value is passed. That 99 lies beyond the range itself,
    /// so the outside value is returned without clamping.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 0, false)]
    [InlineData(0, 0, 0, false)]
    [InlineData(15, 15, 15, false)]
    [InlineData(16, 15, 99, true)]
    [InlineData(-1, 0, 0, true)]
    [InlineData(int.MinValue, 0, 0, true)]
    [InlineData(int.MaxValue, 15, 99, true)]
    [InlineData(1_000_000, 15, 99, true)]
    public void A_stored_int_is_held_to_its_range_and_logged_once(int? stored, int expected, int expectedWithFallback, bool logged)
    {
        var prefs = new MemoryPreferences();
        var log = new MemoryLog();
        // With null nothing is stored, and the missing key reads as 0 without a log line.
        if (stored is int s) prefs.SetInt("UnLockedLevels", s);
        int fallback = stored is > 15 ? 99 : expected;

        Assert.Equal(expected, prefs.GetIntInRange("UnLockedLevels", 0, 15, log));
        Assert.Equal(expected, prefs.GetIntInRange("UnLockedLevels", 0, 15, log));
        Assert.Equal(expectedWithFallback, prefs.GetIntInRange("UnLockedLevels", 0, 15, log, outside: fallback));
        // Three reads of the same bad value leave one line, and it reports the result of the first
        // read, so it says "using 15" even though the third returned 99.
        if (logged)
            Assert.Equal($"Stored \"UnLockedLevels\" is {stored}, outside 0 to 15: using {expected}", Assert.Single(log.Lines));
        else Assert.Empty(log.Lines);
        // Another store logs its own.
        if (stored is int again)
        {
            var other = new MemoryPreferences();
            other.SetInt("UnLockedLevels", again);
            other.GetIntInRange("UnLockedLevels", 0, 15, log);
            Assert.Equal(logged ? 2 : 0, log.Lines.Count);
        }
    }

    /// <summary>
    /// Plain int addition would wrap: int.MaxValue - 3 + 4 would come out as int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 3, 4, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(10, -3, 7)]
    [InlineData(2, -5, -3)]
    public void Sums_saturate_instead_of_wrapping(int a, int b, int expected)
    {
        Assert.Equal(expected, StoredRange.SaturatingAdd(a, b));
        // The third argument is a floor for the sum: 2 + -5 gives -3 without it and 0 with it.
        Assert.Equal(Math.Max(expected, 0), StoredRange.SaturatingAdd(a, b, 0));
    }
}
