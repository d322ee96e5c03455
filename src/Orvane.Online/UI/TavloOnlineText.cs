/*
 * Supplies the wording of the online layer: loading, sign-in, payments, gift codes, cloud save and
 * notices. One class holds key strings, the other a dictionary from those keys to English text,
 * along with constants that can be used without a lookup. Get resolves a key against the
 * dictionary, and its two-argument form passes that result through a replacement of "{0}". A key
 * without an entry comes back as itself, so a forgotten entry shows on screen as a dotted name and
 * raises no exception. GetRewardName is separate and turns a numeric id into a name from its own
 * small array.
 */
namespace Orvane.Online;

/// <summary>The keys of the online text table.</summary>
public static class TavloOnlineTextKey
{
    /// <summary>
    /// These constants are the dictionary's index, so a new one needs a matching entry in Texts;
    /// without it Get returns the dotted string. Being const, the values are compiled into
    /// assemblies that use them, so a changed value reaches those only when they are rebuilt.
    /// </summary>
    public const string LoadingDefaultStatus = "loading.default";
    public const string LoadingStatusInitializing = "loading.initializing";
    public const string LoadingStatusCheckingGoogle = "loading.checking_google";
    public const string LoadingStatusFetchingLegal = "loading.fetching_legal";
    public const string LoadingStatusVerifyingLogin = "loading.verifying_login";
    public const string LoadingStatusPreparingServices = "loading.preparing_services";
    public const string LoadingStatusSyncingAccount = "loading.syncing_account";
    public const string LoadingStatusFinalizing = "loading.finalizing";
    public const string LoadingStatusEnteringGame = "loading.entering_game";
    /// <summary>
    /// The key is "loading.error", although its neighbours follow their constant names more
    /// closely. Use the constant, as a key guessed from the name, such as "loading.error_message",
    /// would miss the table and be echoed back.
    /// </summary>
    public const string LoadingErrorMessage = "loading.error";
    public const string GoogleLoginTitle = "login.title";
    /// <summary>
    /// This key's table text is empty. Get therefore returns "" for it and not the key, which lets
    /// a caller tell a deliberately blank text from an unknown key and choose its own replacement.
    /// </summary>
    public const string GoogleLoginDescription = "login.description";
    public const string GoogleLoginButton = "login.button";
    public const string GoogleLoginAgreementPrefix = "login.agreement_prefix";
    public const string GoogleLoginAgreementConnector = "login.agreement_connector";
    public const string GoogleLoginTapToClose = "login.tap_to_close";
    public const string GoogleLoginTermsTitle = "login.terms_title";
    public const string GoogleLoginPrivacyTitle = "login.privacy_title";
    public const string GoogleLoginAgreementRequired = "login.agreement_required";
    public const string GoogleLoginStatusOpening = "login.opening";
    public const string GoogleLoginLegalFailed = "login.legal_failed";
    public const string GoogleLoginStatusPrompt = "login.prompt";
    /// <summary>
    /// The constant is spelled with one l and the key with two, "login.cancelled". The same holds
    /// for PaymentCanceled. The lookup is exact, so writing "login.canceled" by hand would show
    /// that string to the player.
    /// </summary>
    public const string GoogleLoginStatusCanceled = "login.cancelled";
    public const string GoogleLoginStatusFailed = "login.failed";
    public const string GoogleLoginStatusSuccess = "login.success";
    public const string PaymentProcessing = "payment.processing";
    public const string PaymentCanceled = "payment.cancelled";
    /// <summary>
    /// Named after purchases, yet its key sits in the payment group as "payment.failed". Its text
    /// speaks of a payment that could not be started, which differs from one that was cancelled or
    /// is still pending.
    /// </summary>
    public const string PurchaseStartFailed = "payment.failed";
    /// <summary>
    /// Two waiting states are kept apart here. This one tells the player the payment is not
    /// complete yet, while PaymentRewardPending says the money has arrived and only the items are
    /// outstanding. Swapping them would misinform the player about whether they have paid.
    /// </summary>
    public const string PaymentPendingRecovery = "payment.pending_recovery";
    public const string PaymentRewardPending = "payment.reward_pending";
    /// <summary>
    /// Means the check itself did not succeed, so it says nothing about whether earlier purchases
    /// exist. PaymentRecoveryNone is the answer for a check that found nothing, and the two should
    /// not stand in for each other.
    /// </summary>
    public const string PaymentRecoveryQueryFailed = "payment.recovery_query_failed";
    public const string PaymentRecoveryPending = "payment.recovery_pending";
    public const string PaymentRecoveryCompleted = "payment.recovery_completed";
    public const string PaymentRecoveryNone = "payment.recovery_none";
    public const string PaymentAlreadyOwned = "payment.already_owned";
    public const string PaymentAlreadyOwnedRefunded = "payment.already_owned_refunded";
    public const string GiftCodePrompt = "gift_code.prompt";
    public const string GiftCodeClaim = "gift_code.claim";
    public const string GiftCodeClose = "gift_code.close";
    /// <summary>
    /// The table text ends in a colon and a space because a list of rewards follows it.
    /// GiftCodePendingApplied and OperatorGrantReceived have the same shape, so shown alone they
    /// read as unfinished.
    /// </summary>
    public const string GiftCodeRedeemed = "gift_code.redeemed";
    public const string GiftCodeScreenUnavailable = "gift_code.screen_unavailable";

