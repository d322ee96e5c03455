using Tavlo.Engine.Storage;

namespace Orvane.Online;

/// <summary>
/// Passes everything through except the flush, so a grant that touches many keys through the game's own operations
/// reaches the disk once, at its end, in one write.
/// </summary>
internal sealed class HeldFlushPreferences(IPreferences inner) : ForwardingPreferences(inner)
{
    public override void Save() { }
}
