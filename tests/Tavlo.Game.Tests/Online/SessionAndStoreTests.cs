/*
 * Pins how the sign-in session and the order cache are computed, stored and read back. The session
 * tests move a fake clock across the expiry limits, then check which store receives the token and
 * which the other fields. Round trips save one object and load a second from the same stores. The
 * loaders called without stores work on the headless world built just before them, so that host
 * has to be created first.
 */
using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Storage;

namespace Tavlo.Game.Tests.Online;

public class JwtSessionTests
{
    /// <summary>
    /// The Utc kind matters: with another kind, the conversion to DateTimeOffset below would apply
    /// the machine's own time zone and shift the expected seconds.
    /// </summary>
    private static readonly DateTime T = new(2026, 3, 1, 8, 0, 0, DateTimeKind.Utc);
    private static long Unix(DateTime t) => new DateTimeOffset(t).ToUnixTimeSeconds();

    [Fact]
    public void Lifetime_from_expires_in_gives_the_validity_and_refresh_windows()
    {
        var clock = new FakeClock(T);
        var session = new JwtSession(new MemoryPreferences(), new MemorySecretStore(), clock);

        // An expires_at of 0 counts as not given, so the expiry becomes the clock's current time
        // plus expires_in.
        session.UpdateFromAuth(new AuthResponseData { token = "tok", user_id = "u", display_name = "D", expires_at = 0, expires_in = 7200 });

        Assert.Equal(Unix(T) + 7200, session.ExpiresAt);
        Assert.True(session.HasValidToken);
        Assert.False(session.ShouldRefreshToken(3600));
        // The refresh window defaults to 3600 seconds and includes its edge. After 3599 seconds
        // 3601 remain and no refresh is due; after 3600 seconds 3600 remain and it is, although
        // the token is still valid.
        clock.UtcNow = T.AddSeconds(3599);
        Assert.False(session.ShouldRefreshToken());
        clock.UtcNow = T.AddSeconds(3600);
        Assert.True(session.ShouldRefreshToken());
        Assert.True(session.HasValidToken);
        clock.UtcNow = T.AddSeconds(7199);
        Assert.True(session.HasValidToken);
        // Validity ends exactly at the expiry second: 7199 is still valid, 7200 is not. With a
        // window of 0, a refresh is due from that same second.
        clock.UtcNow = T.AddSeconds(7200);
        Assert.False(session.HasValidToken);
        Assert.True(session.ShouldRefreshToken(0));
    }

    [Fact]
    public void Given_expiry_wins_and_a_past_expiry_is_not_valid()
    {
        var clock = new FakeClock(T);
        var session = new JwtSession(new MemoryPreferences(), new MemorySecretStore(), clock);

        // Both fields are set, and the absolute expiry is used even though it lies one second in
        // the past and expires_in would give two more hours.
        session.UpdateFromAuth(new AuthResponseData { token = "tok", expires_at = Unix(T) - 1, expires_in = 7200 });
        Assert.Equal(Unix(T) - 1, session.ExpiresAt);
        Assert.False(session.HasValidToken);
        Assert.True(session.ShouldRefreshToken());

        // A null response leaves the session unchanged instead of clearing it.
        session.UpdateFromAuth(null);
        Assert.Equal("tok", session.Token);

        // Without a token the session is invalid and due for refresh, however far ahead the expiry
        // lies.
        session.Token = "";
        session.ExpiresAt = Unix(T) + 99999;
        Assert.False(session.HasValidToken);
        Assert.True(session.ShouldRefreshToken(0));
    }