    // Cloud save and gift codes, beyond the shipped table: the settings popup's sync line and the player texts of
    // the server's gift-code refusals.
    public const string CloudSaveOffline = "cloud_save.offline";
    public const string CloudSaveNotSynced = "cloud_save.not_synced";
    public const string CloudSaveSyncedJustNow = "cloud_save.synced_just_now";
    /// <summary>
    /// The minute, hour and day texts each contain "{0}" and need the two-argument Get: a value of
    /// "5" gives "Synced 5 min ago". With the one-argument form the player would see the braces.
    /// The shortened units read the same for 1 and 5, so no plural forms are needed.
    /// CloudSaveSyncedJustNow takes no number.
    /// </summary>
    public const string CloudSaveSyncedMinutesAgo = "cloud_save.synced_minutes_ago";
    public const string CloudSaveSyncedHoursAgo = "cloud_save.synced_hours_ago";
    public const string CloudSaveSyncedDaysAgo = "cloud_save.synced_days_ago";
    public const string GiftCodeInvalid = "gift_code.invalid_code";
    public const string GiftCodeExpired = "gift_code.code_expired";
    public const string GiftCodeAlreadyRedeemed = "gift_code.code_already_redeemed";
    public const string GiftCodeExhausted = "gift_code.code_exhausted";
    /// <summary>
    /// Concerns wrong codes and asks for a wait of a few minutes, whereas GiftCodeSlowDown concerns
    /// requests made too quickly and asks for a moment. The choice of key therefore tells the
    /// player how long to hold off.
    /// </summary>
    public const string GiftCodeTooManyAttempts = "gift_code.too_many_attempts";
    public const string GiftCodeNetworkFailed = "gift_code.network_failed";
    public const string GiftCodeSlowDown = "gift_code.slow_down";
    public const string GiftCodeNotReady = "gift_code.not_ready";
    public const string GiftCodePendingApplied = "gift_code.pending_applied";

