using Tavlo.Engine.Storage;

// Usage: Tavlo.Engine.Tests.KillChild <store file>
// Continues from the generation found in the store and, for ever, writes one consistent generation
// of every key, flushes, and prints "saved N" once Save has returned. The parent kills it at a
// random moment. A time cap keeps an orphan from running on if the parent itself dies.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Tavlo.Engine.Tests.KillChild <store file>");
    return 2;
}

var errors = new List<string>();
var prefs = new FilePreferences(args[0], errors.Add);
if (errors.Count > 0)
{
    Console.Error.WriteLine("error " + string.Join(" | ", errors));
    return 3;
}

int generation = prefs.GetInt(KillChildKeys.Generation);
Console.WriteLine($"start {generation}");
var deadline = DateTime.UtcNow.AddSeconds(60);
while (DateTime.UtcNow < deadline)
{
    generation++;
    KillChildKeys.Write(prefs, generation);
    prefs.Save();
    Console.WriteLine($"saved {generation}");
}
return 0;

/// <summary>The keys one generation writes; the test links this file to check a store.</summary>
public static class KillChildKeys
{
    public const string Generation = "Gen";
    public const int IntKeys = 8;

    public static void Write(IPreferences prefs, int generation)
    {
        for (int i = 0; i < IntKeys; i++)
            prefs.SetInt($"K{i}", generation);
        prefs.SetFloat("F", generation + 0.5f);
        prefs.SetString("Label", $"gen-{generation}");
        // Large enough that a kill often lands in the middle of writing the file.
        prefs.SetString("Blob", Blob(generation));
        prefs.SetInt(Generation, generation);
    }

    public static string Blob(int generation) => string.Concat(Enumerable.Repeat($"{generation:D8}|", 8192));

    /// <summary>Null when every key holds <paramref name="generation"/>, else what is wrong.</summary>
    public static string? Mismatch(IPreferences prefs, int generation)
    {
        for (int i = 0; i < IntKeys; i++)
            if (!prefs.HasKey($"K{i}") || prefs.GetInt($"K{i}", -1) != generation)
                return $"K{i} = {prefs.GetInt($"K{i}", -1)}";
        if (prefs.GetFloat("F", -1f) != generation + 0.5f)
            return $"F = {prefs.GetFloat("F", -1f)}";
        if (prefs.GetString("Label", "<none>") != $"gen-{generation}")
            return $"Label = {prefs.GetString("Label", "<none>")}";
        if (prefs.GetString("Blob", "<none>") != Blob(generation))
            return "Blob differs";
        return null;
    }
}
