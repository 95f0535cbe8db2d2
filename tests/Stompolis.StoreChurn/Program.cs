using Stompolis.Engine.Services;


namespace Stompolis.StoreChurn;

/// <summary>
/// Saves the Preferences store in a tight loop so that a test can kill it in the middle of a save.
/// Usage: <c>Stompolis.StoreChurn &lt;data folder&gt; [thread]</c>; with <c>thread</c> the store is
/// written by its writer thread, which the kill then stops mid-write. It carries on from the counter already in
/// the store, and after each save prints <c>flushed N</c> on a line of its own. It stops by itself
/// when its standard input closes (the test that started it is gone) or after <see cref="MaxRounds"/>.
/// </summary>
public static class Churn
{
    public const string CounterKey = "Counter";
    public const string PayloadKey = "Payload";
    public const int MaxRounds = 200_000;

    /// <summary>The text saved beside counter <paramref name="n"/>: it grows and shrinks so each save differs in size.</summary>
    public static string Payload(int n) => $"{n}:" + new string((char)('a' + n % 26), n % 2048 * 32);

    public static int Main(string[] args)
    {
        if (args.Length is not (1 or 2) || args.Length == 2 && args[1] != "thread")
        {
            Console.Error.WriteLine("usage: Stompolis.StoreChurn <data folder> [thread]");
            return 2;
        }

        var watcher = new Thread(() =>
        {
            while (Console.In.ReadLine() != null) { }
            Environment.Exit(0);
        }) { IsBackground = true };
        watcher.Start();

        var log = new GameLog(null, Console.Error);
        var store = PreferencesStore.OpenIn(args[0], log, args.Length == 2 ? StoreWriting.OnThread : StoreWriting.OnCaller);
        int start = store.GetInt(CounterKey);
        for (int n = start + 1; n <= start + MaxRounds; n++)
        {
            store.SetInt(CounterKey, n);
            store.SetString(PayloadKey, Payload(n));
            store.Flush();
            store.WaitForWrites();
            if (store.HasUnsavedChanges) return 1;
            Console.Out.WriteLine($"flushed {n}");
            Console.Out.Flush();
        }
        return 0;
    }
}
