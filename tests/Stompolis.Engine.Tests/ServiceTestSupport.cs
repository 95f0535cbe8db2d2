namespace Stompolis.Engine.Tests;

/// <summary>A fresh folder under the temp folder, removed (with its permissions restored) afterwards.</summary>
internal sealed class ScratchFolder : IDisposable
{
    public ScratchFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "stompolis-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            if (!OperatingSystem.IsWindows())
                foreach (var dir in Directory.GetDirectories(Path, "*", SearchOption.AllDirectories).Append(Path))
                    System.IO.File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // Left in the temp folder; harmless.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>
/// A test that needs a read-only folder to refuse writes. It is skipped on Windows and where the
/// process has rights that ignore folder permissions (running as root), found by trying it.
/// </summary>
internal sealed class FactWhenReadOnlyFoldersRefuseWritesAttribute : FactAttribute
{
    private static readonly Lazy<string?> SkipReason = new(FindSkipReason);

    public FactWhenReadOnlyFoldersRefuseWritesAttribute()
    {
        if (SkipReason.Value != null) Skip = SkipReason.Value;
    }

    private static string? FindSkipReason()
    {
        if (OperatingSystem.IsWindows()) return "Windows folders have no write permission bit to take away";
        using var folder = new ScratchFolder();
        System.IO.File.SetUnixFileMode(folder.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            System.IO.File.WriteAllText(folder.File("probe"), "x");
            return "this process may write into read-only folders (running as root)";
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
        catch (IOException)
        {
            return null;
        }
    }
}
