using System.Globalization;
using System.Text.Json;

namespace Tavlo.Engine.Storage;

/// <summary>What could be read of a preferences file, and what could not.</summary>
internal sealed class PreferenceFileContent
{
    public Dictionary<string, PreferenceValue> Entries { get; } = new(StringComparer.Ordinal);

    /// <summary>Entries that were skipped, each with the reason.</summary>
    public List<(string Name, string Why)> SetAside { get; } = [];

    /// <summary>Why the rest of the file after the last kept entry could not be read; none when it all was.</summary>
    public string? Rest { get; set; }

    public bool Whole => SetAside.Count == 0 && Rest is null;
}

/// <summary>
/// Reads the preferences file entry by entry with a forward reader, so that one bad entry costs only
/// itself and a file cut short keeps every entry that is complete before the cut.
/// </summary>
internal static class PreferenceFileReader
{
    internal const string TypeMember = "t";
    internal const string ValueMember = "v";

    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    /// <param name="data">The file's bytes, or its first <see cref="FilePreferences.MaxFileBytes"/> bytes.</param>
    /// <param name="cut">True when <paramref name="data"/> is only the start of a larger file.</param>
    public static PreferenceFileContent Read(ReadOnlySpan<byte> data, bool cut)
    {
        var content = new PreferenceFileContent();
        if (data.StartsWith(Bom))
            data = data[Bom.Length..];
        var reader = new Utf8JsonReader(data, isFinalBlock: !cut, state: default);
        string? lastComplete = null;
        string? current = null; // the entry being read when the data ended or broke
        try
        {
            if (!reader.Read())
            {
                content.Rest = cut ? CutAfter(null, null, OverLimit) : "no entry could be read (the file is empty)";
                return content;
            }
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                content.Rest = "no entry could be read (the file is not a JSON object)";
                return content;
            }
            while (true)
            {
                if (!reader.Read())
                {
                    content.Rest = CutAfter(lastComplete, current, OverLimit);
                    return content;
                }
                if (reader.TokenType == JsonTokenType.EndObject)
                    break;

                long start = reader.TokenStartIndex;
                string name = NameAt(ref reader);
                current = name;
                var outcome = ReadEntry(ref reader, out var value);
                if (outcome == EntryOutcome.Incomplete)
                {
                    content.Rest = CutAfter(lastComplete, current, OverLimit);
                    return content;
                }
                long size = reader.BytesConsumed - start;
                string? why = size > FilePreferences.MaxEntryBytes
                    ? $"it is {size.ToString("N0", CultureInfo.InvariantCulture)} bytes, over the limit of {Describe(FilePreferences.MaxEntryBytes)} for one entry"
                    : outcome == EntryOutcome.Kept ? null : value.Why;
                if (why is null)
                {
                    content.Entries[name] = value.Value; // a repeated key: the last one counts
                    content.SetAside.RemoveAll(s => s.Name == name);
                }
                else
                {
                    content.Entries.Remove(name);
                    content.SetAside.Add((name, why));
                }
                lastComplete = name;
                current = null;
            }
            if (cut)
                content.Rest = $"the file is larger than {Describe(FilePreferences.MaxFileBytes)}, with more after its end";
            else
                reader.Read(); // only white space may follow; anything else throws
        }
        catch (JsonException e)
        {
            content.Rest = CutAfter(lastComplete, current, "it is not valid JSON: " + e.Message);
        }
        return content;
    }

    /// <summary>"1 MiB", "16 MiB": how the limits are named in messages.</summary>
    internal static string Describe(int bytes) => bytes % (1 << 20) == 0
        ? $"{bytes >> 20} MiB"
        : $"{bytes.ToString("N0", CultureInfo.InvariantCulture)} bytes";

    private static readonly string OverLimit = $"the file is larger than {Describe(FilePreferences.MaxFileBytes)}, and only that much of it is read";

    private static string CutAfter(string? lastComplete, string? current, string what)
    {
        string from = current is not null ? $"the entry \"{Shorten(current)}\" and everything after it"
            : lastComplete is not null ? $"nothing after the entry \"{Shorten(lastComplete)}\""
            : "no entry";
        return current is not null ? $"{from} could not be read ({what})" : $"{from} could be read ({what})";
    }

    internal static string Shorten(string name) => name.Length <= 60 ? name : name[..57] + "...";

    private enum EntryOutcome
    {
        Kept,
        Unreadable,
        Incomplete,
    }

    private readonly record struct Decoded(PreferenceValue Value, string? Why);

    private static string NameAt(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            // Not valid UTF-8: named by where it stands, so the log can still point at it.
            return $"(unreadable name at byte {reader.TokenStartIndex})";
        }
    }

    /// <summary>Reads one entry's value, from the token after its name to the end of that value.</summary>
    private static EntryOutcome ReadEntry(ref Utf8JsonReader reader, out Decoded decoded)
    {
        decoded = default;
        if (!reader.Read())
            return EntryOutcome.Incomplete;
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            if (!reader.TrySkip())
                return EntryOutcome.Incomplete;
            decoded = new Decoded(default, NotAnEntry);
            return EntryOutcome.Unreadable;
        }

        string? type = null;
        RawValue raw = default;
        bool hasValue = false;
        while (true)
        {
            if (!reader.Read())
                return EntryOutcome.Incomplete;
            if (reader.TokenType == JsonTokenType.EndObject)
                break;
            bool isType = reader.ValueTextEquals(TypeMember);
            bool isValue = !isType && reader.ValueTextEquals(ValueMember);
            if (!reader.Read())
                return EntryOutcome.Incomplete;
            if (isType && reader.TokenType == JsonTokenType.String)
                type = TryGetString(ref reader);
            else if (isType)
                type = null;
            else if (isValue)
            {
                raw = RawValue.From(ref reader);
                hasValue = true;
            }
            if (!reader.TrySkip())
                return EntryOutcome.Incomplete;
        }

        if (type is null || !hasValue)
        {
            decoded = new Decoded(default, NotAnEntry);
            return EntryOutcome.Unreadable;
        }
        decoded = Decode(type, raw);
        return decoded.Why is null ? EntryOutcome.Kept : EntryOutcome.Unreadable;
    }

    private const string NotAnEntry = "it is not of the form {\"t\": type, \"v\": value}";

    private static Decoded Decode(string type, RawValue raw) => type switch
    {
        "int" => raw.Int is { } i
            ? new Decoded(PreferenceValue.OfInt(i), null)
            : new Decoded(default, "its type is \"int\" but its value is not a whole number from -2147483648 to 2147483647"),
        "float" => raw.Float is { } f
            ? new Decoded(PreferenceValue.OfFloat(f), null)
            : new Decoded(default, "its type is \"float\" but its value is not a number"),
        "string" => raw.Text is { } s
            ? new Decoded(PreferenceValue.OfString(s), null)
            : new Decoded(default, "its type is \"string\" but its value is not a text"),
        _ => new Decoded(default, $"its type \"{Shorten(type)}\" is not one of \"int\", \"float\" and \"string\""),
    };

    private static string? TryGetString(ref Utf8JsonReader reader)
    {
        // Far over the entry limit: the entry is set aside anyway, so the text is not decoded.
        if (reader.ValueSpan.Length > FilePreferences.MaxEntryBytes)
            return null;
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            return null; // not valid UTF-8
        }
    }

    /// <summary>A value member read before its type is known (hand-written files may put "v" first).</summary>
    private readonly record struct RawValue(int? Int, float? Float, string? Text)
    {
        public static RawValue From(ref Utf8JsonReader reader)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.Number:
                    return new RawValue(
                        reader.TryGetInt32(out int i) ? i : null,
                        reader.TryGetSingle(out float f) ? f : null,
                        null);
                case JsonTokenType.String:
                    string? text = TryGetString(ref reader);
                    // Non-finite floats are written as text, since JSON has no literal for them.
                    float? parsed = text is not null
                        && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float nf) ? nf : null;
                    return new RawValue(null, parsed, text);
                default:
                    return default;
            }
        }
    }
}
