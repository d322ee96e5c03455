using Orvane.Online;

namespace Tavlo.Desktop.Tests.Rendering;

/// <summary>A start-up flow with a player of the given name signed in, and nothing online behind it.</summary>
public sealed class NamedPlayerFlow(string name) : IGoogleSdkRuntimeFlow
{
    public bool CanUseOnlineFeatures => true;
    public bool CanUsePayments => false;
    public bool IsBootstrapCompleted => true;
    public string SignedInDisplayName => name;
    public void SignOut(Action<bool, string>? callback) { }
    public void SwitchAccount(Action<bool, string>? callback) { }
}
