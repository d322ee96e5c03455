namespace Tavlo.Server;

internal static class ExceptionText
{
    /// <summary>The message for an operator: without the " (Parameter 'name')" the runtime appends.</summary>
    public static string Sentence(this Exception e)
    {
        if (e is not ArgumentException { ParamName: { } name })
            return e.Message;
        var suffix = $" (Parameter '{name}')";
        return e.Message.EndsWith(suffix, StringComparison.Ordinal) ? e.Message[..^suffix.Length] : e.Message;
    }
}
