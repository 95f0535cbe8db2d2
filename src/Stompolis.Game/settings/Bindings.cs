using System.Text;
using Stompolis.Engine.Core;
using Stompolis.Engine.Services;

namespace Stompolis.Game.Settings;

/// <summary>Which of the player's devices a binding is for.</summary>
public enum BindDevice { Keyboard, Gamepad }

/// <summary>An action the player can bind: its name (the rig's, where the rig has one), caption and default key and button.</summary>
public sealed record BoundAction(string Name, string Caption, string Key, string? Pad);

/// <summary>
/// The keys and buttons of the player's actions, one of each per action, kept in the store as
/// "Name=Key;Name=Key" per device ("Options.KeyBindings", "Options.PadBindings"). A stored
/// entry that names no action, or binds to no key, is left out with one log line, and the action
/// keeps its default. Rebinding: the options screen starts a capture, the window delivers the
/// next key or button pressed (Esc cancels); a key another action has is swapped with it, a key
/// the game keeps for itself is refused. Each outcome is said in <see cref="Notice"/>.
/// </summary>
public sealed class Bindings
{
    public const string KeyStoreKey = "Options.KeyBindings", PadStoreKey = "Options.PadBindings";
    public const string MoveForward = "MoveForward", MoveBack = "MoveBack", MoveLeft = "MoveLeft", MoveRight = "MoveRight",
        Look = "Look", Bite = "Bite", CameraView = "CameraView", Heal = "Heal", Pause = "Escape", Submit = "Submit";

    public static readonly BoundAction[] Actions =
    {
        new(MoveForward, "MOVE FORWARD", "W", "LeftFaceUp"),
        new(MoveBack, "MOVE BACK", "S", "LeftFaceDown"),
        new(MoveLeft, "TURN LEFT", "A", "LeftFaceLeft"),
        new(MoveRight, "TURN RIGHT", "D", "LeftFaceRight"),
        new(Look, "LOOK (HOLD)", "MouseRight", null),
        new(Bite, "BITE", "B", "RightFaceLeft"),
        new(CameraView, "CAMERA VIEW", "C", "RightFaceUp"),
        new(Heal, "HEAL", "H", "LeftTrigger1"),
        new(Pause, "PAUSE, BACK", "Escape", "MiddleRight"),
        new(Submit, "OK, PRESS", "Space", "RightFaceDown"),
    };

    /// <summary>Keys that can be bound, by their window names, with what the hints call them.</summary>
    public static readonly IReadOnlyDictionary<string, string> KeyNames = MakeKeyNames();

    /// <summary>Gamepad buttons that can be bound, by their window names, with what the hints call them.</summary>
    public static readonly IReadOnlyDictionary<string, string> PadNames = new Dictionary<string, string>
    {
        ["LeftFaceUp"] = "D-PAD UP", ["LeftFaceDown"] = "D-PAD DOWN", ["LeftFaceLeft"] = "D-PAD LEFT", ["LeftFaceRight"] = "D-PAD RIGHT",
        ["RightFaceUp"] = "Y", ["RightFaceDown"] = "A", ["RightFaceLeft"] = "X", ["RightFaceRight"] = "B",
        ["LeftTrigger1"] = "LB", ["LeftTrigger2"] = "LT", ["RightTrigger1"] = "RB", ["RightTrigger2"] = "RT",
        ["MiddleLeft"] = "BACK", ["MiddleRight"] = "START", ["LeftThumb"] = "LEFT STICK PRESS", ["RightThumb"] = "RIGHT STICK PRESS",
    };

    /// <summary>
    /// Keys the game keeps for itself: Enter, the arrows and Tab move the focus, F3 and F11, the
    /// left click, left Ctrl bites as well as the bite's own key; Esc cancels a capture (and is
    /// pause's default, so it can be given back to pause only by resetting).
    /// </summary>
    public static readonly IReadOnlySet<string> ReservedKeys = new HashSet<string>
        { "Enter", "KpEnter", "Up", "Down", "Left", "Right", "Tab", "F3", "F11", "MouseLeft", "LeftControl" };

    /// <summary>B goes back on every screen; the right shoulder bites as well as the bite's own button.</summary>
    public static readonly IReadOnlySet<string> ReservedPad = new HashSet<string> { "RightFaceRight", "RightTrigger1" };

    private readonly string[] _keys = new string[Actions.Length];
    private readonly string?[] _pad = new string?[Actions.Length];
    private readonly IPreferences _prefs;

    public Bindings(IPreferences prefs, ILog log)
    {
        _prefs = prefs;
        for (int i = 0; i < Actions.Length; i++) (_keys[i], _pad[i]) = (Actions[i].Key, Actions[i].Pad);
        Read(KeyStoreKey, BindDevice.Keyboard, log);
        Read(PadStoreKey, BindDevice.Gamepad, log);
    }

