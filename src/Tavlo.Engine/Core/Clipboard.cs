namespace Tavlo.Engine.Core;

/// <summary>The system clipboard as the host supplies it (text only).</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; "" when it holds none.</summary>
    string GetText();
}

/// <summary>A clipboard of the program's own, for hosts without a system one (and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";
    public string GetText() => Text;
}
