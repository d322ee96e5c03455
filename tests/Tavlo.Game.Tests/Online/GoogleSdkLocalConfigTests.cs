/*
 * Checks how the local Google and game-server settings load from a JSON asset, and how request
 * signatures are built. GoogleSdkLocalConfig.Load takes no argument, so LoadFrom first creates a
 * HeadlessHost around an in-memory asset source and calls Load afterwards; the order matters.
 * AssertDefaults states the expected defaults once, and the missing, broken and partial asset
 * tests all compare against it. RequestSignerTests pins the MD5 form and the joining order of the
 * signature.
 */
using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Storage;

namespace Tavlo.Game.Tests.Online;

public class GoogleSdkLocalConfigTests
{
    private static (GoogleSdkLocalConfig Config, HeadlessHost Host) LoadFrom(string? text)
    {
        var assets = new MemoryAssetSource();
        // Null leaves the asset out entirely while "" adds an empty one, so callers can tell an
        // absent file from a blank file.
        if (text != null) assets.Add("Config/GoogleSdkLocalConfig.json", text);
        var host = new HeadlessHost(assets: assets);
        return (GoogleSdkLocalConfig.Load(), host);
    }

    private static void AssertDefaults(GoogleSdkLocalConfig c)
    {
        Assert.Equal("", c.gameServerBaseUrl);
        Assert.Equal("", c.appId);
        Assert.Equal("", c.appSecret);
        Assert.Equal(30, c.timeoutSeconds);
        Assert.Equal("player_data", c.cloudSaveDataKey);
        Assert.Equal("", c.googleWebClientId);
        Assert.Equal("Editor Player", c.editorFakeDisplayName);
        Assert.False(c.allowLoginWhenNoLegalDocument);
        Assert.True(c.requireAgreementCheckbox);
        Assert.Equal("com.quintaro.gp.googleauth.GoogleCredentialBridge", c.googleCredentialBridgeClassName);
        Assert.False(c.HasGameServerConfig);
        Assert.False(c.HasGoogleClientConfig);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    public void Missing_or_empty_asset_gives_defaults_silently(string? text)
    {
        var (config, host) = LoadFrom(text);
        AssertDefaults(config);
        // An absent, empty or "null" asset counts as not configured, not as an error, so nothing
        // may be logged.
        Assert.Empty(host.Logger.Lines);
    }

    /// <summary>
    /// Three different ways to fail: text that is not JSON, a string where timeoutSeconds needs a
    /// number, and an array where an object is expected.
    /// </summary>
    [Theory]
    [InlineData("this is { not json")]
    [InlineData("{\"timeoutSeconds\":\"ten\"}")]
    [InlineData("[1,2]")]
    public void Broken_asset_logs_the_parse_error_and_gives_defaults(string text)
    {
        var (config, host) = LoadFrom(text);
        AssertDefaults(config);
        var line = Assert.Single(host.Logger.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("GoogleSdkLocalConfig parse failed: ", line.Message);
        // Longer than the prefix means the parser's own reason was appended, without tying the
        // test to its wording.
        Assert.True(line.Message.Length > "GoogleSdkLocalConfig parse failed: ".Length);
    }

    [Fact]
    public void Only_a_time_out_keeps_every_other_default()
    {
        var (config, _) = LoadFrom("{\"timeoutSeconds\":10}");
        Assert.Equal(10, config.timeoutSeconds);
        // Puts the one changed value back to its default so that AssertDefaults can check all the
        // others.
        config.timeoutSeconds = 30;
        AssertDefaults(config);
    }

    [Fact]
    public void Members_match_ignoring_case_and_the_server_needs_all_three_values()
    {
        // appSecret is missing here, so HasGameServerConfig stays false although URL and app id
        // are set; the Google flag needs no secret. The unknown key must not make the parse fail.
        var (config, _) = LoadFrom("{\"GAMESERVERBASEURL\":\"http://h\",\"AppID\":\"app\",\"googlewebclientid\":\"web\",\"RequireAgreementCheckbox\":false,\"unknown\":1}");
        Assert.Equal("http://h", config.gameServerBaseUrl);
        Assert.Equal("app", config.appId);
        Assert.False(config.requireAgreementCheckbox);
        Assert.True(config.HasGoogleClientConfig);
        Assert.False(config.HasGameServerConfig);

        config.ApplyOverrides(appSecret: "per-profile");
        Assert.True(config.HasGameServerConfig);
        Assert.Equal("http://h", config.gameServerBaseUrl);
    }

    [Fact]
    public void Overrides_replace_only_what_is_given_and_the_secret_never_prints()
    {
        var config = new GoogleSdkLocalConfig { gameServerBaseUrl = "http://a", appId = "x" };
        config.ApplyOverrides(gameServerBaseUrl: "http://127.0.0.1:40111", appSecret: "hush-hush");
        // appId was not passed to ApplyOverrides, so "x" survives next to the two replaced values.
        Assert.Equal(("http://127.0.0.1:40111", "x", "hush-hush"), (config.gameServerBaseUrl, config.appId, config.appSecret));
        Assert.DoesNotContain("hush-hush", config.ToString());
    }

    [Fact]
    public void Cloud_save_key_is_the_package_id_and_the_data_key()
    {
        var config = new GoogleSdkLocalConfig();
        Assert.Equal("com.quintaro.tavlo.player_data", config.GetCloudSaveKey());
        // A null data key acts like an empty one: the package id and its dot remain, with nothing
        // after them.
        config.cloudSaveDataKey = null!;
        Assert.Equal("com.quintaro.tavlo.", config.GetCloudSaveKey());
    }

    [Fact]
    public void Shipped_asset_points_at_the_embedded_server_without_a_secret()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test output folder to the first parent that holds assets/Config. At the
        // root, Parent is null, the loop ends and the assertion below fails clearly.
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "assets", "Config")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        var host = new HeadlessHost(assets: new FileAssetSource(Path.Combine(dir!.FullName, "assets")));

        var config = GoogleSdkLocalConfig.Load();

        // A broken asset would also return a config, filled with defaults, so the empty log is
        // what shows that the file really parsed.
        Assert.Empty(host.Logger.Lines);
        Assert.StartsWith("http://127.0.0.1:", config.gameServerBaseUrl);
        Assert.Equal(Tavlo.Server.TavloServerOptions.DefaultAppId, config.appId);
        Assert.Equal(Tavlo.Server.TavloServerOptions.DefaultWebClientId, config.googleWebClientId);
        Assert.Equal("", config.appSecret);
        Assert.Equal(30, config.timeoutSeconds);
    }
}

public class RequestSignerTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData(null, "d41d8cd98f00b204e9800998ecf8427e")]
    public void Md5_is_lower_case_hex(string? text, string digest) => Assert.Equal(digest, RequestSigner.ComputeMd5(text));

    [Fact]
    public void Sign_joins_id_time_stamp_and_secret_with_nothing_between()
    {
        // The expected input is "app" + "1700000000" + "sec". Null parts add nothing, so the next
        // case hashes the time stamp alone.
        Assert.Equal(RequestSigner.ComputeMd5("app1700000000sec"), RequestSigner.BuildSign("app", "1700000000", "sec"));
        Assert.Equal(RequestSigner.ComputeMd5("1700000000"), RequestSigner.BuildSign(null, "1700000000", null));
        // UTF-8 bytes, not UTF-16.
        Assert.Equal("66ddcd97cfdeabb2f6fb8a999b4bc76f", RequestSigner.ComputeMd5("é"));
    }
}
