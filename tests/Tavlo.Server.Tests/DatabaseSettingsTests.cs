using Microsoft.Extensions.Configuration;
using Npgsql;
using Tavlo.Server.Data;

namespace Tavlo.Server.Tests;

/// <summary>Which database the settings name, and what a shared database needs before it starts.</summary>
public sealed class DatabaseSettingsTests : IDisposable
{
    private readonly string dataDir = TestServer.NewDataDir();

    public void Dispose() => TestServer.TryDelete(dataDir);

    [Theory]
    [InlineData(null, null, "Sqlite")]
    [InlineData("postgres", "Host=db;Database=tavlo", "Postgres")]
    [InlineData("PostgreSQL", "Host=db", "Postgres")]
    [InlineData("sqlite", null, "Sqlite")]
    [InlineData(null, "Host=db;Port=5433;Database=tavlo;Username=u;Password=p", "Postgres")]
    [InlineData(null, "postgres://u:p@db:5433/tavlo", "Postgres")]
    [InlineData(null, "Data Source=/var/lib/tavlo/game.db", "Sqlite")]
    public void The_provider_is_the_setting_or_what_the_connection_string_names(string? provider, string? connectionString, string expected) =>
        Assert.Equal(Enum.Parse<DatabaseProvider>(expected), DatabaseFactory.ProviderOf(new DatabaseOptions { Provider = provider, ConnectionString = connectionString }));

    [Theory]
    [InlineData("mysql", null)]
    [InlineData(null, "Endpoint=somewhere")]
    public void An_unknown_provider_or_connection_string_stops_the_start(string? provider, string? connectionString) =>
        Assert.Throws<InvalidOperationException>(() => DatabaseFactory.ProviderOf(new DatabaseOptions { Provider = provider, ConnectionString = connectionString }));