    // Start-up and sign-in on the desktop, beyond the shipped table: leaving the error panel or the login screen,
    // the error panel's tips, the settings popup's account line, the offline notices and the account chooser.
    public const string LoadingPlayOffline = "loading.play_offline";
    /// <summary>
    /// The text has a "{0}" for the server's address, so it goes through the two-argument Get. The
    /// two tips after it take no value and describe a server that did answer but refused, so their
    /// remedies differ: set the clock, or correct the app id or secret.
    /// </summary>
    public const string LoadingTipServerUnreachable = "loading.tip_server_unreachable";
    public const string LoadingTipClockOff = "loading.tip_clock_off";
    public const string LoadingTipAppSecret = "loading.tip_app_secret";
    public const string StartupServerFailedOffline = "startup.server_failed_offline";
    public const string StartupNoAppSecretOffline = "startup.no_app_secret_offline";
    public const string GoogleLoginNotNow = "login.not_now";
    public const string AccountNotSignedIn = "account.not_signed_in";
    /// <summary>
    /// Carries "{0}" for the account's name or address, while AccountSignedIn is the plain wording
    /// for when there is nothing to insert. AccountNotSignedIn covers the state with no account.
    /// </summary>
    public const string AccountSignedInAs = "account.signed_in_as";
    public const string AccountSwitch = "account.switch";
    public const string AccountSignIn = "account.sign_in";
    public const string AccountSignedIn = "account.signed_in";
    /// <summary>
    /// Shows the same word as CloudSaveOffline but has its own key, so the account line and the
    /// sync line can be reworded independently.
    /// </summary>
    public const string AccountOffline = "account.offline";
    public const string AccountBusy = "account.busy";
    public const string AccountResetFailed = "account.reset_failed";
    public const string ChooserTitle = "chooser.title";
    public const string ChooserBadge = "chooser.badge";
    public const string ChooserExplanation = "chooser.explanation";
    public const string ChooserUseAnother = "chooser.use_another";
    public const string ChooserCancel = "chooser.cancel";
    public const string ChooserLoading = "chooser.loading";
    /// <summary>
    /// Its text tells the player to "Use another account", which is the wording of the
    /// ChooserUseAnother button. Change both together, or the instruction will name a button that
    /// isn't there.
    /// </summary>
    public const string ChooserNoAccounts = "chooser.no_accounts";
    /// <summary>
    /// Contains "{0}" in the middle of the sentence: a value of "Ana" gives "Signing in as Ana...".
    /// </summary>
    public const string ChooserSigningIn = "chooser.signing_in";
    public const string ChooserNameLabel = "chooser.name_label";
    public const string ChooserNamePlaceholder = "chooser.name_placeholder";
    public const string ChooserEmailLabel = "chooser.email_label";
    public const string ChooserEmailPlaceholder = "chooser.email_placeholder";
    public const string ChooserContinue = "chooser.continue";
    public const string ChooserBack = "chooser.back";
    public const string ChooserNameRequired = "chooser.name_required";
    public const string ChooserEmailInvalid = "chooser.email_invalid";

    // Sign-in through the system browser.
    public const string BrowserWaiting = "login.browser_waiting";
    /// <summary>
    /// BrowserWaiting tells the player to "press Cancel", so this label and that sentence have to
    /// keep the same word.
    /// </summary>
    public const string BrowserCancel = "login.browser_cancel";
    public const string BrowserTimedOut = "login.browser_timed_out";
    public const string BrowserRefused = "login.browser_refused";
    public const string BrowserUnreachable = "login.browser_unreachable";

    // Live operations: a banned account's sign-in, and a reward an operator granted.
    public const string PlayerBanned = "login.banned";
    public const string PlayerBannedTitle = "login.banned_title";
    /// <summary>
    /// A lead-in for the granted reward, which is to be appended after its closing colon and space.
    /// </summary>
    public const string OperatorGrantReceived = "grant.received";
}

