/*
 * Builds the command tree that TavloCli parses a command line against and then invokes. Each
 * helper creates option and argument objects, adds them to a command and captures the same objects
 * in the action, which reads their values from the parse result. The actions go through ctx.Run,
 * which opens the database, hands over a TavloOperator and returns the action's number as the exit
 * status. A refused change surfaces as an ArgumentException that ctx.Run prints and turns into
 * status 2, so the success line after it is not reached.
 */
using System.CommandLine;
using System.Globalization;
using Tavlo.Server.GiftCodes;

namespace Tavlo.Server.Operator;

/// <summary>The operator command tree: gift codes, orders, products, the sandbox store and the audit log; players in <see cref="PlayerCommands"/>.</summary>
internal static class OperatorCommands
{
    public static RootCommand Build(CliContext ctx)
    {
        var root = new RootCommand("""
            Tavlo.Server [server options]   runs the game server (address from --urls, settings in the README).
            Tavlo.Server COMMAND …          operator commands on the server's data. Commands that change something
                                            take --reason TEXT (required for the live-operations commands) and are
                                            written to the audit log with the operator's name and the time.
            """)
        {
            GiftCodes(ctx), Orders(ctx), Order(ctx), PlayerCommands.Player(ctx), PlayerCommands.Players(ctx),
            Products(ctx), Product(ctx), Store(ctx), Audit(ctx),
        };
        // Both options are Recursive, so adding them at the root makes them valid after any
        // subcommand too. They must be the instances held by ctx, because ctx.Run and ctx.Actor
        // look their values up by these objects.
        root.Options.Add(ctx.DataDir);
        root.Options.Add(ctx.Operator);
        return root;
    }

    /// <summary>
    /// Makes a new option per call. The command and its ctx.Actor call must share that one
    /// instance, or the reason would not be found. With required set, a missing --reason is a parse
    /// error, so TavloCli.Run ends with status 2 before any database is opened.
    /// </summary>
    public static Option<string?> Reason(bool required) => new("--reason")
    {
        Description = required ? "Why (required; kept in the audit log)." : "Why (kept in the audit log).",
        HelpName = "TEXT",
        Required = required,
    };

    /// <summary>
    /// An int option that accepts 1 and up and falls back to defaultValue when it is not given. The
    /// parser checks only typed values, so the caller has to pass a default that is itself
    /// positive.
    /// </summary>
    public static Option<int> Positive(string name, string description, int defaultValue) => new(name)
    {
        Description = description,
        HelpName = "N",
        DefaultValueFactory = _ => defaultValue,
        CustomParser = r =>
        {
            // Anything but exactly one token becomes empty text, which fails the parse below and
            // ends in the same error message.
            var token = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            // NumberStyles.None allows digits only, so "-5", "+5", " 5" and "1,000" fail. "0"
            // parses but fails the second test, and "3000000000" fails because it does not fit an
            // int.
            if (int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0)
                return value;
            // The recorded error makes TavloCli.Run stop with status 2 before the action runs, so
            // the 0 returned next never reaches a command.
            r.AddError($"{name} needs a positive whole number.");
            return 0;
        },
    };

    /// <summary>
    /// Shared by gift codes, product rewards and player grants. The JSON stays plain text at this
    /// stage: parsing the command line does not look inside it.
    /// </summary>
    public static Option<string> RewardOption() => new("--reward")
    {
        Description = "The reward as JSON, for example '{\"coin\":250}' (the form the game reads for gift codes).",
        HelpName = "JSON",
        Required = true,
    };

