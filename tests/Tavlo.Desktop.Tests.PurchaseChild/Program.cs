using System.Text.Json;
using Orvane.Online;
using Tavlo.Desktop.Tests.PurchaseChild;
using Tavlo.Engine.Storage;
using Tavlo.Game.Puzzle;

// The real start-up flow of the desktop, signed in silently, then the purchase or the restore.
// Usage: child <buy|start|restore> --server URL --app-id ID --web-client-id ID --account ACCOUNT --profile DIR
//        --assets DIR [--product KEY] [--answer buy|later|cancel] [--checkout-opened FILE]; the app secret comes from
//        TAVLO_TEST_APP_SECRET. With --checkout-opened the purchase is a web checkout and the test answers on its page.
// Prints one JSON line with the outcome. The fault point in TAVLO_FAULT_POINT (if any) kills it on the way.
var mode = args.Length > 0 ? args[0] : "start";
string Arg(string name, string fallback = "")
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

var settings = new CommerceSettings(Arg("--server"), Arg("--app-id"), Environment.GetEnvironmentVariable("TAVLO_TEST_APP_SECRET") ?? "",
    Arg("--web-client-id"), Arg("--account"))
{
    CheckoutOpenedFile = Arg("--checkout-opened") is { Length: > 0 } opened ? opened : null,
};
var profile = Arg("--profile");
Directory.CreateDirectory(profile);
var prefs = new FilePreferences(Path.Combine(profile, "prefs.json"));
var secrets = new FileSecretStore(Path.Combine(profile, "secrets"));
using var game = new BootstrapCommerceGame(settings, prefs, secrets, Arg("--assets"));
// The stored balance before anything of this run (a reward recovered at start-up comes after it).
var startCoins = prefs.GetInt(GameManager.FirstGameKey, 0) != 0 ? prefs.GetInt(GameManager.CoinKey, 0) : 50;
game.StartUp();
string restoreMessage = "";
if (mode == "buy")
{
    game.Sheet.AutoAnswer = Arg("--answer", "buy") switch
    {
        "later" => PurchaseSheetChoice.PayLater,
        "cancel" => PurchaseSheetChoice.Cancel,
        _ => PurchaseSheetChoice.Buy,
    };
    game.Sheet.AutoAnswerDelayFrames = int.Parse(Arg("--sheet-frames", "5"), System.Globalization.CultureInfo.InvariantCulture);
    var definition = RechargeProductCatalog.Instance.GetProductByKey(Arg("--product", "coin_150"));
    GoogleSdkRuntime.StartPurchase(definition);
    game.Until(() => !game.Commerce.Purchases.IsRunning, 90);
    // The retry sequence after an unsettled submit runs up to 3 s.
    var settle = DateTime.UtcNow.AddSeconds(double.Parse(Arg("--settle", "0.5"), System.Globalization.CultureInfo.InvariantCulture));
    game.Until(() => DateTime.UtcNow > settle, 60);
    // The upload of the cloud copy after the grant ends before the program does, as when the player quits.
    game.Until(() => game.Flow.World.CloudSaveService() is not { IsBusy: true }, 30);
}
else if (mode == "restore")
{
    bool? done = null;
    GoogleSdkRuntime.RestorePurchases((ok, message) => { done = ok; restoreMessage = message; });
    game.Until(() => done != null, 60);
}
var (created, pending) = game.Commerce.Recovery.CountForCurrentUser();
Console.WriteLine(JsonSerializer.Serialize(new
{
    coins = game.Game.coinValue,
    startCoins,
    created,
    pending,
    toasts = game.Toasts,
    startup = game.StartupSteps,
    restore = restoreMessage,
}));