/// <summary>
/// Every text the online layer shows to the player. One language; the table is fixed. Named texts below serve
/// where a lookup yields an empty text, or are used directly.
/// </summary>
public static class TavloOnlineText
{
    /// <summary>
    /// Equals the table text of LoadingStatusInitializing, not that of LoadingDefaultStatus, which
    /// is "Preparing". Most of these constants repeat a table text as a separate literal, so
    /// rewording one means editing its entry in Texts too, or the player sees different wording
    /// depending on which route supplied it.
    /// </summary>
    public const string LoadingPreparing = "Initializing...";
    public const string LoadingLegal = "Fetching the latest terms...";
    public const string LoadingBilling = "Preparing online services...";
    public const string LoadingCloudSave = "Syncing account data...";
    public const string LoadingRecovery = "Finalizing startup...";
    public const string LoadingReady = "Entering game...";
    public const string LoadingFailed = "Connection failed. Please check your network and try again.";
    public const string LoadingErrorTitle = "Connection failed. Please try again.";
    /// <summary>
    /// The same sentence is the table text of AccountBusy, written out twice. This one is reached
    /// as a constant, with no key of its own.
    /// </summary>
    public const string LoadingErrorTip = "Network or login status is abnormal. Please check and try again.";
    public const string Retry = "Retry";
    public const string Quit = "Exit";
    public const string AgreeRequired = "Please agree to the terms before continuing";
    public const string LoginCancelled = "Login canceled.";
    public const string LoginFailed = "Login failed. Please check your account or network.";
    public const string LoginSuccess = "Login successful, continuing...";
    public const string PurchaseProcessing = "Processing payment...";
    /// <summary>
    /// There is no key for this text, so it is used directly. It announces delivered items, unlike
    /// PurchaseRewardPending, where payment has arrived but the items have not.
    /// </summary>
    public const string PurchaseSuccess = "All set! Your items are ready.";
    public const string PurchaseCancelled = "Payment canceled.";
    public const string PurchaseFailed = "Unable to start payment.";
    public const string PurchasePendingRecovery = "Payment pending. Items arrive once it's paid.";
    public const string PurchaseRewardPending = "Payment received. Your items will arrive shortly.";
    public const string RecoveryCompleted = "Your previous items are ready.";
    /// <summary>
    /// This name also exists in TavloOnlineTextKey, where it holds the key "gift_code.prompt"; here
    /// it holds the finished text. Showing the key constant directly would put the dotted string on
    /// screen, while passing this text to Get returns it unchanged because it is no known key. The
    /// next four constants share names with keys in the same way.
    /// </summary>
    public const string GiftCodePrompt = "Enter redeem code:";
    public const string GiftCodeClaim = "Use Code";
    public const string GiftCodeClose = "Close";
    public const string GiftCodeRedeemed = "Redeemed successfully: ";
    public const string GiftCodeScreenUnavailable = "This feature isn't available right now.";
    public const string GiftCodeEmpty = "Please enter a redeem code";
    public const string GiftCodeProcessing = "Checking code...";
    public const string GiftCodeFailedRetry = "Redeem failed. Please try again later";
    public const string GiftCodeInvalidReward = "Redeem failed. Reward configuration is invalid";
    /// <summary>
    /// Goes between reward names after a lead-in, so two rewards read "Redeemed successfully: Coin,
    /// Hammer". The lead-in brings its own trailing space, so no separator is needed before the
    /// first name.
    /// </summary>
    public const string GiftCodeRewardSeparator = ", ";

    // Purchases on the desktop store: the purchase sheet and the restore and recovery notices.
    public const string PurchaseSheetHeading = "Confirm purchase";
    public const string PurchaseSheetTestNotice = "Test purchase: the sandbox store charges nothing.";
    /// <summary>
    /// Ends in a space so that the account can be appended directly. It has no "{0}", so the
    /// two-argument Get would leave the account out.
    /// </summary>
    public const string PurchaseSheetAccountPrefix = "Account: ";
    public const string PurchaseSheetBuy = "Buy";
    public const string PurchaseSheetPayLater = "Pay later";
    public const string PurchaseSheetCancel = "Cancel";
    /// <summary>
    /// Explains the "Pay later" button by quoting its label, so it has to be reworded along with
    /// PurchaseSheetPayLater.
    /// </summary>
    public const string PurchaseSheetFooter = "Pay later leaves the purchase pending until the store completes it.";
    public const string RestoreNeedsSession = "Please continue before restoring your purchases.";
    /// <summary>
    /// Close in meaning to RecoveryQueryFailed, but only that one has a counterpart in the table.
    /// This text is reachable through the constant alone.
    /// </summary>
    public const string RestoreUnavailable = "Your previous items can't be checked right now. Please try again later.";
    public const string RestoreBusy = "Please wait for the current request to finish.";
    public const string RestoreChecking = "Checking your previous items...";
    public const string RecoveryQueryFailed = "We couldn't check previous purchases just now. Please try again later.";
    public const string RecoveryPending = "Some items are still being checked. They will appear automatically.";
    public const string RecoveryNone = "There are no previous purchases to restore.";
    // A one-time pack the account owns already: refused before paying, or its second payment refunded.
    public const string PurchaseAlreadyOwned = "You already own this pack.";
    /// <summary>
    /// The table refers to this constant and to PurchaseAlreadyOwned by name where other entries
    /// repeat the literal, so an edit here changes the looked-up text as well.
    /// </summary>
    public const string PurchaseAlreadyOwnedRefunded = "You already own this pack. This payment has been refunded.";
    public const string ShopOwnedLabel = "Owned";

