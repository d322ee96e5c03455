/*
 * Builds and owns the services of one server instance. The constructor settles the data folder and
 * secrets first, then opens the database, then creates the services in dependency order on one
 * shared Database and Clock. Whether other instances share the database steers much of it: sharing
 * rules out generated secrets and the save cache, and selects another save writer. Failed checks
 * throw out of Create, so the caller gets no instance. Dispose takes the parts down again, with
 * pending saves ahead of the database they are written to.
 */
using Tavlo.Server.Auth;
using Tavlo.Server.Commerce;
using Tavlo.Server.Data;
using Tavlo.Server.GameData;
using Tavlo.Server.GiftCodes;
using Tavlo.Server.Legal;
using Tavlo.Server.Operator;
using Tavlo.Server.Protocol;
using Tavlo.Server.Sandbox;

namespace Tavlo.Server;

/// <summary>Everything a running server holds: settings with their secrets, the database and the services.</summary>
internal sealed class ServerCore : IDisposable
{
    public const string DatabaseFileName = "tavlo.db";
    /// <summary>
    /// Changing one of these secret file names makes the next start of an unshared server generate
    /// a new secret beside the old file, unless the settings supply one.
    /// </summary>
    public const string AppSecretFileName = "app-secret";
    public const string SessionKeyFileName = "session-key";
    public const string SignInKeyFileName = "sandbox-signin-key.pem";

    /// <summary>
    /// Stays null unless a key URL or trusted issuers are configured; one client then serves both.
    /// </summary>
    private readonly HttpClient? jwksClient;
    /// <summary>
    /// Kept in a field, although GameData does the saving, because Dispose has to flush it.
    /// </summary>
    private readonly ISaveWriter saves;

