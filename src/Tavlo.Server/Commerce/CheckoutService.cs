using Tavlo.Server.Data;
using Tavlo.Server.Protocol;

namespace Tavlo.Server.Commerce;

/// <summary>A provider event reduced to what settlement needs: which session, the state it reports, or a flag.</summary>
internal sealed record CheckoutEvent(string EventId, string Type, string? SessionId, string? ReportedState, string? PaymentRef, string? Flag);

/// <summary>
/// Web checkouts for recharge orders. A checkout belongs to the order and player that made it; the provider's
/// word (its events, or its answer when asked) moves it towards paid or cancelled, never back; the order is settled
/// by the game's submit, which consumes the checkout once. Checkout ids appear in logs only as a prefix.
/// </summary>
internal sealed class CheckoutService(Database database, CheckoutStore store, ICheckoutProvider? provider, TimeProvider clock, ILogger logger)
{
    /// <summary>How long the provider is not asked again about one checkout (a poll may come every half second).</summary>
    public const long RefreshSeconds = 5;
    private const int MaxCheckoutIdLength = 255;

    public bool IsAvailable => provider is not null;
    public string? ProviderName => provider?.Name;

    public CheckoutProductsResponseData Products(CheckoutProductsRequest request)
    {
        if (request.ProductIds is not { Count: > 0 } ids || ids.Count > 100)
            throw new ApiException(CheckoutErrors.MissingProductIds);
        var answer = new CheckoutProductsResponseData();
        using var lease = database.Rent();
        foreach (var id in ids.Distinct(StringComparer.Ordinal))
        {
            using var reader = lease.Command("""
                SELECT s.product_id, s.title, s.description, s.formatted_price, s.price_micros, s.currency
                FROM store_products s JOIN products p ON p.product_id = s.product_id WHERE s.product_id = $id AND p.enabled = 1
                """).With("$id", id ?? "").ExecuteReader();
            if (reader.Read())
                answer.Products.Add(new CheckoutProductData
                {
                    ProductId = reader.GetString(0), Title = reader.GetString(1), Description = reader.GetString(2),
                    FormattedPrice = reader.GetString(3), PriceAmountMicros = reader.GetInt64(4), PriceCurrencyCode = reader.GetString(5),
                });
            else
                answer.UnfetchedProductIds.Add(id ?? "");
        }
        return answer;
    }

    public async Task<CheckoutData> CreateAsync(string userId, CheckoutCreateRequest request, string publicBase, CancellationToken cancellationToken)
    {
        var checkoutProvider = provider ?? throw new ApiException(CheckoutErrors.Unavailable);
        var orderNo = RequireOrderNo(request.OrderNo);
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var (existing, order) = await database.WriteAsync(write =>
        {
            using var reader = write.Command("""
                SELECT o.user_id, o.status, o.product_id, s.title, s.price_micros, s.currency, u.subject
                FROM orders o JOIN store_products s ON s.product_id = o.product_id JOIN users u ON u.user_id = o.user_id
                WHERE o.order_no = $order
                """).With("$order", orderNo).ExecuteReader();
            if (!reader.Read() || reader.GetString(0) != userId)
                throw new ApiException(ApiErrors.OrderNotFound);
            if (reader.GetString(1) != RechargeService.StatusCreated)
                throw new ApiException(CheckoutErrors.OrderNotOpen);
            var found = new CheckoutRequest("", orderNo, userId, reader.GetString(6), reader.GetString(2), reader.GetString(3),
                reader.GetInt64(4) / 10_000, reader.GetString(5), publicBase);
            reader.Close();
            return (CheckoutStore.FindLiveForOrder(write, orderNo, now), found);
        }, cancellationToken);
        // A repeated create (its answer lost) gets the checkout it made, not a second page to pay on.
        if (existing is not null)
            return Data(existing);

        var checkoutRequest = order with { CheckoutId = NewSandboxId() };
        ProviderSession session;
        try
        {
            session = await checkoutProvider.CreateAsync(checkoutRequest, cancellationToken);
        }
        catch (CheckoutProviderException e)
        {
            logger.LogWarning("Checkout for order {OrderNo} could not be made: {Reason}", orderNo, e.Message);
            throw new ApiException(CheckoutErrors.ProviderFailed);
        }
        var row = new CheckoutRow(session.SessionId, checkoutProvider.Name, orderNo, userId, order.ProductId, order.AmountMinor, order.Currency,
            session.Url, CheckoutState.Open, false, false, false, null, NewFormToken(), now, session.ExpiresAt, 0);
        var stored = await database.WriteAsync(write =>
        {
            // Two creates that raced: the first one stored wins, the other session is left to expire unused.
            if (CheckoutStore.FindLiveForOrder(write, orderNo, now) is { } winner)
                return winner;
            CheckoutStore.Insert(write, row, now);
            return row;
        }, cancellationToken);
        logger.LogInformation("Checkout {Checkout} ({Provider}) opened for order {OrderNo} of user {UserId}",
            Prefix(stored.CheckoutId), checkoutProvider.Name, orderNo, userId);
        return Data(stored);
    }

    public async Task<CheckoutData> StatusAsync(string userId, string? checkoutId, CancellationToken cancellationToken)
    {
        var row = Owned(userId, checkoutId);
        return Data(await RefreshAsync(row, cancellationToken));
    }

    public async Task<CheckoutData> CancelAsync(string userId, CheckoutCancelRequest request, CancellationToken cancellationToken)
    {
        var row = Owned(userId, request.CheckoutId);
        if (row.State is CheckoutState.Paid or CheckoutState.Cancelled || provider is null || provider.Name != row.Provider)
            return Data(row);
        ProviderSessionState reported;
        try
        {
            reported = await provider.CancelAsync(row.CheckoutId, cancellationToken);
        }
        catch (CheckoutProviderException e)
        {
            logger.LogWarning("Checkout {Checkout} could not be cancelled: {Reason}", Prefix(row.CheckoutId), e.Message);
            throw new ApiException(CheckoutErrors.ProviderFailed);
        }
        return Data(await ReportAsync(row.CheckoutId, reported.State, reported.PaymentRef, cancellationToken) ?? row);
    }

