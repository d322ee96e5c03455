/*
 * Builds the player branches of the command tree, which OperatorCommands.Build adds to the root.
 * The helpers follow one pattern: create the argument and options, add them to a command, and read
 * them back inside an action run by ctx.Run with an opened database. Reading commands pass
 * readOnly: true and report an unknown player themselves with status 1. Changing commands require
 * a reason, pass it on through ctx.Actor, and rely on an exception from TavloOperator to skip
 * their success line.
 */
using System.CommandLine;

namespace Tavlo.Server.Operator;

/// <summary>The player commands: show, list, ban, unban, erase, grant and the player's grants.</summary>
internal static class PlayerCommands
{
    /// <summary>
    /// Includes list as well, so "player list" and "players list" do the same. The alias makes
    /// "user" an equal name for the branch; TavloCli keeps its own list of first words, so a new
    /// alias has to be added there too.
    /// </summary>
    public static Command Player(CliContext ctx)
    {
        var player = new Command("player", "One player (\"user\" works too).") { Show(ctx), List(ctx), Grants(ctx), Grant(ctx) };
        player.Aliases.Add("user");
        // ban and unban fit the shared Change helper because they need only an id and a reason.
        // erase and grant have their own helpers since they report details from a result.
        player.Subcommands.Add(Change(ctx, "ban", "Refuse the player's sign-in (player_banned) and the sessions they hold.",
            (op, id, by) => op.BanPlayer(id, by), "is banned"));
        player.Subcommands.Add(Change(ctx, "unban", "Lift a ban.", (op, id, by) => op.UnbanPlayer(id, by), "is no longer banned"));
        player.Subcommands.Add(Erase(ctx));
        return player;
    }

    /// <summary>
    /// List builds a new command on each call, so this branch shares no command or option objects
    /// with the one under "player".
    /// </summary>
    public static Command Players(CliContext ctx)
    {
        var players = new Command("players", "Players (\"users\" works too).") { List(ctx) };
        players.Aliases.Add("users");
        return players;
    }

    private static Command Show(CliContext ctx)
    {
        var id = new Argument<string>("USER_ID");
        var show = new Command("show", "Show a player: account, consents, saves, orders, codes, ban and grants.") { id };
        show.SetAction(r => ctx.Run(r, readOnly: true, op =>
        {
            // A missing user is an expected answer and not an exception: the message goes to the
            // error output and the status is 1, leaving the normal output empty for scripts.
            var user = op.FindUser(r.GetValue(id)!);
            if (user is null)
            {
                ctx.Error.WriteLine($"There is no user {r.GetValue(id)}.");
                return 1;
            }
            var o = ctx.Output;
            o.WriteLine($"User        {user.UserId}");
            o.WriteLine($"Name        {user.DisplayName}");
            o.WriteLine($"E-mail      {user.Email}");
            o.WriteLine($"Account     {user.Subject} at {user.Issuer}");
            o.WriteLine($"Created     {OperatorText.Time(user.CreatedAt)}");
            o.WriteLine($"Last login  {OperatorText.Time(user.LastLoginAt)}");
            // An empty collection prints "-", so the label never stands without a value. Saves and
            // gift codes below follow the same rule.
            o.WriteLine($"Consents    {(user.AcceptedPolicySets.Count == 0 ? "-" : string.Join(", ", user.AcceptedPolicySets))}");
            o.WriteLine($"Saves       {(user.SaveKeys.Count == 0 ? "-" : string.Join(", ", user.SaveKeys))}");
            // The refunded part appears only above zero: 5 orders with 3 paid and 1 refunded print
            // "5 (3 paid, 1 refunded)", and without refunds "5 (3 paid)".
            o.WriteLine($"Orders      {user.OrderCount} ({user.PaidOrderCount} paid{(user.RefundedOrderCount > 0 ? $", {user.RefundedOrderCount} refunded" : "")})");
            o.WriteLine($"Gift codes  {(user.RedeemedCodes.Count == 0 ? "-" : string.Join(", ", user.RedeemedCodes))}");
            o.WriteLine($"Grants      {user.PendingGrants} pending");
            // Tests for null before formatting, because OperatorText.Time would turn a missing ban
            // into "never". The ban reason is shown only together with its time.
            o.WriteLine($"Banned      {(user.BannedAt is null ? "no" : $"since {OperatorText.Time(user.BannedAt)}: {user.BanReason}")}");
            // Printed only for an erased player, after the usual lines, whose values are then
            // whatever the erased record still holds.
            if (user.ErasedAt is not null)
                o.WriteLine($"Erased      {OperatorText.Time(user.ErasedAt)}");
            return 0;
        }));
        return show;
    }

