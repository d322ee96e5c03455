using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tavlo.Engine.Storage;

/// <summary>
/// Preferences kept in one readable JSON file, for example
/// <c>{ "Coin": { "t": "int", "v": 50 }, "Volume": { "t": "float", "v": 0.5 } }</c>.
/// The file is read once at construction; <see cref="Save"/> replaces it atomically, so a crash
/// at any moment leaves either the previous flush or the new one on disk.
/// </summary>
public sealed class FilePreferences : TablePreferences
{
    private const string TypeMember = "t";
    private const string ValueMember = "v";

    private readonly string _filePath;

    /// <param name="filePath">The store file; its folder is created at the first save when missing.</param>
    /// <param name="onError">Told once when an existing store could not be read and was set aside.</param>
    public FilePreferences(string filePath, Action<string>? onError = null)
        : base(new PreferenceTable(Load(FullPath(filePath), onError)))
    {
        _filePath = FullPath(filePath);
    }

    private static string FullPath(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        return Path.GetFullPath(filePath);
    }

    /// <summary>
    /// Writes the whole store. Nothing is written when nothing changed since the last flush.
    /// A failed write throws (<see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>),
    /// leaves the previous file intact and keeps the values in memory, so a later Save can retry.
    /// </summary>
    public override void Save()
    {
        // Held across the write so two concurrent flushes cannot land out of order.
        lock (Table.Gate)
        {
            if (!Table.Dirty && File.Exists(_filePath))
                return;
            string json = Serialize(Table.Snapshot());
            try
            {
                AtomicFile.WriteAllText(_filePath, json, ownerOnly: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"Could not save preferences to {_filePath}: {e.Message}", e);
            }
            Table.MarkClean();
        }
    }

    internal static string Serialize(Dictionary<string, PreferenceValue> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case PreferenceKind.Int:
                        writer.WriteString(TypeMember, "int");
                        writer.WriteNumber(ValueMember, value.Int);
                        break;
                    case PreferenceKind.Float:
                        writer.WriteString(TypeMember, "float");
                        if (float.IsFinite(value.Float))
                            writer.WriteNumber(ValueMember, value.Float);
                        else // JSON has no literal for these
                            writer.WriteString(ValueMember, value.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString(TypeMember, "string");
                        writer.WriteString(ValueMember, value.Text);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    internal static Dictionary<string, PreferenceValue> Parse(string json)
    {
        var result = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("the top level is not a JSON object");

        foreach (var member in document.RootElement.EnumerateObject())
        {
            var entry = member.Value;
            if (entry.ValueKind != JsonValueKind.Object
                || !entry.TryGetProperty(TypeMember, out var type) || type.ValueKind != JsonValueKind.String
                || !entry.TryGetProperty(ValueMember, out var raw))
                throw new FormatException($"the entry \"{member.Name}\" is not of the form {{\"t\":type,\"v\":value}}");

            result[member.Name] = type.GetString() switch
            {
                "int" when raw.ValueKind == JsonValueKind.Number && raw.TryGetInt32(out int i) => PreferenceValue.OfInt(i),
                "float" when raw.ValueKind == JsonValueKind.Number && raw.TryGetSingle(out float f) => PreferenceValue.OfFloat(f),
                "float" when raw.ValueKind == JsonValueKind.String
                    && float.TryParse(raw.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float nf)
                    => PreferenceValue.OfFloat(nf),
                "string" when raw.ValueKind == JsonValueKind.String => PreferenceValue.OfString(raw.GetString()!),
                _ => throw new FormatException($"the entry \"{member.Name}\" has a bad type or value"),
            };
        }
        return result;
    }

    private static Dictionary<string, PreferenceValue> Load(string path, Action<string>? onError)
    {
        AtomicFile.DeleteStaleTemporaries(path);
        if (!File.Exists(path))
            return new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);

        string reason;
        try
        {
            return Parse(File.ReadAllText(path, Encoding.UTF8));
        }
        catch (JsonException e)
        {
            reason = "it is not valid JSON: " + e.Message;
        }
        catch (FormatException e)
        {
            reason = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
        }

        // Keep the broken file for inspection instead of overwriting it at the next save.
        string? aside = AtomicFile.MoveAside(path, "corrupt");
        onError?.Invoke(aside is not null
            ? $"Preferences: could not read {path} ({reason}); kept it as {aside} and started with empty preferences."
            : $"Preferences: could not read {path} ({reason}) and could not move it aside; started with empty preferences.");
        return new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
    }
}