    // The options arrive checked by TavloServerOptionsValidator; what is checked here is what only reading the files shows.
    private ServerCore(TavloServerOptions options, ILoggerFactory loggers, bool requestLogScopes)
    {
        RequestLogScopes = requestLogScopes;
        Clock = options.TimeProvider ?? TimeProvider.System;
        // Made absolute so that a later change of the working directory cannot move the files.
        DataDir = Path.GetFullPath(options.DataDir ?? TavloServerOptions.DefaultDataDir());
        SecretFiles.EnsureDataDirectory(DataDir);
        var logger = loggers.CreateLogger("Tavlo.Server");

        AppId = options.AppId;
        WebClientId = options.WebClientId;
        Issuer = options.Issuer;
        // Instances that share a database must share their secrets too: generated ones would differ.
        var shared = DatabaseFactory.ProviderOf(options.Database) == DatabaseProvider.Postgres;
        // The numbers are the random bytes used when generating and the fewest characters accepted
        // from a file: 24 and 16 here, 32 and 32 for the session key.
        AppSecret = Secret(options.AppSecret, options.AppSecretFile, "Tavlo:AppSecret", AppSecretFileName, "an app secret", 24, 16, shared, logger);
        var sessionKey = Secret(options.SessionKey, options.SessionKeyFile, "Tavlo:SessionKey", SessionKeyFileName, "a session key", 32, 32, shared, logger);
        string? signInKeyPath = options.SandboxSigningKeyFile;
        if (signInKeyPath is not null && shared && !File.Exists(signInKeyPath))
            throw new InvalidOperationException(
                $"Tavlo:SandboxSigningKeyFile names {signInKeyPath}, which does not exist. Instances that share a database do not generate it "
                + "(two starting at once would make two): create it once, for example with "
                + "\"openssl genpkey -algorithm RSA -pkeyopt rsa_keygen_bits:2048 -out FILE\", and give every instance the same file.");
        // The path stays null only with a shared database, the sandbox off, and a key URL or
        // trusted issuers set. SandboxSignIn then makes a key that lives in this process only. An
        // unshared server uses a file in the data folder, so its key survives restarts.
        if (signInKeyPath is null)
        {
            if (!shared)
                signInKeyPath = Path.Combine(DataDir, SignInKeyFileName);
            else if (options.EnableSandbox || (string.IsNullOrEmpty(options.JwksUrl) && options.TrustedIssuers.Count == 0))
                throw new InvalidOperationException(
                    "With a shared database every instance needs the same sign-in key: set Tavlo:SandboxSigningKeyFile, "
                    + "or turn the sandbox off and set Tavlo:JwksUrl to the sign-in provider's keys.");
        }

        // The documents are read and hashed while the database opens: both are on the start-up's critical path.
        var legal = Task.Run(() => new LegalDocuments(DataDir));
        Database = DatabaseFactory.Open(options.Database, DataDir);
        UnreachableDatabase = new UnreachableDatabaseLog(logger, Clock);
        Signature = new RequestSignature(AppId, AppSecret, Clock);
        // Waits for the background read, since AuthService below needs the documents. GetResult
        // rethrows the original exception, not an AggregateException.
        Legal = legal.GetAwaiter().GetResult();
        SignIn = new SandboxSignIn(Database, signInKeyPath, Issuer, Clock);
        Store = new SandboxStore(Database, Clock);

        ISigningKeySource keys;
        // Without a key URL, tokens of the own issuer are checked in process against the public
        // half of the sandbox key, so the server makes no HTTP call to itself.
        if (string.IsNullOrEmpty(options.JwksUrl))
        {
            keys = new FixedKeySource(SignIn.KeyId, SignIn.PublicKey);
        }
        else
        {
            jwksClient = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            keys = new JwksKeySource(jwksClient, options.JwksUrl, Clock);
        }
        var sessions = new SessionTokens(System.Text.Encoding.UTF8.GetBytes(sessionKey), options.SessionLifetimeSeconds, Clock);
        // Reuses the client made for the key URL, if there is one.
        if (options.TrustedIssuers.Count > 0)
            jwksClient ??= new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var issuers = TrustedIssuer.Build(TrustedIssuer.Own(Issuer, WebClientId, keys), options.TrustedIssuers, jwksClient, Clock);
        // The BlockedPlayers object made here is also handed to TavloOperator below, so both work
        // on the same one; Auth must therefore be built before Operator.
        Auth = new AuthService(Database, new IdTokenValidator(issuers, Clock, logger), sessions, Legal, Clock, logger)
        {
            Blocked = new BlockedPlayers(Database, logger),
            Revoked = new RevokedSessions(Database, Clock, logger),
        };
        // Must come before Recharge, which takes Checkout.Store.
        Checkout = CheckoutSetup.Create(options.Checkout, options.EnableSandbox, Database, Clock, logger);
        Recharge = new RechargeService(Database, Store, Checkout.Store, options.MaxOpenOrdersPerUser, Clock, logger);
        // Another instance may change a save at any moment: the cache serves only a database of our own.
        var saveCache = Database.SharedWithOtherInstances ? null : new SaveCache(maxChars: 32L * 1024 * 1024);
        // Writer and cache are chosen by the same test. On an unshared database the batcher and
        // GameDataService get the same SaveCache, limited to 33,554,432 characters, so they must
        // not be given separate ones.
        saves = Database.SharedWithOtherInstances
            ? new SharedSaveWriter(Database, options.MaxSaveKeysPerUser, logger)
            : new SaveBatcher(Database, saveCache, options.MaxSaveKeysPerUser, logger);
        GameData = new GameDataService(Database, saves, saveCache, options.MaxSaveValueBytes, Clock);
        GiftCodes = new GiftCodeService(Database, Clock, logger, options.MaxGiftCodeFailures, options.GiftCodeFailureWindowSeconds);
        Operator = new TavloOperator(Database, GiftCodes, Store, Clock, Auth.Blocked);
        EnableSandbox = options.EnableSandbox;
        if (EnableSandbox)
            logger.LogWarning("SANDBOX IS ON: anyone who can reach this server can mint sign-in tokens for any account; "
                + "keep it on loopback, and set Tavlo:EnableSandbox=false on a server others can reach");
    }

