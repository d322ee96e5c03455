/*
 * Turns the text of an input script into a list of timed events, one for each line that is neither
 * blank nor a comment. Load reads the file and hands its text to Parse, which passes the lines one
 * by one to ParseLine; that splits off the time and the verb with NextWord and checks the
 * arguments the verb needs. The first line that does not fit stops the parse with an
 * InputScriptException naming the source and line, so a caller gets the complete script or
 * nothing.
 */
using System.Globalization;
using System.Numerics;
using Tavlo.Engine.Core;

namespace Tavlo.Desktop.Input;

/// <summary>
/// The kind decides which fields of ScriptEvent carry data. Press, Move and Tap have a Position,
/// while Release may have none. Stick keeps its two axes in Position and its seconds in Amount.
/// Wheel uses Amount for the distance, TapText and WaitText for a time limit. Text is what to type
/// or look for, or the file to write.
/// </summary>
public enum ScriptEventKind { Press, Move, Release, Tap, Key, Type, Wheel, Quit, TapText, WaitText, Screenshot, UiDump, Pad, Stick }

/// <summary>Modifier keys held down with a script's key.</summary>
[Flags]
public enum KeyModifiers { None = 0, Control = 1, Shift = 2 }

/// <summary>One timed event of an input script.</summary>
public readonly record struct ScriptEvent(double Time, ScriptEventKind Kind, Vector2? Position = null,
    Key Key = Key.None, string Text = "", float Amount = 0, int Line = 0, KeyModifiers Modifiers = KeyModifiers.None,
    PadButton Button = PadButton.A);

public sealed class InputScriptException(string message) : Exception(message);

/// <summary>A list of timed pointer and key events read from the text format shown in --help.</summary>
public sealed class InputScript
{
    /// <summary>
    /// Private, so that a script comes only from Parse, which has checked the order of the events.
    /// </summary>
    private InputScript(IReadOnlyList<ScriptEvent> events) => Events = events;

    /// <summary>
    /// In the order of the lines; times never go down, but several events may share one.
    /// </summary>
    public IReadOnlyList<ScriptEvent> Events { get; }

    public static InputScript Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed read becomes the same exception type as a bad line, so a caller can report
            // both in one place.
            throw new InputScriptException($"cannot read the script {path}: {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>
    /// The source appears only in error messages.
    /// </summary>
    public static InputScript Parse(string text, string source = "script")
    {
        var events = new List<ScriptEvent>();
        var lines = text.Split('\n');
        var previous = 0.0;
        for (var i = 0; i < lines.Length; i++)
        {
            var lineNo = i + 1;
            var line = lines[i].TrimEnd('\r');
            // Trimming the whole line also removes spaces at the end of a type event's text.
            var trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed.StartsWith('#')) continue;
            var e = ParseLine(trimmed, lineNo, source);
            // Equal times pass: 1.5 after 1.5 is kept in line order, 1.2 after 1.5 is an error.
            if (e.Time < previous)
                throw Error(source, lineNo, $"time {Format(e.Time)} is earlier than the line before ({Format(previous)})");
            previous = e.Time;
            events.Add(e);
        }
        return new InputScript(events);
    }

