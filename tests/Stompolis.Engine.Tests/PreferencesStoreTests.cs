/*
 * Exercises the game's preferences store through its file: typed reads and writes, when a save
 * happens, and what survives damage, failed writes, several threads and a killed process. The
 * tests mostly follow one path: open a store on a scratch folder, set values, save by Flush, by
 * running frames, by WritePending or by Close, then open a second store on the same folder and
 * read the values back. That second store shares nothing with the first but the folder, so a value
 * it returns must have reached the disk. Messages go to an in-memory log that the tests check by
 * count and by wording.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text.Json;
using System.Text;
using Stompolis.Engine.Core;
using Stompolis.Engine.Services;
using Stompolis.StoreChurn;

namespace Stompolis.Engine.Tests;

public class PreferencesStoreTests
{
    /// <summary>
    /// Each call builds a new store from the file, so nothing held in an earlier store's memory can
    /// make a check pass. The tests read the file straight after Flush, so they rely on a store
    /// opened this way having written by the time Flush returns. Without a log argument the
    /// messages go to a log that is not looked at.
    /// </summary>
    private static PreferencesStore Reopen(ScratchFolder dir, MemoryLog? log = null) =>
        PreferencesStore.OpenIn(dir.Path, log ?? new MemoryLog());

    [Fact]
    public void Reads_are_typed_absent_keys_give_defaults_and_writes_show_at_once()
    {
        using var dir = new ScratchFolder();
        // Three levels that do not exist yet: opening must cope with a missing folder, and the
        // first save must create the whole chain.
        var folder = Path.Combine(dir.Path, "not", "made", "yet");
        var log = new MemoryLog();
        var store = PreferencesStore.OpenIn(folder, log);

        Assert.Equal(0, store.GetInt("UnLockedLevels"));
        Assert.Equal("", store.GetString("GameMode"));

        store.SetInt("TotalDollar", 40);
        store.SetString("GameMode", "free");
        Assert.Equal(40, store.GetInt("TotalDollar"));
        Assert.Equal("free", store.GetString("GameMode"));
        // A key is read with the type it was written with; the other type reads as absent.
        Assert.Equal("", store.GetString("TotalDollar"));
        Assert.Equal(0, store.GetInt("GameMode"));

        // Writing the other type replaces the entry.
        store.SetString("TotalDollar", "lots");
        Assert.Equal(0, store.GetInt("TotalDollar"));
        Assert.Equal("lots", store.GetString("TotalDollar"));

        // Neither opening the store nor setting values touches the disk; the folder appears only
        // with Flush.
        Assert.False(Directory.Exists(folder));
        store.Flush();
        Assert.True(File.Exists(Path.Combine(folder, PreferencesStore.FileName)));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_number_written_over_and_over_changes_only_its_own_entry(bool onFile)
    {
        using var dir = new ScratchFolder();
        // In the memory case each call returns a new, empty store, so reopening makes sense only
        // with a file. That is why the test leaves before its second Open when onFile is false.
        IPreferences Open() => onFile ? Reopen(dir) : new MemoryPreferences();
        var store = Open();
        store.SetInt("TotalDollar", 7);
        store.SetInt("UnLockedLevels", 7);
        store.SetString("GameMode", "free");
        if (onFile)
        {
            // Read back from the file: both numbers come from one parse.
            store.Flush();
            store = Open();
        }

        // The last round writes 7 + 5 * 2 = 17, the value expected below both in memory and after
        // a reload.
        for (int pay = 1; pay <= 5; pay++) store.SetInt("TotalDollar", 7 + pay * 2);
        // From here the entries change type: GameMode goes from string to int, and UnLockedLevels
        // from int to string and back. The last write decides both type and value, so GameMode
        // then reads as absent when asked for as a string.
        store.SetInt("GameMode", 3);
        store.SetString("UnLockedLevels", "all");
        store.SetInt("UnLockedLevels", 9);

        Assert.Equal(17, store.GetInt("TotalDollar"));
        Assert.Equal(9, store.GetInt("UnLockedLevels"));
        Assert.Equal(3, store.GetInt("GameMode"));
        Assert.Equal("", store.GetString("GameMode"));
        if (!onFile) return;
        store.Flush();
        var again = Open();
        Assert.Equal(17, again.GetInt("TotalDollar"));
        Assert.Equal(9, again.GetInt("UnLockedLevels"));
        Assert.Equal(3, again.GetInt("GameMode"));
    }

    [Fact]
    public void Reload_keeps_ints_and_strings_drops_what_it_does_not_know_and_keeps_a_copy_of_the_file_first()
    {
        using var dir = new ScratchFolder();
        var path = dir.File(PreferencesStore.FileName);
        // Entries written by another package: one of a known type, one of a type this version lacks.
        var original = """
            {
              "format": "stompolis-preferences",
              "version": 1,
              "entries": {
                "Ads.Consent": { "type": "string", "value": "granted" },
                "Mixer.Volume": { "type": "float", "value": 0.75, "note": "not a kind this version knows" }
              }
            }
            """;
        // The file is in place before the store opens, so its entries go through the loading code
        // and not through the setters.
        File.WriteAllText(path, original);

        var log = new MemoryLog();
        var store = Reopen(dir, log);
        Assert.Equal("granted", store.GetString("Ads.Consent"));
        Assert.DoesNotContain("Mixer.Volume", store.Keys);
        // Assert.Single also shows that the entry of a known type was taken over without a
        // message.
        Assert.Equal("Preferences entry \"Mixer.Volume\" dropped: its type \"float\" is not one this version knows", Assert.Single(log.Lines));
        store.SetInt("UnLockedLevels", 16);
        // The two ends of the int range must come back exactly; a detour through a narrower or
        // rounding number type would show here.
        store.SetInt("TotalDollar", int.MinValue);
        store.SetInt("CurrentDino", int.MaxValue);
        store.SetString("GameMode", "mission");
        // Characters that JSON has to escape, and others that take more than one byte in UTF-8, so
        // both the escaping and the encoding are tested on the way out and back.
        store.SetString("Odd", "quote \" backslash \\ newline \n tab \t ünïcödé 恐竜");
        store.SetString("Empty", "");
        store.Flush();

        var again = Reopen(dir);
        Assert.Equal(16, again.GetInt("UnLockedLevels"));
        Assert.Equal(int.MinValue, again.GetInt("TotalDollar"));
        Assert.Equal(int.MaxValue, again.GetInt("CurrentDino"));
        Assert.Equal("mission", again.GetString("GameMode"));
        Assert.Equal("quote \" backslash \\ newline \n tab \t ünïcödé 恐竜", again.GetString("Odd"));
        Assert.Equal("", again.GetString("Empty"));
        // GetString gives "" for a missing key too, so only the key list proves that the empty
        // string was really stored.
        Assert.Contains("Empty", again.Keys);
        Assert.Equal("granted", again.GetString("Ads.Consent"));

        // What was dropped is still on disk, in the copy made before the first write.
        var kept = Assert.Single(Directory.GetFiles(dir.Path, PreferencesStore.FileName + ".kept-*"));
        Assert.Equal(original, File.ReadAllText(kept));
        Assert.Contains(log.Lines, l => l.Contains("kept as " + Path.GetFileName(kept)));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        Assert.False(doc.RootElement.GetProperty("entries").TryGetProperty("Mixer.Volume", out _));
        // Only once: the next save writes over the store's own file.
        again.SetInt("TotalDollar", 3);
        again.Flush();
        Assert.Single(Directory.GetFiles(dir.Path, PreferencesStore.FileName + ".kept-*"));
    }

    [Fact]
    public void Flush_writes_only_when_something_changed()
    {
        using var dir = new ScratchFolder();
        var path = dir.File(PreferencesStore.FileName);
        var store = Reopen(dir);

        // A store that was only opened has nothing to save, so no file is made for it.
        store.Flush();
        Assert.False(File.Exists(path));

        store.SetInt("TotalDollar", 5);
        store.SetString("GameMode", "");
        store.Flush();
        Assert.True(File.Exists(path));

        // With the file gone, a flush that writes would bring it back.
        File.Delete(path);
        store.Flush();
        // Setting a key to the value it already holds is not a change. The store stays clean, and
        // the flush that follows must not bring the deleted file back.
        store.SetInt("TotalDollar", 5);
        store.SetString("GameMode", "");
        store.Flush();
        Assert.False(File.Exists(path));
        Assert.False(store.HasUnsavedChanges);

        // 6 differs from the stored 5, so the store is marked as changed at once and the next
        // flush creates the file again.
        store.SetInt("TotalDollar", 6);
        Assert.True(store.HasUnsavedChanges);
        store.Flush();
        Assert.Equal(6, Reopen(dir).GetInt("TotalDollar"));
    }

    /// <summary>What the file holds under <paramref name="key"/>, read as a new start would read it.</summary>
    private static int OnDisk(ScratchFolder dir, string key) => Reopen(dir).GetInt(key);

    /// <summary>
    /// A tally that changes every frame (dollars earned in play) reaches the file once it has
    /// waited the save interval, with every change made since, and at most once an interval: a
    /// crash at any frame loses at most the interval. Quitting writes what is left at once.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1.0)]
    [InlineData(0.5, 4.0)]
    [InlineData(3.0, 8.0)]
    public void Play_writes_a_change_once_it_has_waited_the_interval_and_a_quit_writes_the_rest(double interval, double seconds)
    {
        using var dir = new ScratchFolder();
        var store = Reopen(dir);
        // Set before the host runs a frame, since the interval decides in which frames the store
        // may write.
        store.SaveInterval = interval;
        var host = new HeadlessHost(prefs: store);
        host.NewScene();
        // Time is counted at 60 frames a second: 4.0 seconds make 240 frames, and an interval of
        // 0.5 makes 30.
        int frames = (int)Math.Round(seconds * 60), writes = 0, lastOnDisk = 0, lastWrite = 0;
        for (int frame = 1; frame <= frames; frame++)
        {
            // The value is the frame's own number, so the number found on disk tells in which
            // frame it was earned, and frame - onDisk is the count of frames a crash would lose
            // now. The test does not call Flush; running the frame must do the saving.
            store.SetInt("TotalDollar", frame);
            host.RunFrames(1);
            int onDisk = OnDisk(dir, "TotalDollar");
            if (onDisk != lastOnDisk)
            {
                // Whatever is written is all that was earned by then.
                Assert.Equal(frame, onDisk);
                writes++;
                // The first write has no earlier one to keep its distance from, so the gap is
                // checked from the second on. With an interval of 0.5 two writes must lie at least
                // 30 frames apart.
                if (writes > 1) Assert.True(frame - lastWrite >= Math.Round(interval * 60), $"written again after {frame - lastWrite} frames");
                lastWrite = frame;
                lastOnDisk = onDisk;
            }
            // A crash now loses at most the interval's frames.
            Assert.True(frame - onDisk <= Math.Round(interval * 60), $"frame {frame}: the file still holds {onDisk}");
        }
        // Upper limit on the number of writes: 240 frames at 30 a write allow 240 / 30 + 1 = 9.
        // Math.Max keeps an interval of 0 from dividing by zero and then allows one write a frame.
        Assert.True(writes <= frames / Math.Max(1, Math.Round(interval * 60)) + 1);
        // When play stops, the last change is either still waiting or was written in the very last
        // frame; a store that calls itself clean with older data on disk fails here.
        if (interval > 0) Assert.True(store.HasUnsavedChanges || lastOnDisk == frames);
        // No frame runs after this change, so only the quit can bring it to the file.
        store.SetInt("TotalDollar", frames + 1);
        host.RequestQuit();
        Assert.Equal(frames + 1, OnDisk(dir, "TotalDollar"));
    }

    /// <summary>
    /// With a writer of the store's own the game's frame only hands the write over: nothing is
    /// written in it, however long the change waited. The writer writes the latest values, and
    /// closing the store writes what is left and stops the writer.
    /// </summary>
    [Fact]
    public void The_frame_hands_the_write_over_and_closing_the_store_writes_what_is_left()
    {
        using var dir = new ScratchFolder();
        var path = dir.File(PreferencesStore.FileName);
        // In this mode the test plays the writer: a save is only handed over, and the file changes
        // when WritePending is called. That makes visible what a frame does by itself.
        var store = PreferencesStore.OpenIn(dir.Path, new MemoryLog(), StoreWriting.ByHand);
        store.SaveInterval = 1;
        var host = new HeadlessHost(prefs: store);
        host.NewScene();
        store.SetInt("TotalDollar", 5);
        // Two seconds are twice the interval, so the change has been due for a while, yet the
        // frames must not have made the file.
        host.RunSeconds(2);
        Assert.False(File.Exists(path));
        // Changed after the hand-over of 5 and before the write. The writer must take the values
        // as they are when it writes, so 6 is expected on disk.
        store.SetInt("TotalDollar", 6);
        Assert.True(store.WritePending());
        Assert.Equal(6, OnDisk(dir, "TotalDollar"));
        // WritePending returns whether it wrote; with no change since the last write it returns
        // false.
        Assert.False(store.WritePending());

        var threaded = PreferencesStore.OpenIn(dir.Path, new MemoryLog(), StoreWriting.OnThread);
        threaded.SaveInterval = PreferencesStore.PlaySaveSeconds;
        threaded.SetInt("TotalDollar", 7);
        // The checks below hold whether or not this call already starts a write: once Close
        // returns, 7 must be on disk and nothing may be left unsaved.
        threaded.SaveWhenDue(0);
        threaded.Close();
        Assert.Equal(7, OnDisk(dir, "TotalDollar"));
        Assert.False(threaded.HasUnsavedChanges);
        // A closed store still saves, on the caller's thread.
        Assert.Equal(StoreWriting.OnCaller, threaded.Writing);
        // Close has moved the store to writing on the caller's thread, so this later change is on
        // disk as soon as Flush returns, with no writer thread left to wait for.
        threaded.SetInt("TotalDollar", 8);
        threaded.Flush();
        Assert.Equal(8, OnDisk(dir, "TotalDollar"));
    }

    /// <summary>
    /// A level built on a worker reads the store while the game's thread writes it and the
    /// writer thread copies it out: no entry is lost or torn, and the file is whole.
    /// </summary>
    [Fact]
    public void Threads_reading_and_writing_at_once_lose_nothing_and_leave_a_whole_file()
    {
        using var dir = new ScratchFolder();
        var log = new MemoryLog();
        var store = PreferencesStore.OpenIn(dir.Path, log, StoreWriting.OnThread);
        const int Keys = 5000;
        // Holds both threads until the other has arrived, so that the two loops overlap and do not
        // run one after the other.
        using var together = new Barrier(2);
        // An exception that escapes a thread ends the whole test process, so the builder stores it
        // here. It is read only after Join, when the builder can no longer set it.
        Exception? builderFailed = null;
        var builder = new Thread(() =>
        {
            together.SignalAndWait();
            try
            {
                for (int i = 0; i < Keys; i++)
                {
                    store.SetString("b" + i, "text " + i);
                    // Reads the other thread's keys from the far end: at i = 0 it asks for a4999.
                    // Early reads tend to find the key absent and later ones tend to find it
                    // written, so both cases meet the running writes.
                    _ = store.GetInt("a" + (Keys - 1 - i));
                    // Each thread asks for a save in 20 of its 5000 rounds, this one by Flush and
                    // the other by SaveWhenDue, so the entries are copied out while both are still
                    // adding to them.
                    if (i % 250 == 0) store.Flush();
                }
            }
            catch (Exception e)
            {
                builderFailed = e;
            }
        });
        builder.Start();
        together.SignalAndWait();
        for (int i = 0; i < Keys; i++)
        {
            store.SetInt("a" + i, i);
            _ = store.GetString("b" + (Keys - 1 - i));
            if (i % 250 == 0) store.SaveWhenDue(i);
        }
        // Join comes before Close so that the builder's last entries are in the store when Close
        // writes what is left.
        builder.Join();
        store.Close();

        Assert.Null(builderFailed);
        Assert.Empty(log.Lines);
        var read = Reopen(dir);
        // The threads use separate prefixes, so a complete file holds 5000 + 5000 = 10000 entries.
        Assert.Equal(2 * Keys, read.Keys.Count);
        for (int i = 0; i < Keys; i++)
        {
            Assert.Equal(i, read.GetInt("a" + i));
            Assert.Equal("text " + i, read.GetString("b" + i));
        }
    }

    /// <summary>
    /// A writer stopped between its temporary file and the rename (the game killed there) leaves
    /// the last file as it was; the next start reads that one and removes the temporary file.
    /// </summary>
    [Fact]
    public void A_writer_stopped_before_the_rename_leaves_the_last_file_and_the_next_start_cleans_up()
    {
        using var dir = new ScratchFolder();
        var path = dir.File(PreferencesStore.FileName);
        var store = PreferencesStore.OpenIn(dir.Path, new MemoryLog(), StoreWriting.ByHand);
        store.SetInt("TotalDollar", 1);
        store.Flush();
        // With writing by hand Flush only hands the save over. This call makes the file whose
        // bytes are kept as the last good state.
        store.WritePending();
        var lastGood = File.ReadAllBytes(path);

        // The hook runs once the temporary file is there and before it takes the store's name.
        // Throwing from it stands for a kill at that point, so the exception must leave
        // WritePending and not be handled as an ordinary failed save.
        store.BeforeReplace = () => throw new ThreadInterruptedException();
        store.SetInt("TotalDollar", 2);
        store.Flush();
        Assert.Throws<ThreadInterruptedException>(() => store.WritePending());
        Assert.Equal(lastGood, File.ReadAllBytes(path));
        Assert.True(File.Exists(path + ".tmp"));

        var log = new MemoryLog();
        // The value is 1 and not 2: a start does not take over what the temporary file holds, it
        // reads the last file that was put in place.
        Assert.Equal(1, Reopen(dir, log).GetInt("TotalDollar"));
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Contains(log.Lines, l => l.Contains("cut short"));
    }

    /// <summary>
    /// Each row is a name for the test's output and the bytes of a file that must be refused as a
    /// whole, unlike a file with a single bad entry. The last row is a valid store followed by
    /// spaces, which JSON allows, so only its size can be the reason. Version 0 is refused here,
    /// whereas a newer version is read as far as possible.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty", Array.Empty<byte>() },
        { "not JSON", Encoding.UTF8.GetBytes("UnLockedLevels=3") },
        { "cut short", Encoding.UTF8.GetBytes("""{ "format": "stompolis-preferences", "version": 1, "entries": { "TotalDollar": { "type": "int", "va""") },
        { "bad UTF-8", new byte[] { 0x7B, 0x22, 0xC3, 0x28, 0x22, 0x3A, 0x31, 0x7D } },
        { "only zero bytes", new byte[4096] },
        { "a JSON array", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "JSON null", Encoding.UTF8.GetBytes("null") },
        { "another program's file", Encoding.UTF8.GetBytes("""{ "TotalDollar": 1000000 }""") },
        { "no version", Encoding.UTF8.GetBytes("""{ "format": "stompolis-preferences", "entries": {} }""") },
        { "version not a number", Encoding.UTF8.GetBytes("""{ "format": "stompolis-preferences", "version": "one", "entries": {} }""") },
        { "entries not an object", Encoding.UTF8.GetBytes("""{ "format": "stompolis-preferences", "version": 1, "entries": [] }""") },
        { "something after its end", Encoding.UTF8.GetBytes("""{ "format": "stompolis-preferences", "version": 1, "entries": {} } {}""") },
        { "only a byte-order mark", new byte[] { 0xEF, 0xBB, 0xBF } },
        { "version 0", Encoding.UTF8.GetBytes("""{ "format": "stompolis-preferences", "version": 0, "entries": {} }""") },
        { "larger than 1 MB", Encoding.UTF8.GetBytes("""{ "format": "stompolis-preferences", "version": 1, "entries": {} }""" + new string(' ', PreferencesStore.MaxFileBytes)) },
    };

    /// <summary>
    /// The checks below depend on these values: two entries, 4 levels and free mode. StoreWith
    /// repeats them, so a change here has to be made there too.
    /// </summary>
    private const string GoodStore = """
        { "format": "stompolis-preferences", "version": 1,
          "entries": { "UnLockedLevels": { "type": "int", "value": 4 }, "GameMode": { "type": "string", "value": "free" } } }
        """;

    /// <summary>
    /// Puts the extra entry between the two good ones, so a reader that stops at the bad entry
    /// loses GameMode and fails the test. The argument is a whole name and value without commas
    /// around it. Because of the two dollar signs, only double braces insert a value and single
    /// ones are plain JSON.
    /// </summary>
    private static string StoreWith(string extraEntry, int version = 1) => $$"""
        { "format": "stompolis-preferences", "version": {{version}},
          "entries": { "UnLockedLevels": { "type": "int", "value": 4 }, {{extraEntry}}, "GameMode": { "type": "string", "value": "free" } } }
        """;

    /// <summary>
    /// What may stand at the store's path, how it was made, and what a start must do with it: keep
    /// the good entries (4 levels won, free mode) or start fresh, set the thing aside or not, and
    /// what the log must say. Nothing outside the data folder is ever read whole or written.
    /// </summary>
    public static TheoryData<string> HostileStores => new()
    {
        "a link to an endless device", "a link to a good store outside the folder", "a link to nothing", "a pipe",
        "a byte-order mark in front", "one entry nested a hundred thousand deep", "an entry of an unknown type",
        "an int too large for 32 bits", "an entry that is not an object", "a newer format version",
        "a temporary file left by a kill", "a link in place of the temporary file",
    };

    [Theory]
    [MemberData(nameof(HostileStores))]
    public void Hostile_store_files_never_stop_the_game_and_keep_what_can_be_kept(string kind)
    {
        using var dir = new ScratchFolder();
        using var outside = new ScratchFolder();
        var path = dir.File(PreferencesStore.FileName);
        var outsideFile = outside.File("elsewhere.json");
        File.WriteAllText(outsideFile, GoodStore);
        // The starting values describe a good file: its entries are kept, nothing is set aside, no
        // copy is made and the log stays empty. Each case changes only what differs for it; logs
        // holds a part of the message to look for.
        bool keeps = true, setAside = false, keptCopy = false;
        string? logs = null;
        // A name added to HostileStores needs a case here. Without one no file is made, and the
        // check for 4 levels then finds 0.
        switch (kind)
        {
            case "a link to an endless device":
                // Where the device does not exist the case ends early without checking anything.
                if (!File.Exists("/dev/zero")) return;
                File.CreateSymbolicLink(path, "/dev/zero");
                (keeps, setAside, logs) = (false, true, "is a link to /dev/zero");
                break;
            case "a link to a good store outside the folder":
                // What the link points to is a perfectly good store, and it still must not be
                // used: being a link is reason enough to start fresh.
                File.CreateSymbolicLink(path, outsideFile);
                (keeps, setAside, logs) = (false, true, "is a link");
                break;
            case "a link to nothing":
                File.CreateSymbolicLink(path, outside.File("missing"));
                (keeps, setAside, logs) = (false, true, "is a link");
                break;
            case "a pipe":
                // Opening a pipe for reading normally waits until someone opens it for writing, so
                // a start that simply opened the path would hang. The case is left out where no
                // pipe can be made.
                if (!OperatingSystem.IsLinux() || !MakeFifo(path)) return;
                (keeps, setAside, logs) = (false, true, "not a regular file");
                break;
            case "a byte-order mark in front":
                File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(GoodStore)]);
                break;
            case "one entry nested a hundred thousand deep":
                // Far deeper than the 64 levels System.Text.Json accepts by default, yet only this
                // entry may be lost, not the file around it.
                File.WriteAllText(path, StoreWith("\"Deep\": " + new string('[', 100_000) + new string(']', 100_000)));
                (keptCopy, logs) = (true, "\"Deep\" dropped");
                break;
            case "an entry of an unknown type":
                File.WriteAllText(path, StoreWith("\"Volume\": { \"type\": \"float\", \"value\": 0.5 }"));
                (keptCopy, logs) = (true, "\"Volume\" dropped");
                break;
            case "an int too large for 32 bits":
                // The number is above int.MaxValue, 2147483647. The entry is dropped and not cut
                // down to the nearest int, so TotalDollar is absent until the test sets it.
                File.WriteAllText(path, StoreWith("\"TotalDollar\": { \"type\": \"int\", \"value\": 99999999999 }"));
                (keptCopy, logs) = (true, "\"TotalDollar\" dropped: its value is not a whole number");
                break;
            case "an entry that is not an object":
                File.WriteAllText(path, StoreWith("\"Bare\": 12"));
                (keptCopy, logs) = (true, "\"Bare\" dropped");
                break;
            case "a newer format version":
                // Entries of a known type are still taken from a newer file. The next save writes
                // version 1, so the newer file has to survive as a copy.
                File.WriteAllText(path, StoreWith("\"Stars\": { \"type\": \"int-list\", \"value\": [3, 2] }", version: 2));
                (keptCopy, logs) = (true, "format version 2, newer than this game's 1");
                break;
            case "a temporary file left by a kill":
                File.WriteAllText(path, GoodStore);
                File.WriteAllText(path + ".tmp", "{ \"format\": \"stompolis-pre");
                logs = "Removed prefs.json.tmp";
                break;
            case "a link in place of the temporary file":
                File.WriteAllText(path, GoodStore);
                // Only the link may be removed; the comparison with outsideBefore at the end shows
                // that the file behind it was left alone.
                File.CreateSymbolicLink(path + ".tmp", outsideFile);
                logs = "Removed prefs.json.tmp";
                break;
        }
        var outsideBefore = File.ReadAllBytes(outsideFile);
        // The bytes are read only from a regular file: reading the endless device would not
        // finish, and reading the pipe would wait. The cases that expect a kept copy all write a
        // regular file, so before is set whenever it is compared.
        byte[]? before = File.Exists(path) && new FileInfo(path).LinkTarget == null && kind != "a pipe" ? File.ReadAllBytes(path) : null;

        var log = new MemoryLog();
        var store = Reopen(dir, log);

        Assert.Equal(keeps ? 4 : 0, store.GetInt("UnLockedLevels"));
        Assert.Equal(keeps ? "free" : "", store.GetString("GameMode"));
        Assert.Equal(keeps ? 2 : 0, store.Keys.Count);
        var aside = Directory.GetFileSystemEntries(dir.Path, PreferencesStore.FileName + ".damaged-*");
        Assert.Equal(setAside ? 1 : 0, aside.Length);
        if (logs != null) Assert.Contains(log.Lines, l => l.Contains(logs));
        else Assert.Empty(log.Lines);
        // A message takes up one line, even when it quotes an entry's name or a link's target.
        Assert.All(log.Lines, l => Assert.DoesNotContain('\n', l));
        // LinkTarget is asked as well, so a link that is still there is noticed whatever has
        // become of its target.
        Assert.False(File.Exists(path + ".tmp") || new FileInfo(path + ".tmp").LinkTarget != null, "the temporary file is left");

        // The game saves; the file is the store's own again, what was dropped is kept in a copy,
        // and nothing outside the folder changed.
        store.SetInt("TotalDollar", 12);
        store.Flush();
        Assert.Null(store.SaveFailure);
        Assert.Null(new FileInfo(path).LinkTarget);
        var reread = Reopen(dir);
        Assert.Equal(12, reread.GetInt("TotalDollar"));
        Assert.Equal(keeps ? 4 : 0, reread.GetInt("UnLockedLevels"));
        var copies = Directory.GetFiles(dir.Path, PreferencesStore.FileName + ".kept-*");
        Assert.Equal(keptCopy ? 1 : 0, copies.Length);
        // The copy must match the file byte for byte as it was before the store opened, including
        // the entries that were dropped.
        if (keptCopy) Assert.Equal(before, File.ReadAllBytes(copies[0]));
        Assert.Equal(outsideBefore, File.ReadAllBytes(outsideFile));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
    }

    /// <summary>
    /// Returns false when the mkfifo program cannot be started or reports an error, which lets the
    /// caller skip its case instead of failing.
    /// </summary>
    private static bool MakeFifo(string path)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_logged_and_the_store_starts_empty(string what, byte[] content)
    {
        using var dir = new ScratchFolder();
        var path = dir.File(PreferencesStore.FileName);
        File.WriteAllBytes(path, content);

        var log = new MemoryLog();
        var store = Reopen(dir, log);

        Assert.Empty(store.Keys);
        Assert.Equal(0, store.GetInt("TotalDollar"));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, PreferencesStore.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        // The damaged file is moved away and not merely copied, so the store's path is free for
        // the next save.
        Assert.False(File.Exists(path), what);
        var line = Assert.Single(log.Lines);
        Assert.Contains("damaged", line);
        Assert.Contains(Path.GetFileName(aside), line);

        // The game goes on and saves afresh; the set-aside file stays untouched.
        store.SetInt("TotalDollar", 7);
        store.Flush();
        Assert.Equal(7, Reopen(dir).GetInt("TotalDollar"));
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    [Fact]
    public void An_unreadable_file_is_set_aside_and_an_earlier_damaged_file_is_never_overwritten()
    {
        using var dir = new ScratchFolder();
        var path = dir.File(PreferencesStore.FileName);

        File.WriteAllText(path, "first damage");
        // Opened only for its effect: the first damaged file is set aside, so the second one meets
        // a name that is already there.
        Reopen(dir);
        // A folder where the file should be cannot be read, whoever runs the game.
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside"), "second damage");
        var log = new MemoryLog();
        var store = Reopen(dir, log);

        Assert.Empty(store.Keys);
        Assert.Contains(log.Lines, l => l.Contains("damaged"));
        Assert.False(Directory.Exists(path));
        // One file and one folder must be left. Had the second taken the first one's name, one of
        // these two checks would fail.
        Assert.Single(Directory.GetFiles(dir.Path, PreferencesStore.FileName + ".damaged-*"));
        Assert.Single(Directory.GetDirectories(dir.Path, PreferencesStore.FileName + ".damaged-*"));
        // GetFiles leaves folders out, so the only match is the file from the first round.
        Assert.Equal("first damage", File.ReadAllText(Directory.GetFiles(dir.Path, "*.damaged-*")[0]));

        store.SetString("GameMode", "free");
        store.Flush();
        Assert.Equal("free", Reopen(dir).GetString("GameMode"));
    }

    [Fact]
    public void A_failed_write_is_logged_once_per_streak_retried_and_keeps_the_last_good_file()
    {
        using var dir = new ScratchFolder();
        var path = dir.File(PreferencesStore.FileName);
        var log = new MemoryLog();
        var store = Reopen(dir, log);
        store.SetInt("TotalDollar", 1);
        store.Flush();
        var lastGood = File.ReadAllBytes(path);

        // A folder in the way of the temporary file makes every save fail, whoever runs the game.
        var blocker = Directory.CreateDirectory(path + ".tmp");
        store.SetInt("TotalDollar", 2);
        // Five failed saves in a row: FailedSaves counts each attempt, while the log gets a line
        // only for the first.
        for (int i = 0; i < 5; i++) store.Flush();

        var failure = Assert.Single(log.Lines);
        Assert.Contains("could not be saved", failure);
        Assert.Equal(5, store.FailedSaves);
        Assert.NotNull(store.SaveFailure);
        // The change stays marked as unsaved and readable in memory, which is what lets a later
        // Flush try again without a new change.
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(2, store.GetInt("TotalDollar"));
        Assert.Equal(lastGood, File.ReadAllBytes(path));

        // Delete without an argument removes only an empty folder, so this also shows that the
        // failed saves left nothing inside it.
        blocker.Delete();
        store.Flush();
        Assert.False(store.HasUnsavedChanges);
        Assert.Null(store.SaveFailure);
        Assert.Equal(2, Reopen(dir).GetInt("TotalDollar"));
        // Two lines in all: one for the start of the failures and one for the first save that
        // worked again.
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains("again", log.Lines[1]);

        // A new streak of failures is reported again, once.
        Directory.CreateDirectory(path + ".tmp");
        store.SetInt("TotalDollar", 3);
        store.Flush();
        store.Flush();
        Assert.Equal(3, log.Lines.Count);
        Assert.Contains("could not be saved", log.Lines[2]);
    }

    [Fact]
    public void A_link_planted_in_place_of_the_temporary_file_is_never_written_through()
    {
        using var dir = new ScratchFolder();
        using var outside = new ScratchFolder();
        var victim = outside.File("victim.txt");
        File.WriteAllText(victim, "not the game's");
        var store = Reopen(dir);
        store.SetInt("TotalDollar", 1);
        store.Flush();

        // Two targets, because writing through a link would overwrite a file that exists and
        // create one that does not. Each round adds one dollar, so 1 becomes 3.
        foreach (var target in new[] { victim, outside.File("not-there-yet") })
        {
            File.CreateSymbolicLink(dir.File(PreferencesStore.FileName + ".tmp"), target);
            store.SetInt("TotalDollar", store.GetInt("TotalDollar") + 1);
            // The save must also clear the link away: the next round creates a link under the same
            // name, which throws if the name is still taken.
            store.Flush();
            Assert.Null(store.SaveFailure);
        }

        Assert.Equal("not the game's", File.ReadAllText(victim));
        Assert.False(File.Exists(outside.File("not-there-yet")));
        Assert.Equal(3, Reopen(dir).GetInt("TotalDollar"));
        Assert.Null(new FileInfo(dir.File(PreferencesStore.FileName)).LinkTarget);
    }

    /// <summary>
    /// The platform attribute is needed because SetUnixFileMode is marked as unsupported on
    /// Windows.
    /// </summary>
    [FactWhenReadOnlyFoldersRefuseWrites]
    [UnsupportedOSPlatform("windows")]
    public void A_read_only_folder_fails_the_save_without_damaging_the_last_good_file()
    {
        using var dir = new ScratchFolder();
        var path = dir.File(PreferencesStore.FileName);
        var log = new MemoryLog();
        var store = Reopen(dir, log);
        store.SetString("Sounds", "ON");
        store.Flush();
        var lastGood = File.ReadAllBytes(path);

        // Without the write permission existing files can still be read, but none can be created,
        // renamed or removed in the folder, so a save fails before it can touch the good file.
        File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        store.SetString("Sounds", "OFF");
        store.Flush();
        store.Flush();
        Assert.Single(log.Lines);
        Assert.Equal(lastGood, File.ReadAllBytes(path));

        // Nothing is set after this, so the flush below writes the OFF that the two failed saves
        // left waiting.
        File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        store.Flush();
        Assert.Equal("OFF", Reopen(dir).GetString("Sounds"));
    }

    /// <summary>
    /// A child process saves in a tight loop with a growing counter and a payload that changes size;
    /// it is killed at whatever point of a save it has reached. Each time, the file must read back
    /// whole, with a counter the child saved and its matching payload; whether the game's own
    /// thread writes or the store's writer thread does.
    /// </summary>
    [Theory]
    [InlineData(StoreWriting.OnCaller)]
    [InlineData(StoreWriting.OnThread)]
    public async Task A_process_killed_while_saving_leaves_the_old_or_the_new_file_never_a_broken_one(StoreWriting writing)
    {
        using var dir = new ScratchFolder();
        var seed = Reopen(dir);
        // The child must carry this entry through all its saves, so losing it would show that a
        // save had left out entries it had loaded.
        seed.SetString("Ads.Consent", "granted");
        seed.Flush();

        int lastReported = 0;
        // The number of saves to read before the kill. Varying it makes the kill land at different
        // rounds and payload sizes.
        foreach (var killAfter in new[] { 3, 10, 21, 30, 47, 64, 101, 150, 203, 257 })
        {
            var stderr = new StringBuilder();
            using var child = StartChurn(dir.Path, stderr, writing == StoreWriting.OnThread);
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            for (int seen = 0; seen < killAfter; seen++)
            {
                // The time limit is created anew for each child, so a child that hangs fails the
                // test after two minutes. A null line means the child closed its output, which it
                // must not do before it is killed.
                var line = await child.StandardOutput.ReadLineAsync(timeout.Token);
                Assert.True(line != null, $"the churn process stopped early: {stderr}");
                Assert.StartsWith("flushed ", line);
                int n = int.Parse(line["flushed ".Length..]);
                // The numbers go up by one without a gap, also across runs: if the last file held
                // 5, the next child's first line must be 6.
                Assert.Equal(lastReported + 1, n);
                lastReported = n;
            }
            child.Kill(entireProcessTree: true);
            // Waits until the child is really gone; otherwise it could still be writing while the
            // store below reads and tidies the folder.
            await child.WaitForExitAsync(timeout.Token);

            var log = new MemoryLog();
            var store = Reopen(dir, log);
            // At most the temporary file of the save that was cut short, removed.
            Assert.All(log.Lines, l => Assert.StartsWith("Removed prefs.json.tmp", l));
            Assert.False(File.Exists(dir.File(PreferencesStore.FileName + ".tmp")));
            int saved = store.GetInt(Churn.CounterKey);
            Assert.InRange(saved, lastReported, lastReported + Churn.MaxRounds);
            // The payload is computed from the counter, so a file mixed from two saves would not
            // match.
            Assert.Equal(Churn.Payload(saved), store.GetString(Churn.PayloadKey));
            Assert.Equal("granted", store.GetString("Ads.Consent"));
            Assert.Empty(Directory.GetFileSystemEntries(dir.Path, "*.damaged-*"));
            // The next run carries on from what was saved, whatever the child managed after its last line.
            lastReported = saved;
        }
    }

    private static Process StartChurn(string dataFolder, StringBuilder stderr, bool onThread)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Stompolis.StoreChurn.dll");
        Assert.True(File.Exists(dll), $"missing {dll}");
        // The child is a dll and needs the dotnet host to run it: the one named by
        // DOTNET_HOST_PATH if that is set and not empty, otherwise the dotnet found on the search
        // path.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each argument whole, so a folder name with spaces needs no quoting.
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add(dataFolder);
        if (onThread) info.ArgumentList.Add("thread");
        var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, e) =>
        {
            // The handler runs on another thread, and a StringBuilder does not allow use by
            // several threads at once, hence the lock. Data is null once the stream has ended.
            if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data);
        };
        // Keeps reading the child's error output; a redirected pipe that is not emptied fills up
        // and would block the child in the middle of its saves.
        process.BeginErrorReadLine();
        return process;
    }
}