    /// <summary>
    /// Ordinal comparison makes keys match character for character, regardless of the system's
    /// language. The entries are set through the indexer, so a key listed twice would not throw:
    /// the later text would silently replace the earlier one. Nothing here writes to the dictionary
    /// after it is built, so lookups from several threads need no lock.
    /// </summary>
    private static readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal)
    {
        [TavloOnlineTextKey.LoadingDefaultStatus] = "Preparing",
        [TavloOnlineTextKey.LoadingStatusInitializing] = "Initializing...",
        [TavloOnlineTextKey.LoadingStatusCheckingGoogle] = "Checking Google sign-in...",
        [TavloOnlineTextKey.LoadingStatusFetchingLegal] = "Fetching the latest terms...",
        [TavloOnlineTextKey.LoadingStatusVerifyingLogin] = "Verifying login...",
        [TavloOnlineTextKey.LoadingStatusPreparingServices] = "Preparing online services...",
        [TavloOnlineTextKey.LoadingStatusSyncingAccount] = "Syncing account data...",
        [TavloOnlineTextKey.LoadingStatusFinalizing] = "Finalizing startup...",
        [TavloOnlineTextKey.LoadingStatusEnteringGame] = "Entering game...",
        [TavloOnlineTextKey.LoadingErrorMessage] = "Connection failed. Please check your network and try again.",
        [TavloOnlineTextKey.GoogleLoginTitle] = "Sign in",
        [TavloOnlineTextKey.GoogleLoginDescription] = "",
        [TavloOnlineTextKey.GoogleLoginButton] = "Continue with Google",
        [TavloOnlineTextKey.GoogleLoginAgreementPrefix] = "I agree to",
        [TavloOnlineTextKey.GoogleLoginAgreementConnector] = "and",
        [TavloOnlineTextKey.GoogleLoginTapToClose] = "Tap to close",
        [TavloOnlineTextKey.GoogleLoginTermsTitle] = "Terms of Service",
        [TavloOnlineTextKey.GoogleLoginPrivacyTitle] = "Privacy Policy",
        [TavloOnlineTextKey.GoogleLoginAgreementRequired] = "Please agree to the terms before continuing",
        [TavloOnlineTextKey.GoogleLoginStatusOpening] = "Opening Google sign-in...",
        [TavloOnlineTextKey.GoogleLoginLegalFailed] = "Loading failed. Please check your network or contact customer support.",
        [TavloOnlineTextKey.GoogleLoginStatusPrompt] = "Continue to sign in.",
        [TavloOnlineTextKey.GoogleLoginStatusCanceled] = "Login canceled.",
        [TavloOnlineTextKey.GoogleLoginStatusFailed] = "Login failed. Please check your account or network.",
        [TavloOnlineTextKey.GoogleLoginStatusSuccess] = "Login successful, continuing...",
        [TavloOnlineTextKey.PaymentProcessing] = "Processing payment...",
        [TavloOnlineTextKey.PaymentCanceled] = "Payment canceled.",
        [TavloOnlineTextKey.PurchaseStartFailed] = "Unable to start payment.",
        [TavloOnlineTextKey.PaymentPendingRecovery] = "Payment pending. Items arrive once it's paid.",
        [TavloOnlineTextKey.PaymentRewardPending] = "Payment received. Your items will arrive shortly.",
        [TavloOnlineTextKey.PaymentRecoveryQueryFailed] = "We couldn't check previous purchases just now. Please try again later.",
        [TavloOnlineTextKey.PaymentRecoveryPending] = "Some items are still being checked. They will appear automatically.",
        [TavloOnlineTextKey.PaymentRecoveryCompleted] = "Your previous items are ready.",
        [TavloOnlineTextKey.PaymentAlreadyOwned] = PurchaseAlreadyOwned,
        [TavloOnlineTextKey.PaymentAlreadyOwnedRefunded] = PurchaseAlreadyOwnedRefunded,
        [TavloOnlineTextKey.PaymentRecoveryNone] = "There are no previous purchases to restore.",
        [TavloOnlineTextKey.GiftCodePrompt] = "Enter redeem code:",
        [TavloOnlineTextKey.GiftCodeClaim] = "Use Code",
        [TavloOnlineTextKey.GiftCodeClose] = "Close",
        [TavloOnlineTextKey.GiftCodeRedeemed] = "Redeemed successfully: ",
        [TavloOnlineTextKey.GiftCodeScreenUnavailable] = "This feature isn't available right now.",
        [TavloOnlineTextKey.CloudSaveOffline] = "Offline",
        [TavloOnlineTextKey.CloudSaveNotSynced] = "Not synced yet",
        [TavloOnlineTextKey.CloudSaveSyncedJustNow] = "Synced just now",
        [TavloOnlineTextKey.CloudSaveSyncedMinutesAgo] = "Synced {0} min ago",
        [TavloOnlineTextKey.CloudSaveSyncedHoursAgo] = "Synced {0} h ago",
        [TavloOnlineTextKey.CloudSaveSyncedDaysAgo] = "Synced {0} d ago",
        [TavloOnlineTextKey.GiftCodeInvalid] = "This code doesn't exist. Please check it and try again.",
        [TavloOnlineTextKey.GiftCodeExpired] = "This code has expired.",
        [TavloOnlineTextKey.GiftCodeAlreadyRedeemed] = "This code has already been used on your account.",
        [TavloOnlineTextKey.GiftCodeExhausted] = "This code has been used up.",
        [TavloOnlineTextKey.GiftCodeTooManyAttempts] = "Too many wrong codes. Please wait a few minutes and try again.",
        [TavloOnlineTextKey.GiftCodeNetworkFailed] = "Couldn't reach the server. Please check your connection and try again.",
        [TavloOnlineTextKey.GiftCodeSlowDown] = "Too many tries at once. Please wait a moment and try again.",
        [TavloOnlineTextKey.GiftCodeNotReady] = "Please try again when the game has finished loading.",
        [TavloOnlineTextKey.GiftCodePendingApplied] = "Your earlier gift-code rewards have arrived: ",
        [TavloOnlineTextKey.PlayerBanned] = "This account has been suspended. If you think this is a mistake, please contact support.",
        [TavloOnlineTextKey.PlayerBannedTitle] = "Account suspended",
        [TavloOnlineTextKey.OperatorGrantReceived] = "A gift from the team has arrived: ",
        [TavloOnlineTextKey.LoadingPlayOffline] = "Play offline",
        [TavloOnlineTextKey.LoadingTipServerUnreachable] = "The game server at {0} cannot be reached.",
        [TavloOnlineTextKey.LoadingTipClockOff] = "The server refused the request: this computer's clock is off. Set the clock and try again.",
        [TavloOnlineTextKey.LoadingTipAppSecret] = "The server refused the request: the app id or app secret does not match the server's.",
        [TavloOnlineTextKey.StartupServerFailedOffline] = "The game server could not start, so you are playing offline.",
        [TavloOnlineTextKey.StartupNoAppSecretOffline] = "No app secret is set for the game server, so you are playing offline.",
        [TavloOnlineTextKey.GoogleLoginNotNow] = "Not now",
        [TavloOnlineTextKey.AccountNotSignedIn] = "Not signed in",
        [TavloOnlineTextKey.AccountSignedInAs] = "Signed in as {0}",
        [TavloOnlineTextKey.AccountSwitch] = "Switch account",
        [TavloOnlineTextKey.AccountSignIn] = "Sign in",
        [TavloOnlineTextKey.AccountSignedIn] = "Signed in",
        [TavloOnlineTextKey.AccountOffline] = "Offline",
        [TavloOnlineTextKey.AccountBusy] = "Network or login status is abnormal. Please check and try again.",
        [TavloOnlineTextKey.AccountResetFailed] = "We couldn't update your account right now. Please try again.",
        [TavloOnlineTextKey.ChooserTitle] = "Choose an account",
        [TavloOnlineTextKey.ChooserBadge] = "TEST SIGN-IN",
        [TavloOnlineTextKey.ChooserExplanation] = "Sandbox accounts of the game server. No real account or password is used.",
        [TavloOnlineTextKey.ChooserUseAnother] = "Use another account",
        [TavloOnlineTextKey.ChooserCancel] = "Cancel",
        [TavloOnlineTextKey.ChooserLoading] = "Loading accounts...",
        [TavloOnlineTextKey.ChooserNoAccounts] = "No accounts yet. Use another account to make one.",
        [TavloOnlineTextKey.ChooserSigningIn] = "Signing in as {0}...",
        [TavloOnlineTextKey.ChooserNameLabel] = "Name",
        [TavloOnlineTextKey.ChooserNamePlaceholder] = "Your name",
        [TavloOnlineTextKey.ChooserEmailLabel] = "E-mail",
        [TavloOnlineTextKey.ChooserEmailPlaceholder] = "name@example.com",
        [TavloOnlineTextKey.ChooserContinue] = "Continue",
        [TavloOnlineTextKey.ChooserBack] = "Back",
        [TavloOnlineTextKey.ChooserNameRequired] = "Enter a name.",
        [TavloOnlineTextKey.ChooserEmailInvalid] = "Enter an e-mail address such as name@example.com.",
        [TavloOnlineTextKey.BrowserWaiting] = "Your browser has been opened. Sign in there, or press Cancel.",
        [TavloOnlineTextKey.BrowserCancel] = "Cancel",
        [TavloOnlineTextKey.BrowserTimedOut] = "The sign-in in the browser did not finish in time. Please try again.",
        [TavloOnlineTextKey.BrowserRefused] = "The answer from the sign-in page could not be trusted. Please try again.",
        [TavloOnlineTextKey.BrowserUnreachable] = "The sign-in service cannot be reached. Please check your network and try again.",
    };

    /// <summary>
    /// Position decides meaning: id 1 is index 0 and id 5 is index 4, so reordering would rename
    /// existing rewards. GetRewardName takes its upper bound from the array's length, so a name
    /// appended at the end becomes id 6 with no other change. Until then 0, 6 and negative ids give
    /// "Reward".
    /// </summary>
    private static readonly string[] RewardNames = ["Coin", "Hammer", "Move", "Shuffle", "Infinite Lives"];

    /// <summary>
    /// The text of <paramref name="key"/>: "" for an absent or empty key, the table text (which may be empty) for a
    /// known key, and the key itself for any other key. Exact, case-sensitive lookup.
    /// </summary>
    public static string Get(string? key)
    {
        // Has to come before the lookup, because TryGetValue throws on a null key. The
        // two-argument Get relies on it too: with no key it does its replacement on "" and returns
        // "".
        if (string.IsNullOrEmpty(key)) return "";
        // Success is judged by whether the key exists, not by whether its text has content, so
        // "login.description" yields "". "login.title" yields "Sign in", while "Login.Title"
        // differs in case and comes back as it was given. Echoing an unknown key also lets
        // ready-made text pass through unchanged.
        return Texts.TryGetValue(key, out var text) ? text : key;
    }

    /// <summary>The text of <paramref name="key"/> with its "{0}" replaced by <paramref name="value"/>.</summary>
    public static string Get(string? key, string value) => Get(key).Replace("{0}", value, StringComparison.Ordinal);

    /// <summary>Display name of a reward id (1 Coin … 5 Infinite Lives); "Reward" for any other id.</summary>
    public static string GetRewardName(int itemId) =>
        itemId >= 1 && itemId <= RewardNames.Length ? RewardNames[itemId - 1] : "Reward";
}
