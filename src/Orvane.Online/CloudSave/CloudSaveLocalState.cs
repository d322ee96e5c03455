namespace Orvane.Online;

/// <summary>
/// What the cloud save keeps on the device between runs, as one JSON record under <see cref="Key"/>: the pending
/// upload, whose copy the device state was last synced with, when the saved values last changed here, and progress
/// of another account that could not be sent before that account signed out.
/// </summary>
public sealed class CloudSaveLocalState
{
    public const string Key = "tavlo_cloud_save_state";

    /// <summary>A change has not reached the server yet.</summary>
    public bool dirty;
    /// <summary>Server user id whose copy the device state was last merged with; "" before any sync.</summary>
    public string synced_user_id = "";
    /// <summary>Unix seconds of the last change of the player-made values on this device; 0 when unknown.</summary>
    public long local_changed_at;
    /// <summary>The player-made values as they were at <see cref="local_changed_at"/>; "" before the first look.</summary>
    public string values_fingerprint = "";
    /// <summary>Unix seconds of the last time the server held this device's state; 0 for never.</summary>
    public long last_synced_at;
    /// <summary>
    /// The account whose copy has never loaded here and that is shown a new player's state meanwhile; "" when none.
    /// </summary>
    public string placeholder_user_id = "";
    /// <summary>Unsent snapshots of accounts that are no longer signed in, uploaded when they sign in again.</summary>
    public List<CloudSaveHeldSnapshot> held_aside = new();
}

public sealed class CloudSaveHeldSnapshot
{
    public string user_id = "";
    public string value = "";
}
