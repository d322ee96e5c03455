using Raylib_cs;
using Tavlo.Engine.Core;

namespace Tavlo.Desktop.Input;

/// <summary>The system clipboard through the window library (read on the main thread, where the window lives).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText()
    {
        try
        {
            return Raylib.GetClipboardText_() ?? "";
        }
        catch (Exception)
        {
            // No clipboard owner, or text the library cannot hand over: nothing to paste.
            return "";
        }
    }
}
