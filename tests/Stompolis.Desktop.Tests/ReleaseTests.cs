/*
 * Checks a build from two sides: some tests run the program through WindowSmokeTests.Start and
 * judge its exit code, output and the files it leaves, while the icon container test calls
 * IconFiles directly and walks the returned bytes. The version tests tie the build properties,
 * GameVersion.Number, the printed text and the log's first line together, so a mismatch between
 * them fails. Png decodes the images, so sizes are taken from the pictures themselves as well as
 * from the container headers.
 */
using System.Buffers.Binary;
using System.Text;
using System.Xml.Linq;
using Stompolis.Engine.Core;
using Stompolis.Engine.Services;
using Xunit.Abstractions;

namespace Stompolis.Desktop.Tests;

/// <summary>What a released build carries: its version, its icon files.</summary>
public class ReleaseTests(ITestOutputHelper output)
{
    /// <summary>The version written in the repository's build properties, the one place it lives.</summary>
    private static string VersionInBuildProperties()
    {
        // Climbs from the test binaries' folder towards the drive's root, where Parent is null and
        // the loop ends; the nearest properties file wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var props = Path.Combine(dir.FullName, "Directory.Build.props");
            // Single throws if the file holds no Version element or more than one.
            if (File.Exists(props))
                return XDocument.Load(props).Descendants("Version").Single().Value.Trim();
        }
        throw new FileNotFoundException("Directory.Build.props was not found above the tests.");
    }

    [Fact]
    public void The_version_flag_prints_the_version_of_the_build_properties_and_exits_0()
    {
        string version = VersionInBuildProperties();
        // Exactly three numeric parts: 1.2.3 passes, 1.2 and 1.2.3-beta fail.
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
        Assert.Equal(version, GameVersion.Number);

        var run = WindowSmokeTests.Start(false, "--version");
        Assert.Equal(0, run.ExitCode);
        Assert.Equal($"Stompolis {version}", run.Output.Trim());
    }

    [Fact]
    public void The_first_log_line_names_the_version()
    {
        var run = WindowSmokeTests.Start(false, "--headless", "--frames", "1");
        Assert.Equal(0, run.ExitCode);
        var log = File.ReadAllLines(Path.Combine(run.Folder, GameLog.FileName));
        Assert.Equal($"Stompolis {GameVersion.Number}", log[0]);
    }

    [Fact]
    public void The_png_icon_is_a_256_pixel_square_with_the_icon_painted_on_a_clear_ground()
    {
        // A new GUID in the path means an icon left by an earlier run can't satisfy the test.
        string path = Path.Combine(Path.GetTempPath(), "stompolis-icon-" + Guid.NewGuid().ToString("N"), "icon.png");
        var run = WindowSmokeTests.Start(false, "--write-icon", path);
        output.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);

        var png = Png.Read(path);
        Assert.Equal((256, 256), (png.Width, png.Height));
        // Rounded corners stay clear; the tile is the game's orange; the dinosaur's head is green.
        Assert.Equal(0, png.Alpha(0, 0));
        Assert.Equal(0, png.Alpha(255, 255));
        Assert.Equal(255, png.Alpha(128, 128));
        // Sampled near the left edge, halfway down; the channels are held to ranges, so a slightly
        // different orange still passes.
        var tile = png[20, 128];
        Assert.True(tile.R > 230 && tile.G is > 110 and < 160 && tile.B < 60, $"tile {tile}");
        var head = png[150, 60];
        Assert.True(head.G > 150 && head.R < 100 && head.B < 120, $"head {head}");
    }

    [Fact]
    public void The_windows_and_macos_icons_hold_a_png_of_each_of_their_sizes()
    {
        var ico = IconFiles.Ico();
        Assert.Equal([0, 0, 1, 0], ico[..4]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(IconFiles.IcoSizes.Length, count);
        for (int i = 0; i < count; i++)
        {
            // Entries of 16 bytes follow the 6-byte header, so the second starts at byte 22.
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // One byte can't hold 256, so the format writes that width as 0.
            int size = entry[0] == 0 ? 256 : entry[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            var png = Png.Read(new MemoryStream(ico, offset, length));
            Assert.Equal((IconFiles.IcoSizes[i], IconFiles.IcoSizes[i]), (size, png.Width));
            Assert.Equal(size, png.Height);
        }

        var icns = IconFiles.Icns();
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var found = new List<(string, int)>();
        // The step is taken in the body, since blocks vary in length. Each length counts its own
        // 8-byte header: a block of 108 holds 100 bytes of PNG.
        for (int at = 8; at < icns.Length;)
        {
            string type = Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            var png = Png.Read(new MemoryStream(icns, at + 8, length - 8));
            Assert.Equal(png.Width, png.Height);
            found.Add((type, png.Width));
            at += length;
        }
        // Compares order as well as content, so a reordered block fails.
        Assert.Equal(IconFiles.IcnsSizes.Select(e => (e.Type, e.Size)), found);
    }

    [Theory]
    [InlineData("icon.bmp")]
    [InlineData("icon")]
    public void An_icon_file_of_another_kind_is_refused_as_a_bad_command_line(string name)
    {
        // Not an interpolated string: Start receives {dir} literally.
        var run = WindowSmokeTests.Start(false, "--write-icon", "{dir}/" + name);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(".png, .ico or .icns", run.Output);
    }
}