    /// <summary>Counts the changes (the window and the hints read the bindings again when it moves).</summary>
    public int Version { get; private set; }

    /// <summary>What the last capture did, for the options screen to say; empty at first.</summary>
    public string Notice { get; private set; } = "";

    /// <summary>The action waiting for its new key or button, or null.</summary>
    public (string Action, BindDevice Device)? Capturing { get; private set; }

    public static int IndexOf(string action) => Array.FindIndex(Actions, a => a.Name == action);

    /// <summary>The window name of the key or button bound to <paramref name="action"/> (null: none on that device).</summary>
    public string? Of(string action, BindDevice device)
    {
        int i = IndexOf(action);
        return i < 0 ? null : device == BindDevice.Keyboard ? _keys[i] : _pad[i];
    }

    /// <summary>What the hints call the key or button of <paramref name="action"/>.</summary>
    public string Shown(string action, BindDevice device) => ShowName(Of(action, device), device);

    public static string ShowName(string? name, BindDevice device) =>
        name == null ? "-" : (device == BindDevice.Keyboard ? KeyNames : PadNames).TryGetValue(name, out var shown) ? shown : name.ToUpperInvariant();

    /// <summary>Waits for the next key or button for <paramref name="action"/>.</summary>
    public void StartCapture(string action, BindDevice device)
    {
        int i = IndexOf(action);
        if (i < 0 || (device == BindDevice.Gamepad && Actions[i].Pad == null)) return;
        Capturing = (action, device);
        Notice = device == BindDevice.Keyboard
            ? "PRESS THE NEW KEY FOR " + Actions[i].Caption + "  (ESC CANCELS)"
            : "PRESS THE NEW BUTTON FOR " + Actions[i].Caption + "  (ESC CANCELS)";
        Version++;
    }

    /// <summary>Esc: the capture ends and nothing changes.</summary>
    public void CancelCapture()
    {
        if (Capturing == null) return;
        Capturing = null;
        Notice = "NOTHING CHANGED";
        Version++;
    }

    /// <summary>
    /// The key or button pressed during a capture. Bound to another action already: the two
    /// are swapped. Kept by the game, or unknown: refused. Returns whether the binding changed.
    /// </summary>
    public bool Deliver(string name)
    {
        if (Capturing is not { } c) return false;
        Capturing = null;
        Version++;
        int i = IndexOf(c.Action);
        var device = c.Device;
        var names = device == BindDevice.Keyboard ? KeyNames : PadNames;
        var reserved = device == BindDevice.Keyboard ? ReservedKeys : ReservedPad;
        if (reserved.Contains(name) || !names.ContainsKey(name))
        {
            Notice = ShowName(name, device) + " IS KEPT BY THE GAME: " + Actions[i].Caption + " STAYS " + Shown(c.Action, device);
            return false;
        }
        var table = device == BindDevice.Keyboard ? _keys : _pad;
        string? old = table[i];
        if (old == name)
        {
            Notice = Actions[i].Caption + " STAYS " + ShowName(name, device);
            return false;
        }
        int other = Array.IndexOf(table, name);
        table[i] = name;
        if (other >= 0)
        {
            table[other] = old!;
            Notice = ShowName(name, device) + " WAS " + Actions[other].Caption + ": SWAPPED, " + Actions[other].Caption + " IS NOW " + ShowName(old, device);
        }
        else Notice = Actions[i].Caption + " IS NOW " + ShowName(name, device);
        Write(device);
        return true;
    }

    /// <summary>Every action back on its default key and button.</summary>
    public void ResetAll()
    {
        for (int i = 0; i < Actions.Length; i++) (_keys[i], _pad[i]) = (Actions[i].Key, Actions[i].Pad);
        Capturing = null;
        Notice = "EVERY KEY AND BUTTON IS BACK TO ITS DEFAULT";
        Version++;
        Write(BindDevice.Keyboard);
        Write(BindDevice.Gamepad);
    }

    /// <summary>
    /// A hint with its bindings filled in: "{Bite}" becomes the key (or button) of Bite on
    /// <paramref name="device"/>. Text without braces is given back as it is.
    /// </summary>
    public string Fill(string template, BindDevice device)
    {
        if (template.IndexOf('{') < 0) return template;
        var sb = new StringBuilder(template.Length);
        for (int at = 0; at < template.Length; at++)
        {
            int close = template[at] == '{' ? template.IndexOf('}', at) : -1;
            if (close < 0)
            {
                sb.Append(template[at]);
                continue;
            }
            sb.Append(Shown(template[(at + 1)..close], device));
            at = close;
        }
        return sb.ToString();
    }