    /// <summary>The player's paid and pending checkouts not yet settled; open ones are checked with the provider first.</summary>
    public async Task<CheckoutListResponseData> ListUnconsumedAsync(string userId, CancellationToken cancellationToken)
    {
        var since = clock.GetUtcNow().ToUnixTimeSeconds() - 24 * 3600;
        foreach (var open in store.ListOpen(userId, since))
            await RefreshAsync(open, cancellationToken);
        var list = new CheckoutListResponseData();
        foreach (var row in store.ListUnconsumed(userId))
            list.Checkouts.Add(Data(row));
        return list;
    }

    /// <summary>The provider's report on one checkout (its page, or its answer when asked): applied in one write.</summary>
    public async Task<CheckoutRow?> ReportAsync(string checkoutId, string state, string? paymentRef, CancellationToken cancellationToken)
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var change = await database.WriteAsync(write => CheckoutStore.Apply(write, checkoutId, state, paymentRef, now), cancellationToken);
        if (change is { } c && c.Before.State != c.After.State)
            logger.LogInformation("Checkout {Checkout} of order {OrderNo} is {State}", Prefix(checkoutId), c.After.OrderNo, c.After.State);
        return change?.After;
    }

    /// <summary>A verified provider event: applied once, whatever the order of arrival; a redelivery changes nothing.</summary>
    public async Task<bool> ApplyEventAsync(string providerName, CheckoutEvent e, CancellationToken cancellationToken)
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var (fresh, change, flagged) = await database.WriteAsync(write =>
        {
            if (!CheckoutStore.RecordEvent(write, providerName, e.EventId, e.Type, e.SessionId, now))
                return (false, ((CheckoutRow, CheckoutRow)?)null, (CheckoutRow?)null);
            if (e.SessionId is not null && e.ReportedState is not null)
                return (true, CheckoutStore.Apply(write, e.SessionId, e.ReportedState, e.PaymentRef, now), null);
            if (e.Flag is not null && e.PaymentRef is not null && CheckoutStore.FindByPaymentRef(write, providerName, e.PaymentRef) is { } row)
            {
                CheckoutStore.Flag(write, row, e.Flag);
                return (true, null, row);
            }
            return (true, null, null);
        }, cancellationToken);
        if (!fresh)
            logger.LogInformation("Provider event {EventId} ({Type}) was applied before; ignored", e.EventId, e.Type);
        else if (change is { } c && c.Item1.State != c.Item2.State)
            logger.LogInformation("Checkout {Checkout} of order {OrderNo} is {State} ({Type})", Prefix(c.Item2.CheckoutId), c.Item2.OrderNo, c.Item2.State, e.Type);
        if (flagged is not null)
            logger.LogWarning("OPERATOR: the payment of order {OrderNo} (user {UserId}, checkout {Checkout}) was {Flag} at the provider; "
                + "the order is marked, the player keeps what was granted", flagged.OrderNo, flagged.UserId, Prefix(flagged.CheckoutId), e.Flag);
        return fresh;
    }

    private async Task<CheckoutRow> RefreshAsync(CheckoutRow row, CancellationToken cancellationToken)
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        if (row.State is CheckoutState.Paid or CheckoutState.Cancelled || provider is null || provider.Name != row.Provider
            || now - row.CheckedAt < RefreshSeconds)
            return row;
        try
        {
            var reported = await provider.GetStateAsync(row.CheckoutId, cancellationToken);
            return await ReportAsync(row.CheckoutId, reported.State, reported.PaymentRef, cancellationToken) ?? row;
        }
        catch (CheckoutProviderException e)
        {
            // The stored state stands; the next poll asks again.
            logger.LogWarning("Checkout {Checkout} could not be checked: {Reason}", Prefix(row.CheckoutId), e.Message);
            return row;
        }
    }

    private CheckoutRow Owned(string userId, string? checkoutId)
    {
        if (string.IsNullOrEmpty(checkoutId) || checkoutId.Length > MaxCheckoutIdLength || checkoutId.Any(char.IsControl))
            throw new ApiException(CheckoutErrors.InvalidCheckoutId);
        var row = store.Find(checkoutId);
        // Another player's checkout is answered like a missing one.
        if (row is null || row.UserId != userId)
            throw new ApiException(CheckoutErrors.NotFound);
        return row;
    }

    private static CheckoutData Data(CheckoutRow row) => new()
    {
        CheckoutId = row.CheckoutId,
        OrderNo = row.OrderNo,
        ProductId = row.ProductId,
        Status = row.State,
        Url = row.State == CheckoutState.Open ? row.Url : row.State == CheckoutState.Pending ? row.Url : "",
        Consumed = row.Consumed,
        ExpiresAt = row.ExpiresAt,
    };

    /// <summary>Checkout ids are bearer-like: logs carry their first characters only.</summary>
    public static string Prefix(string id) => id.Length <= 14 ? id : id[..14] + "...";

    private static string NewSandboxId() => "sbxcs_" + SecretFiles.NewRandomText(24);

    private static string NewFormToken() => SecretFiles.NewRandomText(24);

    private static string RequireOrderNo(string? orderNo)
    {
        if (string.IsNullOrEmpty(orderNo) || orderNo.Length > 64 || !orderNo.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            throw new ApiException(ApiErrors.InvalidOrderNo);
        return orderNo;
    }
}