    [Fact]
    public void Token_goes_to_the_secret_store_and_the_rest_to_plain_preferences()
    {
        // Real files are used because the test has to look at what reaches the disk, which the
        // in-memory stores cannot show.
        var dir = Directory.CreateTempSubdirectory("tavlo-session-");
        try
        {
            var prefs = new FilePreferences(Path.Combine(dir.FullName, "prefs.json"));
            var secrets = new FileSecretStore(Path.Combine(dir.FullName, "secrets"));
            const string token = "eyJhbGciOiJSUzI1NiJ9.very-secret-session.sig";
            var session = new JwtSession(prefs, secrets) { Token = token, UserId = "u42", DisplayName = "Kim", ExpiresAt = 1900000000 };

            session.Save();

            Assert.False(prefs.HasKey(JwtSession.TokenKey));
            Assert.Equal("u42", prefs.GetString("auth_user_id"));
            Assert.Equal("Kim", prefs.GetString("auth_display_name"));
            // The expiry is stored as a string, which is why loading has to cope with text that is
            // not a number.
            Assert.Equal("1900000000", prefs.GetString("auth_expires_at"));
            // The search covers the preferences and the secret files alike, so the token must not
            // be readable as plain text in either.
            foreach (var file in Directory.EnumerateFiles(dir.FullName, "*", SearchOption.AllDirectories))
                Assert.DoesNotContain("very-secret-session", File.ReadAllText(file));

            // New store objects over the same paths make sure the values come from disk and not
            // from memory held by the first pair.
            var reloaded = JwtSession.Load(new FilePreferences(Path.Combine(dir.FullName, "prefs.json")), new FileSecretStore(Path.Combine(dir.FullName, "secrets")));
            Assert.Equal((token, "u42", "Kim", 1900000000L), (reloaded.Token, reloaded.UserId, reloaded.DisplayName, reloaded.ExpiresAt));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Clear_and_save_leave_an_empty_stored_session()
    {
        var prefs = new MemoryPreferences();
        var secrets = new MemorySecretStore();
        var session = new JwtSession(prefs, secrets) { Token = "t", UserId = "u", DisplayName = "d", ExpiresAt = 5 };
        session.Save();

        // Clear is followed by Save so that the empty state reaches the stores. The secret entry
        // is then absent, not an empty string, while the loaded token still reads as "".
        session.Clear();
        session.Save();

        var loaded = JwtSession.Load(prefs, secrets);
        Assert.Equal(("", "", "", 0L), (loaded.Token, loaded.UserId, loaded.DisplayName, loaded.ExpiresAt));
        Assert.Null(secrets.Get(JwtSession.TokenKey));
    }

    /// <summary>
    /// Only whole numbers are accepted: "12.5" gives 0, not 12. An expiry of 0 is long past, so bad
    /// text leads to an expired session and not to an exception.
    /// </summary>
    [Theory]
    [InlineData("abc", 0)]
    [InlineData("", 0)]
    [InlineData("12.5", 0)]
    [InlineData("1800000000", 1800000000)]
    public void Stored_expiry_that_is_not_a_number_reads_as_zero(string stored, long expected)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(JwtSession.ExpiresAtKey, stored);
        Assert.Equal(expected, JwtSession.Load(prefs, new MemorySecretStore()).ExpiresAt);
    }

    [Fact]
    public void A_plain_token_in_the_preferences_is_taken_and_moved_to_the_secret_store_on_save()
    {
        var prefs = new MemoryPreferences();
        var secrets = new MemorySecretStore();
        prefs.SetString(JwtSession.TokenKey, "legacy-plain-token");

        // Load takes the token from the plain preferences, as the secret store has none. The move
        // happens in Save, which writes the secret and removes the plain key.
        var session = JwtSession.Load(prefs, secrets);
        Assert.Equal("legacy-plain-token", session.Token);
        session.Save();

        Assert.False(prefs.HasKey(JwtSession.TokenKey));
        Assert.Equal("legacy-plain-token", secrets.Get(JwtSession.TokenKey));
    }

    [Fact]
    public void Default_load_uses_the_world_stores_and_clock()
    {
        var host = new HeadlessHost();
        host.World.Secrets.Set(JwtSession.TokenKey, "t");
        host.World.Preferences.SetString(JwtSession.ExpiresAtKey, (OnlineJson.UnixNow() + 10).ToString());

        var session = JwtSession.Load();
        Assert.True(session.HasValidToken);
        // The expiry is 10 seconds ahead, so 11 seconds of world time pass it. The result changes
        // only if the session reads the world's clock.
        host.StepSeconds(11);
        Assert.False(session.HasValidToken);
    }
}

public class OrderCacheTests
{
    /// <summary>
    /// The null row stands for a key that was never written. In the last row a null list becomes an
    /// empty list and a null element is dropped, so callers can loop over both lists without null
    /// checks.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{broken")]
    [InlineData("{\"createdOrders\":null,\"pendingPurchases\":[null]}")]
    public void Empty_null_and_broken_texts_load_as_an_empty_store(string? stored)
    {
        var host = new HeadlessHost();
        if (stored != null) host.World.Preferences.SetString(CachedOrderStore.CacheKey, stored);

        var store = PrefsJsonStore.Load<CachedOrderStore>(CachedOrderStore.CacheKey);

        Assert.Empty(store.createdOrders);
        Assert.Empty(store.pendingPurchases);
        // Unreadable text is treated as empty without a log line.
        Assert.Empty(host.Logger.Lines);
        // Broken text stays until the next save.
        Assert.Equal(stored ?? "", host.World.Preferences.GetString(CachedOrderStore.CacheKey));
    }

