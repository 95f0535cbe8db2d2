using System.Diagnostics;

namespace Stompolis.Bench;

/// <summary>
/// The garbage collector as the game's window has it: workstation and concurrent, the runtime's
/// defaults. This program turns the concurrent collector off for steadier timings, but that also
/// lets the young generation grow up to eight times larger before it is collected, so a mode that times
/// collections as the player meets them (the load) runs in a child process set up as the game is.
/// </summary>
internal static class GameCollector
{
    private const string Switch = "DOTNET_gcConcurrent";

    /// <summary>True when this process collects as the game does.</summary>
    public static bool IsOn => GC.GetConfigurationVariables().TryGetValue("ConcurrentGC", out var on) && on is true;

    /// <summary>Runs this program again with the same arguments and the game's collector; returns its exit code.</summary>
    public static int RunChild(string[] args)
    {
        if (Environment.GetEnvironmentVariable(Switch) == "1")
        {
            Console.Error.WriteLine($"{Switch}=1 did not turn the concurrent collector on.");
            return 1;
        }
        var info = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            info.ArgumentList.Add(typeof(GameCollector).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment[Switch] = "1";
        using var child = Process.Start(info)!;
        child.WaitForExit();
        return child.ExitCode;
    }
}