    private static Command GiftCodes(CliContext ctx)
    {
        // One argument object serves add, expire and redemptions; the parse result holds the value
        // for whichever of them was invoked. disable and enable get their own from CodeChange.
        var code = new Argument<string>("CODE");
        var reward = RewardOption();
        var uses = Positive("--uses", "Uses in total, one per player (default 1).", 1);
        var expires = new Option<string?>("--expires")
        {
            Description = "The UTC moment it stops working, such as 2026-12-31T18:00:00Z (a bare date is 00:00 UTC); default never.",
            HelpName = "WHEN",
        };
        var addReason = Reason(required: false);
        var add = new Command("add", "Add a gift code.") { code, reward, uses, expires, addReason };
        add.SetAction(r => ctx.Run(r, readOnly: false, op =>
        {
            // Null means no expiry, both when the option is absent and for "never" or "none". A
            // comparison with null is false, so such a code passes the check below. A bare
            // 2026-12-31 becomes 00:00 UTC, so the code ends as that day begins, not as it closes.
            var expiresAt = r.GetValue(expires) is { } text ? OperatorText.ParseTime(text, "--expires") : null;
            // Most likely a mistyped year; the code's name would be taken by a code nobody can redeem.
            if (expiresAt <= DateTimeOffset.UtcNow)
                throw new ArgumentException($"--expires {OperatorText.Time(expiresAt)} is in the past: no player could redeem the code.");
            op.AddGiftCode(r.GetValue(code)!, r.GetValue(reward)!, r.GetValue(uses), expiresAt, ctx.Actor(r, addReason));
            // Reads the stored row back so that the line printed shows what the database holds,
            // not what was typed. The lookup needs the normalized code, since that is the form
            // codes are stored under.
            var added = op.ListGiftCodes().First(c => c.Code == GiftCodeService.Normalize(r.GetValue(code)));
            ctx.Output.WriteLine($"Added gift code {added.Code}: reward {added.Reward}, {added.TotalUses} use(s), expires {OperatorText.Time(added.ExpiresAt)}");
            return 0;
        }));

        var list = new Command("list", "List gift codes with their uses.");
        list.SetAction(r => ctx.Run(r, readOnly: true, op =>
        {
            var codes = op.ListGiftCodes();
            // Negative widths align left and positive ones right. The rows below repeat these
            // widths, so change both together. A value longer than its column is not cut; it
            // pushes the rest of its row to the right.
            ctx.Output.WriteLine($"{"CODE",-24} {"USED",11} {"EXPIRES",-20} REWARD");
            foreach (var c in codes)
                ctx.Output.WriteLine($"{c.Code,-24} {c.UsedCount + "/" + c.TotalUses,11} {OperatorText.Time(c.ExpiresAt),-20} {c.Reward}"
                    + (c.DisabledAt is null ? "" : $"  DISABLED since {OperatorText.Time(c.DisabledAt)}"));
            ctx.Output.WriteLine($"{codes.Count} gift code(s)");
            return 0;
        }));

        var giftcode = new Command("giftcode", "Gift codes.") { add, list };
        // The lambda picks the operation, and the last text completes the success line, as in
        // "Gift code X disabled".
        giftcode.Subcommands.Add(CodeChange(ctx, "disable", "Stop a code now: later redemptions are answered code_expired.", (op, c, by) => op.DisableGiftCode(c, by), "disabled"));
        giftcode.Subcommands.Add(CodeChange(ctx, "enable", "Let a disabled code work again.", (op, c, by) => op.EnableGiftCode(c, by), "enabled again"));

        var at = new Option<string?>("--at") { Description = "The UTC moment it ends (default now).", HelpName = "WHEN" };
        var expireReason = Reason(required: true);
        var expire = new Command("expire", "Move a code's expiry to now (or --at WHEN).") { code, at, expireReason };
        expire.SetAction(r => ctx.Run(r, readOnly: false, op =>
        {
            // Without --at this is null, and ExpireGiftCode then takes the current time. The
            // moment is worked out there, so the command reads the code back to report the expiry
            // that was really stored.
            var when = r.GetValue(at) is { } text ? OperatorText.ParseTime(text, "--at") : null;
            op.ExpireGiftCode(r.GetValue(code)!, when, ctx.Actor(r, expireReason));
            var changed = op.ListGiftCodes().First(c => c.Code == GiftCodeService.Normalize(r.GetValue(code)));
            ctx.Output.WriteLine($"Gift code {changed.Code} expires {OperatorText.Time(changed.ExpiresAt)}");
            return 0;
        }));
        giftcode.Subcommands.Add(expire);

        var limit = Positive("--limit", "At most N (default 1000).", 1000);
        var redemptions = new Command("redemptions", "List who redeemed a code, oldest first.") { code, limit };
        redemptions.SetAction(r => ctx.Run(r, readOnly: true, op =>
        {
            // Null and an empty list differ: null is an unknown code and ends with status 1, while
            // a code nobody has redeemed prints the header and "0 redemption(s)" with status 0.
            // ListRedemptions caps the limit at 100000, so a larger --limit still returns no more
            // than that.
            var list = op.ListRedemptions(r.GetValue(code)!, r.GetValue(limit));
            if (list is null)
            {
                ctx.Error.WriteLine($"There is no gift code {r.GetValue(code)}.");
                return 1;
            }
            ctx.Output.WriteLine($"{"USER",-22} {"REDEEMED",-20} REQUEST ID");
            foreach (var x in list)
                ctx.Output.WriteLine($"{x.UserId,-22} {OperatorText.Time(x.RedeemedAt),-20} {x.RequestId ?? "-"}");
            ctx.Output.WriteLine($"{list.Count} redemption(s)");
            return 0;
        }));
        giftcode.Subcommands.Add(redemptions);
        return giftcode;
    }