    private static Command List(CliContext ctx)
    {
        var limit = OperatorCommands.Positive("--limit", "At most N (default 50).", 50);
        var list = new Command("list", "List players, newest first.") { limit };
        list.SetAction(r => ctx.Run(r, readOnly: true, op =>
        {
            var users = op.ListUsers(r.GetValue(limit));
            ctx.Output.WriteLine($"{"USER",-22} {"CREATED",-20} {"ORDERS",6} NAME");
            // The two suffixes are independent, so a player who was banned and later erased shows
            // both.
            foreach (var u in users)
                ctx.Output.WriteLine($"{u.UserId,-22} {OperatorText.Time(u.CreatedAt),-20} {u.OrderCount,6} {u.DisplayName}"
                    + (u.BannedAt is null ? "" : "  (banned)") + (u.ErasedAt is null ? "" : "  (erased)"));
            ctx.Output.WriteLine($"{users.Count} user(s)");
            return 0;
        }));
        return list;
    }

    /// <summary>
    /// Runs a change that returns nothing, for one player and with a required reason. The change
    /// must throw to refuse, as nothing else keeps the success line from printing.
    /// </summary>
    private static Command Change(CliContext ctx, string name, string description, Action<TavloOperator, string, OperatorAction> change, string done)
    {
        var id = new Argument<string>("USER_ID");
        var reason = OperatorCommands.Reason(required: true);
        var command = new Command(name, description) { id, reason };
        command.SetAction(r => ctx.Run(r, readOnly: false, op =>
        {
            change(op, r.GetValue(id)!, ctx.Actor(r, reason));
            // Repeats the id as it was typed, since the change gives no record back to take it
            // from.
            ctx.Output.WriteLine($"Player {r.GetValue(id)} {done}");
            return 0;
        }));
        return command;
    }

    private static Command Erase(CliContext ctx)
    {
        var id = new Argument<string>("USER_ID");
        var reason = OperatorCommands.Reason(required: true);
        var erase = new Command("erase", "For a deletion request: delete the player's saves, open orders and grants; "
            + "keep paid orders and redemptions without anything that names the person.") { id, reason };
        erase.SetAction(r => ctx.Run(r, readOnly: false, op =>
        {
            // The counts come from the result of the erasure itself. Counting afterwards could not
            // tell how many rows had been deleted.
            var done = op.ErasePlayer(r.GetValue(id)!, ctx.Actor(r, reason));
            ctx.Output.WriteLine($"Player {r.GetValue(id)} is erased: {done.SavesDeleted} save(s), {done.OpenOrdersDeleted} open order(s) and "
                + $"{done.GrantsDeleted} grant(s) deleted; {done.PaidOrdersKept} paid order(s) and {done.RedemptionsAnonymised} redemption(s) kept anonymised");
            return 0;
        }));
        return erase;
    }

    private static Command Grant(CliContext ctx)
    {
        var id = new Argument<string>("USER_ID");
        var reward = OperatorCommands.RewardOption();
        var reason = OperatorCommands.Reason(required: true);
        var grant = new Command("grant", "Grant the player coins or items: the game applies it once at its next start (or sign-in).") { id, reward, reason };
        grant.SetAction(r => ctx.Run(r, readOnly: false, op =>
        {
            // The message uses the returned grant, so the reward and player shown are those
            // recorded. A new grant has no effect yet: "grants" lists it as pending until the game
            // acknowledges it.
            var made = op.GrantToPlayer(r.GetValue(id)!, r.GetValue(reward)!, ctx.Actor(r, reason));
            ctx.Output.WriteLine($"Grant {made.GrantId} of {made.Reward} for player {made.UserId} waits for the game");
            return 0;
        }));
        return grant;
    }

    private static Command Grants(CliContext ctx)
    {
        var id = new Argument<string>("USER_ID");
        var grants = new Command("grants", "List the player's grants and whether the game applied them.") { id };
        grants.SetAction(r => ctx.Run(r, readOnly: true, op =>
        {
            // Looks the player up first because an empty list alone could not tell an unknown id
            // from a player without grants. The first ends with status 1, the second prints "0
            // grant(s)" with status 0.
            if (op.FindUser(r.GetValue(id)!) is null)
            {
                ctx.Error.WriteLine($"There is no user {r.GetValue(id)}.");
                return 1;
            }
            var list = op.ListGrants(r.GetValue(id)!);
            ctx.Output.WriteLine($"{"GRANT",-22} {"CREATED",-20} {"APPLIED",-20} REWARD");
            // A grant without an acknowledgement shows "pending"; passing the null on to
            // OperatorText.Time would print "never", which would read as a final state.
            foreach (var g in list)
                ctx.Output.WriteLine($"{g.GrantId,-22} {OperatorText.Time(g.CreatedAt),-20} {(g.AcknowledgedAt is null ? "pending" : OperatorText.Time(g.AcknowledgedAt)),-20} {g.Reward}");
            ctx.Output.WriteLine($"{list.Count} grant(s)");
            return 0;
        }));
        return grants;
    }
}