    private static ScriptEvent ParseLine(string line, int lineNo, string source)
    {
        var (timeText, rest) = NextWord(line);
        // The invariant culture makes "0.5" read the same on every machine. NaN needs its own test
        // because NaN < 0 is false.
        if (!double.TryParse(timeText, NumberStyles.Float, CultureInfo.InvariantCulture, out var time)
            || double.IsNaN(time) || double.IsInfinity(time) || time < 0)
            throw Error(source, lineNo, $"\"{timeText}\" is not a time in seconds");
        var (verb, args) = NextWord(rest);
        switch (verb.ToLowerInvariant())
        {
            case "press":
                return new ScriptEvent(time, ScriptEventKind.Press, Point(args, lineNo, source, required: true), Line: lineNo);
            case "move":
                return new ScriptEvent(time, ScriptEventKind.Move, Point(args, lineNo, source, required: true), Line: lineNo);
            case "tap":
                return new ScriptEvent(time, ScriptEventKind.Tap, Point(args, lineNo, source, required: true), Line: lineNo);
            case "release":
                return new ScriptEvent(time, ScriptEventKind.Release, Point(args, lineNo, source, required: false), Line: lineNo);
            case "key":
            {
                var name = args.Trim();
                // Spaces are refused, so "Ctrl + V" is an error and "Ctrl+V" is not.
                if (name.Length == 0 || name.Contains(' ') || !TryParseCombination(name, out var key, out var modifiers))
                    throw Error(source, lineNo, $"\"{name}\" is not a key name (or a combination such as Ctrl+V)");
                return new ScriptEvent(time, ScriptEventKind.Key, Key: key, Line: lineNo, Modifiers: modifiers);
            }
            case "pad":
            {
                var name = args.Trim();
                // Enum.TryParse also accepts numbers and would read "3" as Y, so plain digits are
                // turned away; IsDefined refuses a value no button has, such as "-1".
                if (!Enum.TryParse<PadButton>(name, ignoreCase: true, out var button) || name.All(char.IsAsciiDigit) || !Enum.IsDefined(button))
                    throw Error(source, lineNo, $"\"{name}\" is not a gamepad button ({string.Join(", ", Enum.GetNames<PadButton>())})");
                return new ScriptEvent(time, ScriptEventKind.Pad, Button: button, Line: lineNo);
            }
            case "stick":
            {
                var parts = args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // Set beforehand because the && chain may stop before a TryParse has assigned its
                // variable.
                float sx = 0, sy = 0, seconds = 0;
                // NaN on an axis fails too, since Math.Abs(NaN) <= 1 is false.
                var ok = parts.Length == 3
                         && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out sx)
                         && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out sy)
                         && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds)
                         && Math.Abs(sx) <= 1 && Math.Abs(sy) <= 1 && float.IsFinite(seconds) && seconds > 0;
                if (!ok) throw Error(source, lineNo, "stick needs \"x y seconds\", x and y from -1 to 1 (y down), such as \"stick 1 0 0.3\"");
                return new ScriptEvent(time, ScriptEventKind.Stick, new Vector2(sx, sy), Amount: seconds, Line: lineNo);
            }
            case "type":
                if (args.Length == 0) throw Error(source, lineNo, "type needs the text to type");
                return new ScriptEvent(time, ScriptEventKind.Type, Text: args, Line: lineNo);
            case "wheel":
                if (!float.TryParse(args.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var amount)
                    || !float.IsFinite(amount))
                    throw Error(source, lineNo, "wheel needs an amount such as 1 or -1");
                return new ScriptEvent(time, ScriptEventKind.Wheel, Amount: amount, Line: lineNo);
            case "tap-text":
                if (args.Trim().Length == 0) throw Error(source, lineNo, "tap-text needs the text to tap");
                // The line gives no time limit of its own, so the player's fixed wait goes into
                // Amount.
                return new ScriptEvent(time, ScriptEventKind.TapText, Text: args.Trim(), Amount: ScriptPlayer.TapTextWaitSeconds, Line: lineNo);
            case "wait-text":
            {
                // The last word is the limit and all before it is the text, which may therefore
                // hold spaces: "New game 5" is cut at index 8 into "New game" and 5. A single word
                // leaves both parts empty and is refused below.
                var cut = args.TrimEnd().LastIndexOfAny([' ', '\t']);
                var limitText = cut < 0 ? "" : args.TrimEnd()[(cut + 1)..];
                var waited = cut < 0 ? "" : args[..cut].Trim();
                if (waited.Length == 0
                    || !float.TryParse(limitText, NumberStyles.Float, CultureInfo.InvariantCulture, out var limit)
                    || !float.IsFinite(limit) || limit <= 0)
                    throw Error(source, lineNo, "wait-text needs the text and a time limit in seconds, such as \"wait-text Play 5\"");
                return new ScriptEvent(time, ScriptEventKind.WaitText, Text: waited, Amount: limit, Line: lineNo);
            }
            case "screenshot":
            case "ui-dump":
            {
                // The rest of the line is the file, so a path may hold spaces.
                var file = args.Trim();
                if (file.Length == 0) throw Error(source, lineNo, $"{verb.ToLowerInvariant()} needs the file to write");
                var kind = verb.Equals("screenshot", StringComparison.OrdinalIgnoreCase) ? ScriptEventKind.Screenshot : ScriptEventKind.UiDump;
                return new ScriptEvent(time, kind, Text: file, Line: lineNo);
            }
            case "quit":
                if (args.Trim().Length > 0) throw Error(source, lineNo, "quit takes no arguments");
                return new ScriptEvent(time, ScriptEventKind.Quit, Line: lineNo);
            case "":
                // Reached by a line that holds only a time, such as "2.5".
                throw Error(source, lineNo, "an event is missing after the time");
            default:
                throw Error(source, lineNo, $"unknown event \"{verb}\" (press, move, release, tap, key, pad, stick, type, wheel, tap-text, wait-text, screenshot, ui-dump, quit)");
        }
    }

    /// <summary>A key, or modifiers and a key joined by "+" ("Ctrl+V", "Shift+Tab", "Ctrl+Shift+Z"), ignoring case.</summary>
    public static bool TryParseCombination(string text, out Key key, out KeyModifiers modifiers)
    {
        // Each part before the last must be a modifier, and the last must be a key: "Ctrl+Shift+Z"
        // gives Control | Shift and Z. "Ctrl+" fails because its last part is empty. After a false
        // result, modifiers may still hold those read so far, so callers should ignore it.
        modifiers = KeyModifiers.None;
        key = Key.None;
        var parts = text.Split('+');
        for (var i = 0; i < parts.Length - 1; i++)
        {
            var modifier = parts[i].ToLowerInvariant() switch
            {
                "ctrl" or "control" => KeyModifiers.Control,
                "shift" => KeyModifiers.Shift,
                _ => KeyModifiers.None,
            };
            // A modifier named twice is refused, also under its other spelling, as in
            // "Ctrl+Control+V".
            if (modifier == KeyModifiers.None || modifiers.HasFlag(modifier)) return false;
            modifiers |= modifier;
        }
        return TryParseKey(parts[^1], out key);
    }

    /// <summary>Key names as the engine spells them, ignoring case; digits alone mean Num0-Num9.</summary>
    public static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        // "7" becomes "Num7", while "12" stays as it is and is refused by the next line, as is an
        // empty name.
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) name = "Num" + name;
        if (name.All(char.IsAsciiDigit)) return false; // Enum.TryParse would accept numbers.
        // Key.None is refused even when spelled out, because it stands for no key.
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }

    private static Vector2? Point(string args, int lineNo, string source, bool required)
    {
        var parts = args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Only release passes required as false; without coordinates its position is null. One
        // coordinate alone is still an error.
        if (parts.Length == 0 && !required) return null;
        if (parts.Length != 2
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            || !float.IsFinite(x) || !float.IsFinite(y))
            throw Error(source, lineNo, "expected two coordinates \"x y\" in window pixels");
        return new Vector2(x, y);
    }

    private static (string Word, string Remainder) NextWord(string s)
    {
        // "0.5  press 10 20" gives "0.5" and "press 10 20"; without a space or tab, the whole
        // string is the word and the remainder is empty.
        s = s.TrimStart();
        var space = s.IndexOfAny([' ', '\t']);
        return space < 0 ? (s, "") : (s[..space], s[(space + 1)..].TrimStart());
    }

    /// <summary>
    /// At most three decimals, so times closer than a millisecond can look equal in the message.
    /// </summary>
    private static string Format(double t) => t.ToString("0.###", CultureInfo.InvariantCulture);

    private static InputScriptException Error(string source, int line, string message)
        => new($"{source} line {line}: {message}");
}