    [Theory]
    [InlineData("MaxSaveValueBytes", "64k", "Tavlo:MaxSaveValueBytes must be a whole number, not '64k'.")]
    [InlineData("SessionLifetimeSeconds", "1.5", "Tavlo:SessionLifetimeSeconds must be a whole number, not '1.5'.")]
    [InlineData("EnableSandbox", "yes", "Tavlo:EnableSandbox must be true or false, not 'yes'.")]
    public void A_mistyped_setting_is_refused_rather_than_replaced_by_its_default(string name, string value, string refusal)
    {
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["Tavlo:" + name] = value })
            .Build();
        Assert.Equal(refusal, Assert.Throws<InvalidOperationException>(() => TavloServerOptions.FromConfiguration(configuration)).Message);
    }

    [Fact]
    public void Settings_that_are_well_formed_are_read()
    {
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["Tavlo:EnableSandbox"] = "True", ["Tavlo:MaxGiftCodeFailures"] = " 12 " })
            .Build();
        var options = TavloServerOptions.FromConfiguration(configuration);
        Assert.True(options.EnableSandbox);
        Assert.Equal(12, options.MaxGiftCodeFailures);
        Assert.Equal(new TavloServerOptions().MaxSaveValueBytes, options.MaxSaveValueBytes);
    }

    [Theory]
    [InlineData("MaxSaveValueByte", "Tavlo:MaxSaveValueByte is not a setting; the nearest one is Tavlo:MaxSaveValueBytes.")]
    [InlineData("limits:SignInPerMinut", "Tavlo:limits:SignInPerMinut is not a setting; the nearest one is Tavlo:Limits:SignInPerMinute.")]
    [InlineData("SignInBurst", "Tavlo:SignInBurst is not a setting; the nearest one is Tavlo:Limits:SignInBurst.")]
    [InlineData("Database:ConnectionStrng", "Tavlo:Database:ConnectionStrng is not a setting; the nearest one is Tavlo:Database:ConnectionString.")]
    [InlineData("TrustedIssuers:2:Audience:0", "Tavlo:TrustedIssuers:2:Audience is not a setting; the nearest one is Tavlo:TrustedIssuers:2:Audiences.")]
    [InlineData("AppId:Extra", "Tavlo:AppId:Extra is not a setting: Tavlo:AppId takes one value.")]
    // The embedded server's own members are not settings of the program.
    [InlineData("Port", "Tavlo:Port is not a setting; the nearest one is Tavlo:Metrics:Port.")]
    public void A_key_that_names_no_setting_is_refused_with_the_nearest_one(string key, string refusal)
    {
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["Tavlo:TrustedIssuers:2:Issuer"] = "https://a.example", ["Tavlo:" + key] = "1" })
            .Build();
        Assert.Equal(refusal, Assert.Throws<InvalidOperationException>(() => TavloServerOptions.FromConfiguration(configuration)).Message);
    }

    [Fact]
    public void Environment_forms_of_the_settings_are_read_in_any_letter_case_and_blank_ones_keep_their_default()
    {
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["TAVLO:APPID"] = " env-app ",
                ["Tavlo:WebClientId"] = "  ",
                ["Tavlo:Limits:TrustedProxies"] = "127.0.0.1, 10.0.0.0/24",
                ["Tavlo:Limits:TrustedProxies:0"] = "192.168.1.1",
                ["Tavlo:Limits:SignInBurst"] = "5",
                ["Tavlo:Metrics:Port"] = "9464",
                ["Tavlo:TrustedIssuers:0:Issuer"] = "https://accounts.example",
                ["Tavlo:TrustedIssuers:0:Audiences:0"] = "desktop",
                ["Tavlo:TrustedIssuers:0:RefreshedTokenMaxAgeSeconds"] = "60",
                ["Tavlo:Checkout:SessionMinutes"] = "45",
            })
            .Build();
        var options = TavloServerOptions.FromConfiguration(configuration);
        Assert.Equal("env-app", options.AppId);
        Assert.Equal(TavloServerOptions.DefaultWebClientId, options.WebClientId);
        Assert.Equal(["127.0.0.1", "10.0.0.0/24", "192.168.1.1"], options.Limits.TrustedProxies);
        Assert.Equal(5, options.Limits.SignInBurst);
        Assert.True(options.Limits.RateLimitsEnabled);
        Assert.False(options.EnableSandbox);
        Assert.Equal(9464, options.Metrics.Port);
        var issuer = Assert.Single(options.TrustedIssuers);
        Assert.Equal(("https://accounts.example", "desktop", 60), (issuer.Issuer, Assert.Single(issuer.Audiences), issuer.RefreshedTokenMaxAgeSeconds));
        Assert.Equal(45, options.Checkout.SessionMinutes);
    }

    [Theory]
    [InlineData("postgres", "this is not=a;;connection;Password=hunter22")]
    [InlineData("postgres", "Host=db;Hots=db2;Password=hunter22")]
    [InlineData("postgres", "Host=db;Port=abc;Password=hunter22")]
    [InlineData("postgres", "postgres://u:hunter22@db/tavlo?nosuchoption=1")]
    [InlineData("sqlite", "Data Source=x.db;Password=hunter22;Nonsense=1")]
    public void A_malformed_connection_string_stops_the_start_with_its_setting_named_and_no_password(string provider, string connectionString)
    {
        var refusal = Assert.Throws<InvalidOperationException>(() =>
            DatabaseFactory.Open(new DatabaseOptions { Provider = provider, ConnectionString = connectionString }, dataDir));
        Assert.Contains("Tavlo:Database:ConnectionString is not a valid", refusal.Message);
        Assert.DoesNotContain("hunter22", refusal.Message);
    }

    [Fact]
    public void A_postgres_address_becomes_npgsql_settings_with_its_escapes_and_options()
    {
        var converted = new NpgsqlConnectionStringBuilder(DatabaseFactory.ToNpgsql("postgresql://game%40app:p%3Ass@db.internal:6543/tavlo?sslmode=require"));
        Assert.Equal("db.internal", converted.Host);
        Assert.Equal(6543, converted.Port);
        Assert.Equal("tavlo", converted.Database);
        Assert.Equal("game@app", converted.Username);
        Assert.Equal("p:ss", converted.Password);
        Assert.Equal(SslMode.Require, converted.SslMode);
    }

    [Fact]
    public async Task A_shared_database_is_not_started_without_shared_secrets()
    {
        // Generated secrets would differ between instances; each refusal names what to set, before any connection.
        var postgres = new DatabaseOptions { Provider = "postgres", ConnectionString = "Host=127.0.0.1;Port=1;Database=none" };
        async Task<string> Refusal(Action<TavloServerOptions> configure)
        {
            var options = new TavloServerOptions { DataDir = dataDir, Database = postgres, EnableSandbox = true };
            configure(options);
            return (await Assert.ThrowsAsync<InvalidOperationException>(() => TavloServerHost.StartAsync(options))).Message;
        }
        Assert.Contains("Tavlo:AppSecret", await Refusal(_ => { }));
        Assert.Contains("Tavlo:SessionKey", await Refusal(o => o.AppSecret = "an-app-secret-of-length"));
        Assert.Contains("Tavlo:SandboxSigningKeyFile", await Refusal(o =>
        {
            o.AppSecret = "an-app-secret-of-length";
            o.SessionKeyFile = TestBackend.SecretFile(dataDir, "key");
        }));
        Assert.Contains("does not exist", await Refusal(o =>
        {
            o.AppSecret = "an-app-secret-of-length";
            o.SessionKeyFile = TestBackend.SecretFile(dataDir, "key");
            o.SandboxSigningKeyFile = Path.Combine(dataDir, "missing.pem");
        }));
        Assert.False(File.Exists(Path.Combine(dataDir, "app-secret")));
        Assert.False(File.Exists(Path.Combine(dataDir, "session-key")));
    }
}