    /// <summary>
    /// The common shape of disable and enable: one code, a required reason and a change that
    /// returns nothing. A change that cannot be made has to throw, because returning normally is
    /// what lets the success line print.
    /// </summary>
    private static Command CodeChange(CliContext ctx, string name, string description, Action<TavloOperator, string, OperatorAction> change, string done)
    {
        var code = new Argument<string>("CODE");
        var reason = Reason(required: true);
        var command = new Command(name, description) { code, reason };
        command.SetAction(r => ctx.Run(r, readOnly: false, op =>
        {
            change(op, r.GetValue(code)!, ctx.Actor(r, reason));
            // The change received the code as typed; the message shows the normalized form, which
            // is the one listed and stored.
            ctx.Output.WriteLine($"Gift code {GiftCodeService.Normalize(r.GetValue(code))} {done}");
            return 0;
        }));
        return command;
    }

    /// <summary>
    /// Called once for "orders" and once for "order", so each parent gets its own command and
    /// option objects with the same behaviour.
    /// </summary>
    private static Command OrdersList(CliContext ctx)
    {
        var user = new Option<string?>("--user") { Description = "Only this player's orders.", HelpName = "USER_ID" };
        // The audit list has the same two names the other way round, so either spelling works in
        // both places.
        user.Aliases.Add("--player");
        var limit = Positive("--limit", "At most N (default 50).", 50);
        var list = new Command("list", "List orders, newest first.") { user, limit };
        list.SetAction(r => ctx.Run(r, readOnly: true, op =>
        {
            var orders = op.ListOrders(r.GetValue(user), r.GetValue(limit));
            ctx.Output.WriteLine($"{"ORDER",-26} {"USER",-22} {"PRODUCT",-28} {"STATUS",-8} {"CREATED",-20} {"PAID",-20} STORE ORDER");
            // A refund leaves the status at "paid" and sets only the refund time, so the REFUNDED
            // suffix is what tells a refunded order apart here. Both suffixes can appear on one
            // row. An order without a payment time shows "never" under PAID.
            foreach (var o in orders)
                ctx.Output.WriteLine($"{o.OrderNo,-26} {o.UserId,-22} {o.ProductId,-28} {o.Status,-8} {OperatorText.Time(o.CreatedAt),-20} {OperatorText.Time(o.PaidAt),-20} {o.StoreOrderId}"
                    + (o.RecoveryMode ? " (recovered)" : "") + (o.RefundedAt is null ? "" : $" REFUNDED {OperatorText.Time(o.RefundedAt)}"));
            ctx.Output.WriteLine($"{orders.Count} order(s)");
            return 0;
        }));
        return list;
    }

    private static Command OrderRefund(CliContext ctx)
    {
        var orderNo = new Argument<string>("ORDER_NO");
        var reason = Reason(required: true);
        var refund = new Command("refund", "Mark a paid order refunded (after the store refunded it). The game keeps what it granted.") { orderNo, reason };
        refund.SetAction(r => ctx.Run(r, readOnly: false, op =>
        {
            // Changes only the server's own record; the money has to go back through the store
            // separately. The returned order already carries the new refund time, so it needs no
            // second read.
            var order = op.RefundOrder(r.GetValue(orderNo)!, ctx.Actor(r, reason));
            ctx.Output.WriteLine($"Order {order.OrderNo} ({order.ProductId}, player {order.UserId}) is marked refunded at {OperatorText.Time(order.RefundedAt)}");
            return 0;
        }));
        return refund;
    }

    private static Command Orders(CliContext ctx) => new("orders", "Orders.") { OrdersList(ctx), OrderRefund(ctx) };

    private static Command Order(CliContext ctx) => new("order", "Orders (the same as orders).") { OrdersList(ctx), OrderRefund(ctx) };

    private static Command ProductsList(CliContext ctx)
    {
        var list = new Command("list", "List products with the reward the server adds.");
        list.SetAction(r => ctx.Run(r, readOnly: true, op =>
        {
            ctx.Output.WriteLine($"{"PRODUCT",-28} {"KEY",-14} {"PRICE",-9} {"ON",-3} SERVER REWARD");
            // Text columns are printed as stored; only the enabled flag is turned into "yes" or
            // "no" to fit its three-character column.
            foreach (var p in op.ListProducts())
                ctx.Output.WriteLine($"{p.ProductId,-28} {p.Key,-14} {p.FormattedPrice,-9} {(p.Enabled ? "yes" : "no"),-3} {p.ServerReward}");
            return 0;
        }));
        return list;
    }

