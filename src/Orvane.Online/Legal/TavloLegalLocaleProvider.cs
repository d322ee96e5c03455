/*
 * Supplies the locale for legal text through an interface, whose implementation here returns the
 * constant "en-US", whatever the system's culture.
 */
namespace Orvane.Online;

public interface ILegalLocaleProvider
{
    string GetLegalLocale();
}

/// <summary>The game has one language.</summary>
public sealed class TavloLegalLocaleProvider : ILegalLocaleProvider
{
    public const string DefaultLocale = "en-US";

    public string GetLegalLocale() => DefaultLocale;
}
