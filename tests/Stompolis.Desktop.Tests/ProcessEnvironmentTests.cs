using System.Runtime.InteropServices;

namespace Stompolis.Desktop.Tests;

public class ProcessEnvironmentTests
{
    private delegate nint GetEnv(nint name);

    /// <summary>What the native libraries read for <paramref name="name"/> (the runtime's own copy aside).</summary>
    private static string? NativeValue(string name)
    {
        var libc = NativeLibrary.Load("libc.so.6");
        var getenv = Marshal.GetDelegateForFunctionPointer<GetEnv>(NativeLibrary.GetExport(libc, "getenv"));
        var key = Marshal.StringToHGlobalAnsi(name);
        try
        {
            return Marshal.PtrToStringAnsi(getenv(key));
        }
        finally
        {
            Marshal.FreeHGlobal(key);
        }
    }

    /// <summary>The window's libraries get the game's setting, unless the player's environment has its own.</summary>
    [Theory]
    [InlineData(null, "ours")]
    [InlineData("theirs", null)]
    public void A_setting_reaches_the_native_libraries_unless_the_player_set_it(string? players, string? native)
    {
        if (!OperatingSystem.IsLinux()) return;
        string name = "STOMPOLIS_TEST_" + Guid.NewGuid().ToString("N");
        // The runtime's copy stands for what the player's environment held at start.
        if (players != null) Environment.SetEnvironmentVariable(name, players);
        ProcessEnvironment.SetDefault(name, "ours");
        Assert.Equal(native, NativeValue(name));
    }
}
