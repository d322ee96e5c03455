using System.Collections;
using Tavlo.Engine.Core;

namespace Orvane.Online;

/// <summary>
/// Rewards an operator granted the player (compensation, prizes): claimed after each sign-in once the progress is
/// read and the cloud copy merged, applied once, then acknowledged. The claim names this installation's device id,
/// and the server reserves each grant for one device, so of two devices of the player starting together only one
/// applies it (the other gets it through the cloud copy). A grant's id enters the applied ledger in the same durable
/// preferences write as its reward, so a kill before the acknowledgement, or an answer lost on the way, only makes
/// the server hand it to this device again: it is then acknowledged without being applied twice.
/// </summary>
public sealed class OperatorGrantService
{
    private readonly ISessionGate gate;
    private readonly Action<string> saveCloudSaveNow;

    /// <param name="saveCloudSaveNow">Asks for an immediate cloud save once grants are applied.</param>
    public OperatorGrantService(ISessionGate gate, Action<string> saveCloudSaveNow)
    {
        this.gate = gate ?? throw new ArgumentNullException(nameof(gate));
        this.saveCloudSaveNow = saveCloudSaveNow ?? throw new ArgumentNullException(nameof(saveCloudSaveNow));
    }

    /// <summary>Ledger entries of grants carry this prefix, apart from the gift codes' request ids in the same ledger.</summary>
    public const string LedgerPrefix = "operator_grant:";

    /// <summary>Fault points: the items applied but nothing flushed; the grant and its ledger entry on disk, not yet acknowledged.</summary>
    public const string FaultApplied = "operator_grant_applied";
    public const string FaultWritten = "operator_grant_written";

    /// <summary>Grants applied in this run.</summary>
    public int Applied { get; private set; }

    /// <summary>Passes over the server's list finished in this run (with or without grants).</summary>
    public int Passes { get; private set; }

    private bool watching;

    public IEnumerator ApplyAfterEachSignInRoutine()
    {
        if (watching) yield break;
        watching = true;
        var doneFor = "";
        while (true)
        {
            if (!gate.IsBootstrapCompleted) doneFor = "";
            var user = GiftCodeRedemption.CurrentUserId();
            if (user.Length > 0 && user != doneFor && gate.IsBootstrapCompleted && gate.CanUseOnlineFeatures
                && OnlineGame.Host.IsGameDataLoaded)
            {
                doneFor = user;
                yield return ApplyPendingRoutine();
            }
            yield return null;
        }
    }

    /// <summary>One pass: claim, apply what the ledger does not hold, acknowledge everything applied.</summary>
    public IEnumerator ApplyPendingRoutine()
    {
        var game = OnlineGame.Host;
        // The id the cloud copy's counters already use. A new one reaches the disk before the claim names it: a device
        // that came back under another id could not take up its own reservation.
        var deviceId = game.DeviceIdOf(World.Current!.Preferences, saveWhenNew: true);
        var call = gate.Api!.ClaimGrants(gate.Runner, new OperatorGrantClaimRequest { device_id = deviceId });
        yield return call;
        var listed = call.Result;
        if (listed is { StatusCode: 404 })
        {
            // A server from before claims: its listing is all there is.
            call = gate.Api!.ListPendingGrants(gate.Runner);
            yield return call;
            listed = call.Result;
        }
        if (listed is not { Success: true, Data.grants: { Count: > 0 } grants })
        {
            Passes++;
            yield break;
        }
        var prefs = World.Current!.Preferences;
        var adapter = game.CreateGiftCodeRewardAdapter();
        var summary = new List<GiftCodeRewardItem>();
        var toAcknowledge = new List<string>();
        foreach (var grant in grants)
        {
            if (string.IsNullOrEmpty(grant.grant_id)) continue;
            var ledgerId = LedgerPrefix + grant.grant_id;
            if (GiftCodeAppliedLedger.Contains(prefs, ledgerId))
            {
                Log.Info($"OperatorGrantService: grant {grant.grant_id} was applied before; acknowledging it again.");
                toAcknowledge.Add(grant.grant_id);
                continue;
            }
            var rewards = GiftCodeRedeemService.ResolveRewards(grant.reward, adapter);
            if (rewards.Count == 0)
            {
                // Nothing this version can read: left for a later version rather than acknowledged and lost.
                Log.Warning($"OperatorGrantService: grant {grant.grant_id} gives nothing this game can apply; left pending.");
                continue;
            }
            if (!Apply(rewards, adapter, ledgerId)) continue;
            Applied++;
            summary.AddRange(rewards);
            toAcknowledge.Add(grant.grant_id);
        }
        if (summary.Count > 0)
        {
            adapter.OnRewardsApplied(summary);
            saveCloudSaveNow("operator_grant");
            game.ShowToast(TavloOnlineText.Get(TavloOnlineTextKey.OperatorGrantReceived) + GiftCodeRedeemService.BuildRewardSummary(summary, adapter));
        }
        foreach (var id in toAcknowledge)
        {
            var send = gate.Api!.AcknowledgeGrant(gate.Runner, new OperatorGrantAckRequest { grant_id = id, device_id = deviceId });
            yield return send;
            var ack = send.Result;
            if (ack is not { Success: true })
                Log.Warning($"OperatorGrantService: acknowledgement of grant {id} failed (the next start sends it again). status={ack?.StatusCode ?? 0}");
        }
        Passes++;
    }

    // Every item applied and the ledger entry written in one unit of work, then one flush.
    private static bool Apply(List<GiftCodeRewardItem> rewards, IGiftCodeRewardAdapter adapter, string ledgerId)
    {
        if (adapter is IGiftCodeReadiness readiness && !readiness.CanApplyAll(rewards)) return false;
        using (var batch = World.Current!.BeginPreferencesBatch())
        {
            if (!rewards.All(adapter.ApplyReward)) return false;
            GiftCodeAppliedLedger.Add(batch, ledgerId);
            TavloFaultPoints.Reach(FaultApplied);
            batch.Commit();
        }
        TavloFaultPoints.Reach(FaultWritten);
        Log.Info($"OperatorGrantService: grant applied. id={ledgerId[LedgerPrefix.Length..]} items={rewards.Count}");
        return true;
    }
}