    private void Write(BindDevice device)
    {
        var table = device == BindDevice.Keyboard ? _keys : _pad;
        var sb = new StringBuilder();
        for (int i = 0; i < Actions.Length; i++)
        {
            if (table[i] == null) continue;
            if (sb.Length > 0) sb.Append(';');
            sb.Append(Actions[i].Name).Append('=').Append(table[i]);
        }
        _prefs.SetString(device == BindDevice.Keyboard ? KeyStoreKey : PadStoreKey, sb.ToString());
        Version++;
    }

    private void Read(string key, BindDevice device, ILog log)
    {
        string stored = _prefs.GetString(key);
        if (stored.Length == 0) return;
        var table = device == BindDevice.Keyboard ? _keys : _pad;
        var names = device == BindDevice.Keyboard ? KeyNames : PadNames;
        var reserved = device == BindDevice.Keyboard ? ReservedKeys : ReservedPad;
        var faults = new List<string>();
        var taken = new HashSet<string>();
        var storedAt = new HashSet<int>();
        foreach (var entry in stored.Split(';'))
        {
            int eq = entry.IndexOf('=');
            string action = eq < 0 ? entry : entry[..eq], name = eq < 0 ? "" : entry[(eq + 1)..];
            int i = IndexOf(action);
            if (i < 0 || (device == BindDevice.Gamepad && Actions[i].Pad == null)) faults.Add("names no action \"" + LogText.Quote(action) + "\"");
            else if (!names.ContainsKey(name) || (reserved.Contains(name) && name != Actions[i].Key && name != Actions[i].Pad)) faults.Add("binds " + action + " to no key \"" + LogText.Quote(name) + "\"");
            else if (!taken.Add(name)) faults.Add("binds " + name + " twice");
            else
            {
                table[i] = name;
                storedAt.Add(i);
            }
        }
        if (faults.Count > 0)
            log.Write($"Stored \"{key}\" {string.Join(", ", faults)}: left out, the defaults used there");
        // An action left on its default whose key was stored for another: the two swapped, as a rebinding does.
        string? Default(int i) => device == BindDevice.Keyboard ? Actions[i].Key : Actions[i].Pad;
        for (int i = 0; i < Actions.Length; i++)
        {
            if (table[i] == null || StoredFor(i)) continue;
            for (int j = 0; j < Actions.Length; j++)
                if (j != i && StoredFor(j) && table[j] == table[i]) table[i] = Default(j);
        }

        bool StoredFor(int i) => storedAt.Contains(i);
    }

    /// <summary>The run's bindings, read from the store the first time they are asked for.</summary>
    public static Bindings Of(GameHost host) => host.ServiceOf(static h => new Bindings(h.Prefs, h.Log));

    private static Dictionary<string, string> MakeKeyNames()
    {
        var d = new Dictionary<string, string>();
        for (char c = 'A'; c <= 'Z'; c++) d[c.ToString()] = c.ToString();
        string[] digits = { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" };
        for (int i = 0; i < 10; i++) d[digits[i]] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 1; i <= 12; i++) d["F" + i] = "F" + i;
        foreach (var (name, shown) in new[]
                 {
                     ("Space", "SPACE"), ("Escape", "ESC"), ("Enter", "ENTER"), ("KpEnter", "KEYPAD ENTER"), ("Tab", "TAB"),
                     ("Backspace", "BACKSPACE"), ("LeftShift", "LEFT SHIFT"), ("RightShift", "RIGHT SHIFT"),
                     ("LeftControl", "LEFT CTRL"), ("RightControl", "RIGHT CTRL"), ("LeftAlt", "LEFT ALT"), ("RightAlt", "RIGHT ALT"),
                     ("Up", "UP"), ("Down", "DOWN"), ("Left", "LEFT"), ("Right", "RIGHT"),
                     ("Comma", ","), ("Period", "."), ("Slash", "/"), ("Semicolon", ";"), ("Apostrophe", "'"),
                     ("LeftBracket", "["), ("RightBracket", "]"), ("Backslash", "\\"), ("Minus", "-"), ("Equal", "="), ("Grave", "`"),
                     ("Insert", "INSERT"), ("Delete", "DELETE"), ("Home", "HOME"), ("End", "END"), ("PageUp", "PAGE UP"), ("PageDown", "PAGE DOWN"),
                     ("MouseLeft", "LEFT CLICK"), ("MouseRight", "RIGHT MOUSE"), ("MouseMiddle", "MIDDLE MOUSE"),
                 })
            d[name] = shown;
        return d;
    }
}