    [Fact]
    public void Records_are_written_compactly_with_their_member_orders()
    {
        var prefs = new MemoryPreferences();
        var store = new CachedOrderStore();
        store.createdOrders.Add(new CachedCreatedOrder { orderNo = "O1", productKey = "coin_150", productId = "com.quintaro.gp99", productKind = "Consumable", slotId = 3, rechargeType = 0, createdAt = 1700000000 });
        store.pendingPurchases.Add(new CachedPendingPurchase { productKey = "coin_150", productId = "com.quintaro.gp99", rechargeType = 0, slotId = 3, purchaseToken = "pt", purchaseState = "PURCHASED", clientTraceId = "tr", recoverTried = true, retryCount = 2, updatedAt = 1700000050 });

        PrefsJsonStore.Save(prefs, CachedOrderStore.CacheKey, store);

        // The exact text fixes member names, their order and the absence of spaces, so renaming or
        // moving a member fails here. It also fixes the defaults: an unset orderNo in a pending
        // purchase is written as "", while an unset orderId or userId is written as null.
        Assert.Equal(
            "{\"createdOrders\":[{\"orderNo\":\"O1\",\"productKey\":\"coin_150\",\"productId\":\"com.quintaro.gp99\",\"productKind\":\"Consumable\",\"slotId\":3,\"rechargeType\":0,\"createdAt\":1700000000,\"userId\":null}]," +
            "\"pendingPurchases\":[{\"orderNo\":\"\",\"productKey\":\"coin_150\",\"productId\":\"com.quintaro.gp99\",\"rechargeType\":0,\"slotId\":3,\"purchaseToken\":\"pt\",\"orderId\":null,\"purchaseState\":\"PURCHASED\",\"clientTraceId\":\"tr\",\"recoverTried\":true,\"retryCount\":2,\"updatedAt\":1700000050,\"userId\":null}]}",
            prefs.GetString(CachedOrderStore.CacheKey));
        // Save must also flush the preferences, not just set the value in them.
        Assert.True(prefs.SaveCount > 0);
    }

    [Fact]
    public void Stored_text_reads_back_ignoring_case()
    {
        var prefs = new MemoryPreferences();
        // Member names vary in case, from "CREATEDORDERS" to "slotid", and must still match. The
        // null orderNo in the pending purchase has to be read as "", the same value an unset one
        // has.
        prefs.SetString("k", "{\"CREATEDORDERS\":[{\"OrderNo\":\"A\",\"slotid\":4}],\"pendingpurchases\":[{\"orderNo\":null,\"purchaseToken\":\"t\",\"RetryCount\":1}]}");

        var store = PrefsJsonStore.Load<CachedOrderStore>(prefs, "k");

        Assert.Equal(("A", 4), (store.createdOrders[0].orderNo, store.createdOrders[0].slotId));
        Assert.Equal(("", "t", 1), (store.pendingPurchases[0].orderNo, store.pendingPurchases[0].purchaseToken, store.pendingPurchases[0].retryCount));
    }
}