    /// <summary>
    /// The reason is optional here, unlike for a refund. When it is left out, ctx.Actor passes an
    /// empty string rather than null.
    /// </summary>
    private static Command SetReward(CliContext ctx)
    {
        var productId = new Argument<string>("PRODUCT_ID");
        var reward = RewardOption();
        var reason = Reason(required: false);
        var set = new Command("set-reward", "Change the reward the server adds to a paid order of the product.") { productId, reward, reason };
        set.SetAction(r => ctx.Run(r, readOnly: false, op =>
        {
            op.SetProductReward(r.GetValue(productId)!, r.GetValue(reward)!, ctx.Actor(r, reason));
            // Normalizes the typed reward again for display instead of reading the product back.
            // This runs only after the change has been accepted.
            ctx.Output.WriteLine($"Product {r.GetValue(productId)} now adds {GiftCodeService.NormalizeReward(r.GetValue(reward)!)}");
            return 0;
        }));
        return set;
    }

    private static Command Products(CliContext ctx) => new("products", "Products.") { ProductsList(ctx), SetReward(ctx) };

    private static Command Product(CliContext ctx) => new("product", "Products (the same as products).") { ProductsList(ctx), SetReward(ctx) };

    /// <summary>
    /// Covers the sandbox store only: purchases reads, complete writes, so they differ in the
    /// readOnly flag they pass to ctx.Run.
    /// </summary>
    private static Command Store(CliContext ctx)
    {
        var account = new Option<string?>("--account") { Description = "Only this store account's purchases.", HelpName = "ACCOUNT" };
        var limit = Positive("--limit", "At most N (default 100).", 100);
        var purchases = new Command("purchases", "List the sandbox store's unconsumed purchases, oldest first.") { account, limit };
        purchases.SetAction(r => ctx.Run(r, readOnly: true, op =>
        {
            var list = op.ListStorePurchases(r.GetValue(account), r.GetValue(limit));
            ctx.Output.WriteLine($"{"PURCHASE TOKEN",-44} {"STATE",-9} {"PRODUCT",-28} {"ORDER",-26} {"ACCOUNT",-24} BOUGHT");
            foreach (var p in list)
                ctx.Output.WriteLine($"{p.PurchaseToken,-44} {p.State,-9} {p.ProductId,-28} {p.ObfuscatedAccountId,-26} {p.Account,-24} {OperatorText.Time(p.PurchaseTime)}");
            ctx.Output.WriteLine($"{list.Count} unconsumed purchase(s)");
            return 0;
        }));

        var token = new Argument<string>("PURCHASE_TOKEN");
        var reason = Reason(required: false);
        var complete = new Command("complete", "The sandbox store completes a pending purchase.") { token, reason };
        complete.SetAction(r => ctx.Run(r, readOnly: false, op =>
        {
            // The product, account, state and store order in the message come from the returned
            // purchase, so they describe it after the change.
            var done = op.CompleteStorePurchase(r.GetValue(token)!, ctx.Actor(r, reason));
            ctx.Output.WriteLine($"Store purchase of {done.ProductId} for {done.Account} is now {done.State} (store order {done.StoreOrderId})");
            return 0;
        }));
        return new Command("store", "The sandbox store.") { purchases, complete };
    }

    private static Command Audit(CliContext ctx)
    {
        var player = new Option<string?>("--player") { Description = "Only commands about this player.", HelpName = "USER_ID" };
        player.Aliases.Add("--user");
        var since = new Option<string?>("--since") { Description = "Only from this UTC moment or date on.", HelpName = "WHEN" };
        var limit = Positive("--limit", "At most N (default 100).", 100);
        var list = new Command("list", "List what operators did, newest first.") { player, since, limit };
        list.SetAction(r => ctx.Run(r, readOnly: true, op =>
        {
            // Null, when --since is absent, sets no lower bound. A bare date counts from 00:00 UTC
            // of that day, so the whole day is included.
            var from = r.GetValue(since) is { } text ? OperatorText.ParseTime(text, "--since") : null;
            var entries = op.ListAudit(r.GetValue(player), from, r.GetValue(limit));
            ctx.Output.WriteLine($"{"WHEN",-20} {"OPERATOR",-16} {"COMMAND",-18} {"ARGUMENTS",-40} REASON");
            // An empty reason prints as "-", which is what a command leaves behind when its reason
            // was optional and not given.
            foreach (var e in entries)
                ctx.Output.WriteLine($"{OperatorText.Time(e.At),-20} {e.Operator,-16} {e.Command,-18} {e.Arguments,-40} {(e.Reason.Length == 0 ? "-" : e.Reason)}");
            // Only a count of 1 gives "entry"; 0 and 2 both give "entries".
            ctx.Output.WriteLine($"{entries.Count} audit entr{(entries.Count == 1 ? "y" : "ies")}");
            return 0;
        }));
        return new Command("audit", "The audit log of operator commands.") { list };
    }
}
