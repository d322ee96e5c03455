namespace Tavlo.Engine.Core;

/// <summary>The system clipboard, supplied by the host through the world's services (text only).</summary>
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