    // A value given in the settings was measured by the validator; one read from a file is measured here.
    private string Secret(string? value, string? file, string setting, string fileName, string what, int randomBytes, int minLength, bool shared, ILogger logger)
    {
        // A value from the settings wins over a file, and a file over generating. The value
        // returns without the length check below.
        if (value is not null)
            return value;
        // Generating is the only choice left here, and each instance would generate a different
        // secret.
        if (shared && file is null)
            throw new InvalidOperationException($"With a shared database every instance needs the same {setting}: set it, or {setting}File.");
        var read = file is not null ? SecretFiles.ReadRequired(file, setting + "File") : ReadOrCreateSecret(fileName, what, randomBytes, logger);
        // Counts characters, not bytes: an app secret file with 15 is refused, one with 16 passes.
        // The message names the default path when no file was set.
        if (read.Length < minLength)
            throw new InvalidOperationException($"{setting}File: {file ?? Path.Combine(DataDir, fileName)} must hold at least {minLength} characters.");
        return read;
    }

    /// <summary>
    /// Generates only when the file is missing, so a restart reads the same secret back and session
    /// tokens signed earlier can still be verified.
    /// </summary>
    private string ReadOrCreateSecret(string fileName, string what, int randomBytes, ILogger logger)
    {
        var path = Path.Combine(DataDir, fileName);
        var value = SecretFiles.ReadOrCreate(path, () => SecretFiles.NewRandomText(randomBytes), out var created);
        // Only where it is kept, never the value.
        if (created)
            logger.LogInformation("Generated {What}, kept in {Path}", what, path);
        return value;
    }

    /// <summary>
    /// Blocks while files are read and the database opens. Settings that need a shared secret but
    /// lack it surface here as InvalidOperationException.
    /// </summary>
    public static ServerCore Create(TavloServerOptions options, ILoggerFactory loggers, bool requestLogScopes = false) => new(options, loggers, requestLogScopes);

    /// <summary>Whether each game request opens a log scope with its request id and player id.</summary>
    public bool RequestLogScopes { get; }

    public TimeProvider Clock { get; }
    public string DataDir { get; }
    public string AppId { get; }
    public string AppSecret { get; }
    public string WebClientId { get; }
    public string Issuer { get; }
    public bool EnableSandbox { get; }
    /// <summary>
    /// Owned here and used by nearly all the services, so none of them may outlive this object.
    /// </summary>
    public Database Database { get; }

    /// <summary>Where requests that failed because the database cannot be reached are counted and logged.</summary>
    public UnreachableDatabaseLog UnreachableDatabase { get; }
    public RequestSignature Signature { get; }
    public LegalDocuments Legal { get; }
    /// <summary>
    /// Built even when EnableSandbox is false, as is Store: the key source may need its public key,
    /// and Recharge and Operator take Store.
    /// </summary>
    public SandboxSignIn SignIn { get; }
    public SandboxStore Store { get; }
    public AuthService Auth { get; }
    public RechargeService Recharge { get; }
    public CheckoutSetup Checkout { get; }
    public GameDataService GameData { get; }
    public GiftCodeService GiftCodes { get; }
    public TavloOperator Operator { get; }

    /// <summary>Largest request body of a game request: a save value may grow sixfold when escaped in JSON.</summary>
    public long MaxRequestBodyBytes => Math.Max(64 * 1024, (long)GameData.MaxValueBytes * 6 + 16 * 1024);

    /// <summary>
    /// Blocks the calling thread until the last saves are written, because IDisposable has no
    /// asynchronous form.
    /// </summary>
    public void Dispose()
    {
        // Saves already accepted are written before the database closes.
        saves.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // Releases the signing key, after which IssueToken throws; requests must have ended by
        // now.
        SignIn.Dispose();
        Database.Dispose();
        UnreachableDatabase.Dispose();
        jwksClient?.Dispose();
        Checkout.Dispose();
    }
}
