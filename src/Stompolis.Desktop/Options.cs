/*
 * Turns the argument list into one Options object, or into an OptionsException whose message is
 * fit for the terminal. Parse walks the arguments once, fetches values through a local helper that
 * moves the same index, and hands texts with an inner structure to small parsers that split, check
 * and convert them. Rules between two options are checked after the walk, so they hold in whatever
 * order the options were given. Numbers are read in the invariant culture, so a decimal point
 * means the same under every locale.
 */
using System.Globalization;
using Stompolis.Engine.Services;

namespace Stompolis.Desktop;

/// <summary>A scripted press: the control of this name, pressed once the host's clock passes <see cref="Seconds"/>.</summary>
public readonly record struct ScheduledPress(string Name, double Seconds);

/// <summary>A scripted key: the input action pressed once the host's clock passes <see cref="Seconds"/>, as its key would be.</summary>
public readonly record struct ScheduledKey(string Action, double Seconds);

/// <summary>A store entry written before the first scene starts.</summary>
public readonly record struct StoreEntry(string Key, string Text, int? Number);

/// <summary>The command line of the game.</summary>
public sealed class Options
{
    /// <summary>
    /// Null when the option was not given; an empty or blank value never gets here, because
    /// NonEmpty rejects it.
    /// </summary>
    public string? DataDir { get; private set; }
    public int Scene { get; private set; }
    /// <summary>
    /// Entries stay in command-line order and a repeated key is kept twice; nothing is merged here.
    /// </summary>
    public List<StoreEntry> Sets { get; } = new();
    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Names are not checked against any scene here, only for being non-empty; the times need not
    /// be in ascending order.
    /// </summary>
    public List<ScheduledPress> Presses { get; } = new();
    /// <summary>
    /// Unlike the names of presses, these actions are already checked: ParseKey stores the spelling
    /// found in KeyActions, whatever case was typed.
    /// </summary>
    public List<ScheduledKey> Keys { get; } = new();
    public bool AutoPlay { get; private set; }
    /// <summary>Where to write each level run's recording as well (the last one stays).</summary>
    public string? Record { get; private set; }
    /// <summary>A recording to play back instead of playing.</summary>
    public string? Replay { get; private set; }
    /// <summary>The pace a replay in the window starts at: 0.5, 1, 2 or 4.</summary>
    public float ReplaySpeed { get; private set; } = 1f;
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    /// <summary>Where to write the game's icon (then exit), for release builds.</summary>
    public string? WriteIcon { get; private set; }

    /// <summary>Frames a headless run takes when no <c>--frames</c> is given (ten seconds of its clock).</summary>
    public const int DefaultHeadlessFrames = 600;

    /// <summary>
    /// Written out by hand, so it has to be kept in step with the switch in Parse, with
    /// DefaultHeadlessFrames (the 600 below) and with KeyActions. The error for an unknown key
    /// action lists KeyActions itself and needs no such care.
    /// </summary>
    public const string Usage = """
        Stompolis — steer a huge dinosaur through the city.

        Usage: Stompolis.Desktop [options]

          --data-dir DIR          where the Preferences store and the log live
                                  (default: the user's data folder, or $STOMPOLIS_DATA_DIR)
          --scene N               start at build index N (0 launch, 1 main menu, 2 level; default 0)
          --set KEY=VALUE         write a store entry before start; VALUE is stored as an
                                  integer when it is one (repeatable), e.g. --set UnLockedLevels=4
          --frames N              run N frames, then exit (0, or 1 after an unhandled error)
          --screenshot FILE       save a PNG of the last frame (window only)
          --headless              no window, no audio device: the fixed 1/60 s clock
                                  (600 frames unless --frames says otherwise)
          --press NAME@SECONDS    press the on-screen control whose scene object is NAME once
                                  SECONDS have passed on the host's clock, as a click would
                                  (repeatable; real time in the window, the fixed clock headless)
          --key ACTION@SECONDS    press the input action ACTION once SECONDS have passed, as its
                                  key would (repeatable): Up, Down, Left, Right, Tab, ShiftTab,
                                  Submit, Escape, Bite, CameraView, Heal
          --autoplay              let the built-in player play the current level through the
                                  player's own controls (it knows level 1)
          --record FILE           also write each level run's recording to FILE (every run is
                                  kept in the data folder's replays/ anyway)
          --replay FILE           play the recording FILE back; with --headless it prints the
                                  run's end line, and exits 0 when the replay reached the
                                  recorded end, 1 when it diverged (naming the first frame)
          --replay-speed X        the pace a replay in the window starts at: 0.5, 1, 2 or 4
          --version               print the game's version and exit
          --write-icon FILE       write the game's icon as FILE (.png, .ico or .icns) and exit
          --help                  show this text

        Exit codes: 0 done; 1 an unhandled error, errors caught in the game, progress that could
        not be saved, a machine that cannot open the window, or a replay that diverged; 2 a bad
        command line or data folder, or a recording this version cannot play.
        """;

