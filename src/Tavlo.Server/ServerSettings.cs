using System.Globalization;
using System.Reflection;
using Microsoft.Extensions.Options;

namespace Tavlo.Server;

/// <summary>
/// The section "Tavlo" of a configuration, checked before the configuration binder reads it into
/// <see cref="TavloServerOptions"/>: a key that names no setting, a number that is not one or a switch that is
/// neither true nor false stops the start with a line naming the setting, instead of being ignored or replaced by
/// its default. The binder then reads a clean copy: values trimmed, blank ones left out (a blank setting is
/// unset), and a comma-separated "Limits:TrustedProxies" split into its list.
/// </summary>
internal static class ServerSettings
{
    // Members of the options that are not settings: the embedder's objects, and the embedded server's port
    // (the standalone program's addresses come from --urls).
    private static readonly HashSet<string> NotSettings = new(StringComparer.OrdinalIgnoreCase)
    {
        nameof(TavloServerOptions.Port), nameof(TavloServerOptions.TimeProvider), nameof(TavloServerOptions.RequestLogScopes),
        nameof(TavloServerOptions.ConfigureLogging),
    };

    private const string CommaSeparated = "Limits:TrustedProxies";

    /// <summary>The checked copy of the section, keys relative to it; the first fault found is thrown.</summary>
    public static IConfiguration Checked(IConfiguration configuration)
    {
        var section = configuration.GetSection(TavloServerOptions.SectionName);
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        var known = new List<string>();
        KnownNames(typeof(TavloServerOptions), "", known);
        Walk(section, typeof(TavloServerOptions), "", "", values, known);
        return new ConfigurationBuilder().AddInMemoryCollection(values).Build();
    }

    /// <summary>Registers the options of the standalone program: its defaults, the checked section, the validator, checked at start.</summary>
    public static void AddStandaloneOptions(IServiceCollection services, IConfiguration configuration)
    {
        var settings = Checked(configuration);
        services.AddOptions<TavloServerOptions>()
            .Configure(TavloServerOptions.ApplyStandaloneDefaults)
            .Bind(settings)
            .ValidateOnStart();
        services.AddSingleton<IValidateOptions<TavloServerOptions>>(new TavloServerOptionsValidator(standalone: true));
    }

    private static IEnumerable<PropertyInfo> Settings(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanWrite && !(type == typeof(TavloServerOptions) && NotSettings.Contains(p.Name)));

    private static void KnownNames(Type type, string prefix, List<string> known)
    {
        foreach (var property in Settings(type))
        {
            var name = prefix + property.Name;
            known.Add(name);
            if (ItemType(property.PropertyType) is { } item)
            {
                if (IsGroup(item))
                    KnownNames(item, name + ":0:", known);
            }
            else if (IsGroup(property.PropertyType))
                KnownNames(property.PropertyType, name + ":", known);
        }
    }

    // "written" is the key as the configuration spells it, for messages; "prefix" the one bound, lists renumbered from 0.
    private static void Walk(IConfigurationSection section, Type type, string written, string prefix, Dictionary<string, string?> values, List<string> known)
    {
        var properties = Settings(type).ToDictionary(p => p.Name, StringComparer.OrdinalIgnoreCase);
        foreach (var child in section.GetChildren())
        {
            var path = prefix + child.Key;
            var shown = written + child.Key;
            if (!properties.TryGetValue(child.Key, out var property))
                throw Unknown(shown, known);
            var propertyType = property.PropertyType;
            if (ItemType(propertyType) is { } item)
            {
                var index = 0;
                if (string.Equals(path, CommaSeparated, StringComparison.OrdinalIgnoreCase) && Clean(child.Value) is { } listed)
                    foreach (var entry in listed.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        values[$"{path}:{index++}"] = entry;
                foreach (var entry in child.GetChildren())
                {
                    if (!int.TryParse(entry.Key, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                        throw new InvalidOperationException($"{TavloServerOptions.SectionName}:{shown} is a list: its entries are numbered ({TavloServerOptions.SectionName}:{shown}:0, :1, …), not '{entry.Key}'.");
                    if (IsGroup(item))
                        Walk(entry, item, $"{shown}:{entry.Key}:", $"{path}:{index++}:", values, known);
                    else
                        Leaf(entry, item, $"{shown}:{entry.Key}", $"{path}:{index++}", values);
                }
            }
            else if (IsGroup(propertyType))
            {
                Walk(child, propertyType, shown + ":", path + ":", values, known);
            }
            else
            {
                Leaf(child, propertyType, shown, path, values);
            }
        }
    }

    private static void Leaf(IConfigurationSection entry, Type type, string shown, string path, Dictionary<string, string?> values)
    {
        var name = TavloServerOptions.SectionName + ":" + shown;
        if (entry.GetChildren().FirstOrDefault() is { } below)
            throw new InvalidOperationException($"{name}:{below.Key} is not a setting: {name} takes one value.");
        if (Clean(entry.Value) is not { } text)
            return;
        var plain = Nullable.GetUnderlyingType(type) ?? type;
        if (plain == typeof(int) && !int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
            throw new InvalidOperationException($"{name} must be a whole number, not '{text}'.");
        if (plain == typeof(bool) && !bool.TryParse(text, out _))
            throw new InvalidOperationException($"{name} must be true or false, not '{text}'.");
        values[path] = text;
    }

    private static InvalidOperationException Unknown(string path, List<string> known)
    {
        // Compared without the numbers of list entries, then named with the entry's own number.
        var generic = string.Join(':', path.Split(':').Select(s => s.All(char.IsAsciiDigit) ? "0" : s));
        var nearest = known.MinBy(k => Math.Min(Distance(k, generic), Distance(Last(k), Last(generic)) + 1))!;
        var numbers = path.Split(':').Where(s => s.All(char.IsAsciiDigit)).GetEnumerator();
        var named = string.Join(':', nearest.Split(':').Select(s => s == "0" && numbers.MoveNext() ? numbers.Current : s));
        var section = TavloServerOptions.SectionName;
        return new InvalidOperationException($"{section}:{path} is not a setting; the nearest one is {section}:{named}.");
    }

    // Edit distance of the lower-case names, so that a wrong letter case or a missing letter is near.
    internal static int Distance(string a, string b)
    {
        a = a.ToLowerInvariant();
        b = b.ToLowerInvariant();
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++)
            previous[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }

    private static string Last(string path) => path[(path.LastIndexOf(':') + 1)..];

    private static string? Clean(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();

    private static bool IsGroup(Type type) => type.IsClass && type != typeof(string);

    private static Type? ItemType(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() is var definition
            && (definition == typeof(List<>) || definition == typeof(IReadOnlyList<>))
            ? type.GetGenericArguments()[0]
            : null;
}
