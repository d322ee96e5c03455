using Tavlo.Engine.Core;
using Tavlo.Engine.Storage;

namespace Orvane.Online;

/// <summary>The policy set the player last agreed to, in the preferences store. At most one is kept.</summary>
public static class LoginLegalConsentStore
{
    public const string AcceptedPolicySetIdKey = "LoginLegalAcceptedPolicySetId";

    private static IPreferences? Prefs => World.Current?.Preferences;

    /// <summary>True exactly when the stored text equals the bundle's policy set id (case significant).</summary>
    public static bool IsAccepted(LoginLegalBundleResponseData? bundle)
    {
        if (bundle == null || string.IsNullOrEmpty(bundle.policy_set_id)) return false;
        var prefs = Prefs;
        return prefs != null && string.Equals(prefs.GetString(AcceptedPolicySetIdKey, ""), bundle.policy_set_id, StringComparison.Ordinal);
    }

    /// <summary>Stores or withdraws consent to this bundle; a consent to another set is left alone when withdrawing.</summary>
    public static void SetAccepted(LoginLegalBundleResponseData? bundle, bool accepted)
    {
        if (bundle == null || string.IsNullOrEmpty(bundle.policy_set_id)) return;
        var prefs = Prefs;
        if (prefs == null) return;
        if (accepted)
            prefs.SetString(AcceptedPolicySetIdKey, bundle.policy_set_id);
        else if (string.Equals(prefs.GetString(AcceptedPolicySetIdKey, ""), bundle.policy_set_id, StringComparison.Ordinal))
            prefs.DeleteKey(AcceptedPolicySetIdKey);
        prefs.Save();
    }

    /// <summary>Forgets any stored consent: it belongs to the person who gave it, not to the machine.</summary>
    public static void Clear()
    {
        var prefs = Prefs;
        if (prefs == null || !prefs.HasKey(AcceptedPolicySetIdKey)) return;
        prefs.DeleteKey(AcceptedPolicySetIdKey);
        prefs.Save();
    }
}