    /// <summary>Parses the arguments; throws <see cref="OptionsException"/> with a message for a bad one.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        // Starts from the defaults of the properties. A repeated option with a single value
        // overwrites the earlier one, while --set, --press and --key add to their lists.
        var o = new Options();
        // The index is shared with Value(), which moves it past a value it consumes; otherwise
        // that value would be read as the next option.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            // The listed options also take their value after an equals sign: "--frames=10" becomes
            // the option "--frames" with the inline value "10". The split is at the first equals
            // sign, so a path may hold more of them. Options not listed stay whole, and an equals
            // form of them ends in the unknown-option error. A new option that should accept this
            // form must be added here as well as to the switch.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2 && arg[..eq] is "--data-dir" or "--scene" or "--frames" or "--screenshot" or "--record" or "--replay")
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // Gives the value of the current option: the inline one if there is one, even when
            // empty, else the next argument, whatever it looks like. Call it once per option,
            // since each call without an inline value consumes another argument.
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count) throw new OptionsException($"{arg} needs a value.");
                return args[++i];
            }
            switch (arg)
            {
                case "--data-dir":
                    o.DataDir = NonEmpty(arg, Value());
                    break;
                case "--scene":
                    // Only the lower bound is checked; 0 is also the default.
                    o.Scene = Integer(arg, Value(), 0);
                    break;
                case "--set":
                    o.Sets.Add(ParseSet(Value()));
                    break;
                case "--frames":
                    // At least one frame, so a count given by the user can never be mistaken for
                    // the -1 that FramesToRun uses for no limit.
                    o.Frames = Integer(arg, Value(), 1);
                    break;
                case "--screenshot":
                    o.Screenshot = NonEmpty(arg, Value());
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--press":
                    o.Presses.Add(ParsePress(Value()));
                    break;
                case "--key":
                    o.Keys.Add(ParseKey(Value()));
                    break;
                case "--autoplay":
                    o.AutoPlay = true;
                    break;
                case "--record":
                    o.Record = NonEmpty(arg, Value());
                    break;
                case "--replay":
                    o.Replay = NonEmpty(arg, Value());
                    break;
                case "--replay-speed":
                    // Compares the text and not a number, so only these four spellings pass: "2"
                    // is taken, "2.0" is refused.
                    o.ReplaySpeed = Value() switch
                    {
                        "0.5" => 0.5f,
                        "1" => 1f,
                        "2" => 2f,
                        "4" => 4f,
                        var other => throw new OptionsException($"--replay-speed needs 0.5, 1, 2 or 4, not '{other}'."),
                    };
                    break;
                case "--help" or "-h" or "-?":
                    // Parsing goes on after this, so a bad argument elsewhere on the line still
                    // throws and the help is not shown. The same holds for --version.
                    o.Help = true;
                    break;
                case "--version":
                    o.Version = true;
                    break;
                case "--write-icon":
                    o.WriteIcon = NonEmpty(arg, Value());
                    break;
                default:
                    throw new OptionsException($"Unknown option '{LogText.Quote(args[i])}'. Try --help.");
            }
        }
        // Checked after the loop because either option may come first.
        if (o.Headless && o.Screenshot != null)
            throw new OptionsException("--screenshot needs the window; it cannot be used with --headless.");
        if (o.Replay != null)
        {
            // A replay plays what was recorded: its own store entries, its own input.
            string? clash = o.AutoPlay ? "--autoplay" : o.Presses.Count > 0 ? "--press" : o.Sets.Count > 0 ? "--set" : o.Record != null ? "--record" : null;
            // Names only the first clash found, in the order of the chain above: with both
            // --autoplay and --set given, the message speaks of --autoplay.
            if (clash != null) throw new OptionsException($"--replay plays the recorded input and store entries; it cannot be used with {clash}.");
        }
        return o;
    }

    /// <summary>
    /// An explicit --frames wins in both modes. Without it a headless run gets 600 frames, since no
    /// window can be closed to end it, and a window gets -1, which stands for running until it
    /// closes.
    /// </summary>
    public int FramesToRun => Frames ?? (Headless ? DefaultHeadlessFrames : -1);

    /// <summary>
    /// Hands the value back unchanged, without trimming it. It catches "--record=" as well as a
    /// blank argument from the shell, both of which Value() lets through.
    /// </summary>
    private static string NonEmpty(string option, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new OptionsException($"{option} needs a value.") : value;

    /// <summary>
    /// Accepts a sign and surrounding spaces. Text that is no number, a number too large for an int
    /// and one below min all end in the same message.
    /// </summary>
    private static int Integer(string option, string value, int min)
    {
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
            throw new OptionsException($"{option} needs a whole number of at least {min}, not '{LogText.Quote(value)}'.");
        return n;
    }

    /// <summary>
    /// The type of the entry follows from its text: "UnLockedLevels=4" gives the number 4,
    /// "Name=abc" gives text with a null Number. Text keeps the original value in both cases.
    /// </summary>
    private static StoreEntry ParseSet(string text)
    {
        // The first equals sign separates, so the value may contain others: "A=b=c" is the key "A"
        // with the value "b=c". An empty key is refused, an empty value is stored as text.
        int eq = text.IndexOf('=');
        if (eq <= 0) throw new OptionsException($"--set needs KEY=VALUE, not '{LogText.Quote(text)}'.");
        string key = text[..eq], value = text[(eq + 1)..];
        // Only a leading sign is allowed, not spaces, so a value with a space in front of its
        // digits stays text.
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            return new StoreEntry(key, value, n);
        // Digits that do not fit are a mistake, not a string: the game would read the key as 0.
        if (LooksLikeInteger(value))
            throw new OptionsException($"--set {LogText.Quote(key)}: {LogText.Quote(value)} is out of range for a stored integer ({int.MinValue} to {int.MaxValue}).");
        return new StoreEntry(key, value, null);
    }

    private static ScheduledPress ParsePress(string text)
    {
        var (name, s) = NameAt("--press", "NAME", text);
        return new ScheduledPress(name, s);
    }

    /// <summary>The input actions a --key can press: the focus keys and the game's own.</summary>
    public static readonly string[] KeyActions =
        Engine.Interface.UiSystem.FocusActions.Concat(new[] { Input.InputMapper.Bite, Input.InputMapper.CameraView, Input.InputMapper.Heal }).ToArray();

    private static ScheduledKey ParseKey(string text)
    {
        var (name, s) = NameAt("--key", "ACTION", text);
        // Case is ignored in the search, but the result is the entry of the array, so "bite@3" and
        // "Bite@3" give the same action.
        string? action = KeyActions.FirstOrDefault(a => string.Equals(a, name, StringComparison.OrdinalIgnoreCase));
        if (action == null)
            throw new OptionsException($"--key knows no action '{LogText.Quote(name)}' (there are: {string.Join(", ", KeyActions)}).");
        return new ScheduledKey(action, s);
    }

    /// <summary>
    /// Shared by --press and --key; option and what only serve the error messages, so each names
    /// its own option and form.
    /// </summary>
    private static (string Name, double Seconds) NameAt(string option, string what, string text)
    {
        // The last at sign separates, so a name may contain one itself. The check below refuses a
        // missing sign, an empty name and an empty time.
        int at = text.LastIndexOf('@');
        if (at <= 0 || at == text.Length - 1) throw new OptionsException($"{option} needs {what}@SECONDS, not '{LogText.Quote(text)}'.");
        string seconds = text[(at + 1)..];
        // The parser also accepts words for NaN and infinity, hence the test for a finite number:
        // a comparison with NaN is false, so s < 0 alone would let it pass.
        if (!double.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s < 0)
            throw new OptionsException($"{option} needs a time in seconds, a finite number of at least 0, not '{LogText.Quote(seconds)}'.");
        return (text[..at], s);
    }

    /// <summary>
    /// Asked only after int.TryParse has failed, where a true result means too many digits:
    /// "3000000000" is true and refused, "12a" is false and stored as text.
    /// </summary>
    private static bool LooksLikeInteger(string value)
    {
        var digits = value.AsSpan();
        // One sign is dropped; a sign alone leaves no digits and so counts as text.
        if (digits.Length > 0 && (digits[0] == '-' || digits[0] == '+')) digits = digits[1..];
        return digits.Length > 0 && !digits.ContainsAnyExceptInRange('0', '9');
    }
}

/// <summary>
/// Its message is printed as it stands, without a stack trace, and the program then exits with code
/// 2.
/// </summary>
public sealed class OptionsException(string message) : Exception(message);
