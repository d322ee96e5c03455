using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tavlo.Engine.Storage;

/// <summary>The bytes of one preferences file and what had to be left out of it.</summary>
internal sealed class PreferenceFilePlan
{
    public required byte[] Bytes { get; init; }

    /// <summary>Exactly the entries in <see cref="Bytes"/>.</summary>
    public required Dictionary<string, PreferenceValue> Written { get; init; }

    /// <summary>Entries whose current value is not in the file, each with the reason.</summary>
    public required List<(string Name, string Why)> Refused { get; init; }
}

/// <summary>
/// Writes the preferences file within the limits the reader holds it to, so every file written can be read
/// back whole. An entry over its limit is left out (its last written value stays, when that fits) rather than
/// failing the flush, which would cost every other entry as well.
/// </summary>
internal static class PreferenceFileWriter
{
    private const string NewLine = "\n";

    // "{", "\n}" and the final new line around the entries.
    private const int Frame = 1 + 2 + 1;

    public static PreferenceFilePlan Plan(
        IReadOnlyDictionary<string, PreferenceValue> values,
        IReadOnlyDictionary<string, PreferenceValue> lastWritten)
    {
        var refused = new List<(string, string)>();
        var chosen = new SortedDictionary<string, (PreferenceValue Value, byte[] Bytes)>(StringComparer.Ordinal);
        foreach (var (key, value) in values.OrderBy(v => v.Key, StringComparer.Ordinal))
        {
            if (Fragment(key, value) is { } bytes)
            {
                chosen[key] = (value, bytes);
                continue;
            }
            bool keptOld = lastWritten.TryGetValue(key, out var old) && !old.Equals(value) && Fragment(key, old) is { } oldBytes
                && chosen.TryAdd(key, (old, oldBytes));
            long characters = key.Length + (value.Text?.Length ?? 0);
            refused.Add((key, $"written out it is over the limit of {PreferenceFileReader.Describe(FilePreferences.MaxEntryBytes)} "
                + $"for one entry ({characters.ToString("N0", CultureInfo.InvariantCulture)} characters)"
                + (keptOld ? "; the file keeps its previous value" : "")));
        }

        // Over the whole-file limit: the largest entries go first, which keeps the many small ones (progress, settings).
        long total = Frame + chosen.Values.Sum(c => c.Bytes.Length + 1L);
        foreach (var (key, (_, bytes)) in chosen.OrderByDescending(c => c.Value.Bytes.Length).ThenBy(c => c.Key, StringComparer.Ordinal).ToList())
        {
            if (total <= FilePreferences.MaxFileBytes)
                break;
            chosen.Remove(key);
            total -= bytes.Length + 1L;
            refused.Add((key, $"the file would be over its limit of {PreferenceFileReader.Describe(FilePreferences.MaxFileBytes)}, "
                + $"and this entry is one of the largest ({bytes.Length.ToString("N0", CultureInfo.InvariantCulture)} bytes)"));
        }

        return new PreferenceFilePlan
        {
            Bytes = Assemble(chosen.Values.Select(c => c.Bytes)),
            Written = chosen.ToDictionary(c => c.Key, c => c.Value.Value, StringComparer.Ordinal),
            Refused = refused,
        };
    }

    /// <summary>
    /// One entry as it stands in the file, from the new line before its name to the end of its value; none when that
    /// is over the entry limit. The reader measures less of it (from the name on), so what passes here passes there.
    /// </summary>
    private static byte[]? Fragment(string key, PreferenceValue value)
    {
        // Every character takes at least one byte, so text this long is over the limit without writing it.
        if ((long)key.Length + (value.Text?.Length ?? 0) > FilePreferences.MaxEntryBytes)
            return null;
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, NewLine = NewLine }))
        {
            writer.WriteStartObject(); // the entry is written at the depth it has in the file
            writer.Flush();
            int opened = buffer.WrittenCount;
            writer.WriteStartObject(key);
            switch (value.Kind)
            {
                case PreferenceKind.Int:
                    writer.WriteString(PreferenceFileReader.TypeMember, "int");
                    writer.WriteNumber(PreferenceFileReader.ValueMember, value.Int);
                    break;
                case PreferenceKind.Float:
                    writer.WriteString(PreferenceFileReader.TypeMember, "float");
                    if (float.IsFinite(value.Float))
                        writer.WriteNumber(PreferenceFileReader.ValueMember, value.Float);
                    else // JSON has no literal for these
                        writer.WriteString(PreferenceFileReader.ValueMember, value.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    writer.WriteString(PreferenceFileReader.TypeMember, "string");
                    writer.WriteString(PreferenceFileReader.ValueMember, value.Text);
                    break;
            }
            writer.WriteEndObject();
            writer.Flush();
            byte[] fragment = buffer.WrittenSpan[opened..].ToArray();
            return fragment.Length > FilePreferences.MaxEntryBytes ? null : fragment;
        }
    }

    // The same bytes an indented writer gives for the whole object: entries joined by commas, in key order.
    private static byte[] Assemble(IEnumerable<byte[]> fragments)
    {
        using var file = new MemoryStream();
        file.WriteByte((byte)'{');
        bool first = true;
        foreach (byte[] fragment in fragments)
        {
            if (!first)
                file.WriteByte((byte)',');
            file.Write(fragment);
            first = false;
        }
        file.Write(Encoding.ASCII.GetBytes(first ? "}" + NewLine : NewLine + "}" + NewLine));
        return file.ToArray();
    }
}
