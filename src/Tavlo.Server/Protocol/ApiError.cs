namespace Tavlo.Server.Protocol;

/// <summary>A refusal: the envelope code and message, and the HTTP status it travels with.</summary>
public readonly record struct ApiError(int Code, string Message, int HttpStatus = 200);

/// <summary>Every refusal the server gives. Business outcomes travel with HTTP 200 so that the client reads the message.</summary>
public static class ApiErrors
{
    // Request checks (HTTP error statuses).
    public static readonly ApiError BadRequest = new(40000, "bad_request", 400);
    /// <summary>
    /// Covers an empty or malformed body, content after the JSON value, a field of the wrong type,
    /// and a body that is just null.
    /// </summary>
    public static readonly ApiError InvalidJson = new(40001, "invalid_json", 400);
    public static readonly ApiError InvalidSession = new(40100, "invalid_session", 401);
    /// <summary>
    /// In this group the code is the HTTP status followed by two digits, so 40310 travels with 403.
    /// Keep the two in step when adding one.
    /// </summary>
    public static readonly ApiError InvalidIdToken = new(40310, "invalid_id_token", 403);
    public static readonly ApiError UnknownApp = new(40300, "unknown_app", 403);
    public static readonly ApiError StaleTimestamp = new(40301, "stale_timestamp", 403);
    public static readonly ApiError InvalidSignature = new(40302, "invalid_signature", 403);
    /// <summary>
    /// Also written by the middleware when the pipeline ends in a bare 404. Statuses without an
    /// entry there keep the bad_request code but their own HTTP status: a bare 415 gives code 40000
    /// with HTTP 415.
    /// </summary>
    public static readonly ApiError NotFound = new(40400, "not_found", 404);
    public static readonly ApiError MethodNotAllowed = new(40500, "method_not_allowed", 405);
    /// <summary>
    /// Reached in two ways: a bare 413 status, or the server's own exception while an oversized
    /// body is being read.
    /// </summary>
    public static readonly ApiError RequestTooLarge = new(41300, "request_too_large", 413);
    /// <summary>
    /// Tells the client nothing about the fault; the exception itself goes to the log or to the
    /// report on an unreachable database.
    /// </summary>
    public static readonly ApiError Internal = new(50000, "internal_error", 500);

    // Sign-in and consent.
    public static readonly ApiError TermsNotAccepted = new(1001, "terms_not_accepted");
    public static readonly ApiError IdTokenReplayed = new(1002, "id_token_already_used");
    // An operator banned the player: sign-in is refused, and so is every request of a session they still hold
    // (with HTTP 401, so the game drops that session and meets the refusal at its next sign-in).
    public static readonly ApiError PlayerBanned = new(1003, "player_banned");
    public static readonly ApiError PlayerBannedSession = new(1003, "player_banned", 401);

    // Orders and purchases.
    public static readonly ApiError InvalidProduct = new(2001, "invalid_product");
    public static readonly ApiError InvalidOrderNo = new(2002, "invalid_order_no");
    public static readonly ApiError OrderNotFound = new(2003, "order_not_found");
    public static readonly ApiError ProductMismatch = new(2004, "product_mismatch");
    public static readonly ApiError InvalidPurchaseToken = new(2005, "invalid_purchase_token");
    public static readonly ApiError PurchaseNotFound = new(2006, "purchase_not_found");
    public static readonly ApiError PurchaseOrderMismatch = new(2007, "purchase_order_mismatch");
    public static readonly ApiError PurchaseTokenUsed = new(2008, "purchase_token_already_used");
    public static readonly ApiError OrderAlreadyPaid = new(2009, "order_already_paid");
    public static readonly ApiError PurchaseConsumed = new(2010, "purchase_already_consumed");
    public static readonly ApiError TooManyOpenOrders = new(2011, "too_many_open_orders");
    // A one-time product the player has a paid order of: no second order is created or paid.
    public static readonly ApiError ProductAlreadyOwned = new(2012, "product_already_owned");

    // Cloud save.
    public static readonly ApiError InvalidKey = new(3001, "invalid_key");
    public static readonly ApiError ValueTooLarge = new(3002, "value_too_large");
    public static readonly ApiError MissingValue = new(3003, "missing_value");
    public static readonly ApiError TooManySaveKeys = new(3004, "too_many_save_keys");
    // The save named a revision the stored value no longer has: load again, merge, save again.
    public static readonly ApiError SaveRevisionConflict = new(3005, "revision_conflict");

    // Gift codes.
    public static readonly ApiError InvalidCode = new(4001, "invalid_code");
    /// <summary>
    /// The leading 4 marks the gift code group and is no HTTP status: 4001 is invalid_code with
    /// HTTP 200, while 40001 is invalid_json with HTTP 400.
    /// </summary>
    public static readonly ApiError CodeExpired = new(4002, "code_expired");
    public static readonly ApiError CodeAlreadyRedeemed = new(4003, "code_already_redeemed");
    public static readonly ApiError CodeExhausted = new(4004, "code_exhausted");
    public static readonly ApiError InvalidRequestId = new(4005, "invalid_request_id");
    public static readonly ApiError TooManyCodeAttempts = new(4006, "too_many_attempts");

    // Operator grants.
    public static readonly ApiError GrantNotFound = new(5001, "grant_not_found");
    public static readonly ApiError InvalidDeviceId = new(5002, "invalid_device_id");
}

/// <summary>Thrown inside a handler to answer with a refusal; caught by the API middleware.</summary>
public sealed class ApiException(ApiError error) : Exception(error.Message)
{
    /// <summary>
    /// The middleware answers from this value, since the exception's Message holds only the text.
    /// If the response has already started, nothing more is written.
    /// </summary>
    public ApiError Error { get; } = error;
}
