using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Stompolis.Engine.Services;

/// <summary>
/// Opens web pages in the user's browser, but only the https addresses it was given as allowed
/// (the game's store page and developer page). Anything else is refused with a log line. The
/// browser is started without a shell: the address is one argument of <c>xdg-open</c> (Linux) or
/// <c>open</c> (macOS), or shell-executed as a URL on Windows. A browser that fails to start is
/// logged, never thrown.
/// </summary>
public sealed class AddressOpener : IAddressOpener
{
    private readonly HashSet<string> _allowed = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private readonly DesktopPlatform _platform;
    private readonly Action<ProcessStartInfo> _launch;

    /// <param name="allowedAddresses">The only addresses that may be opened; each must be an absolute https address.</param>
    /// <param name="log">Where refusals and failures are reported.</param>
    /// <param name="launch">Starts the prepared process (tests give their own so no browser starts).</param>
    /// <param name="platform">Whose way of opening a browser to use; the running one when null.</param>
    public AddressOpener(IEnumerable<string> allowedAddresses, ILog log,
        Action<ProcessStartInfo>? launch = null, DesktopPlatform? platform = null)
    {
        ArgumentNullException.ThrowIfNull(allowedAddresses);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _launch = launch ?? StartProcess;
        _platform = platform ?? DataFolder.CurrentPlatform;
        foreach (var address in allowedAddresses)
        {
            if (TryNormalize(address, out var normal, out var why)) _allowed.Add(normal);
            else _log.Write($"Allowed address ignored: {Printable(address)} ({why})");
        }
    }

    /// <summary>The allowed addresses in their normal form.</summary>
    public IReadOnlyCollection<string> AllowedAddresses => _allowed;

    public bool Open(string address)
    {
        if (!TryNormalize(address, out var normal, out var why))
        {
            _log.Write($"Address refused: {Printable(address)} ({why})");
            return false;
        }
        if (!_allowed.Contains(normal))
        {
            _log.Write($"Address refused: {Printable(address)} (not an allowed address)");
            return false;
        }
        try
        {
            _launch(BuildStartInfo(normal, _platform));
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException
                                      or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            _log.Write($"Address could not be opened: {normal} ({e.Message})");
            return false;
        }
    }

    /// <summary>How the browser is started for an address already checked, on each platform.</summary>
    public static ProcessStartInfo BuildStartInfo(string address, DesktopPlatform platform)
    {
        if (platform == DesktopPlatform.Windows)
            return new ProcessStartInfo { FileName = address, UseShellExecute = true };

        var info = new ProcessStartInfo
        {
            FileName = platform == DesktopPlatform.MacOS ? "open" : "xdg-open",
            UseShellExecute = false,
        };
        info.ArgumentList.Add(address);
        return info;
    }

    /// <summary>
    /// Accepts only an absolute https address with a host, no user name or password, and no blanks
    /// or control characters; gives its normal form (lower-case host, default port dropped, escaped).
    /// </summary>
    private static bool TryNormalize(string? address, out string normal, out string why)
    {
        normal = "";
        if (string.IsNullOrEmpty(address))
        {
            why = "empty";
            return false;
        }
        foreach (var c in address)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                why = "blank or control character";
                return false;
            }
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            why = "not an absolute address";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttps)
        {
            why = "not https";
            return false;
        }
        if (string.IsNullOrEmpty(uri.Host) || uri.UserInfo.Length > 0)
        {
            why = "no host, or a user name in it";
            return false;
        }
        normal = uri.AbsoluteUri;
        why = "";
        return true;
    }

    private static void StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
    }

    /// <summary>The address as it may appear in a log line: control characters shown as '?', long ones cut.</summary>
    private static string Printable(string? address)
    {
        if (address == null) return "(none)";
        var sb = new StringBuilder(Math.Min(address.Length, 200));
        foreach (var c in address.Length > 200 ? address[..200] : address)
            sb.Append(char.IsControl(c) ? '?' : c);
        if (address.Length > 200) sb.Append('…');
        return sb.ToString();
    }
}
