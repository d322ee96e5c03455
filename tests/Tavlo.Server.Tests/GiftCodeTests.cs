/*
 * Redeems gift codes through signed-in clients and checks both the answer and the use count that
 * the operator side reports. The tests cover who may redeem, when a code expires or runs out, and
 * how parallel requests share the remaining uses. A request id makes a redemption repeatable: the
 * same player sending the same id gets the first answer again without spending a use. Wrong codes
 * are counted per player, and past the limit even right codes are refused for a while. Time moves
 * only through the server's clock, which the tests advance by hand.
 */
namespace Tavlo.Server.Tests;

/// <summary>Gift codes: reward, expiry, total uses and one use per user, decided in one transaction.</summary>
public sealed class GiftCodeTests : IAsyncLifetime
{
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task A_code_gives_its_reward_once_per_user()
    {
        // Ten uses and no expiry, so neither can be the reason for the refusal below.
        server.Host.Operator.AddGiftCode("WELCOME-2026", """{ "rewards": { "coin": 100, "hammer": 2 } }""", 10, null);
        var client = await server.SignedInClientAsync();

        // Spaces around the code and its letter case are ignored: this finds WELCOME-2026.
        var redeemed = await client.RedeemAsync("  welcome-2026 ");
        redeemed.AssertOk();
        // The raw text is compared: the reward comes back without the spaces it was added with,
        // but with its members in the same order.
        Assert.Equal("""{"rewards":{"coin":100,"hammer":2}}""", redeemed.Data.GetProperty("reward").GetRawText());

        (await client.RedeemAsync("WELCOME-2026")).AssertBusinessError("code_already_redeemed");
        (await (await server.SignedInClientAsync()).RedeemAsync("WELCOME-2026")).AssertOk();
        // One use for each of the two players; the refused second attempt of the first player is
        // not counted.
        Assert.Equal(2, server.Host.Operator.ListGiftCodes().Single().UsedCount);
    }

    [Theory]
    [InlineData("NO-SUCH-CODE")]
    [InlineData("")]
    [InlineData("x' OR 1=1 --")]
    public async Task Unknown_codes_are_invalid(string code)
    {
        // A real code exists, so the refusal is about the text sent and not about an empty table,
        // and its count can show that nothing was used.
        server.Host.Operator.AddGiftCode("REAL", """{"coin":1}""", 5, null);
        var client = await server.SignedInClientAsync();
        (await client.RedeemAsync(code)).AssertBusinessError("invalid_code");
        Assert.Equal(0, server.Host.Operator.ListGiftCodes().Single().UsedCount);
    }

    [Fact]
    public async Task An_expired_code_is_refused()
    {
        // The expiry is set from the server's own clock, the one the test advances, and not from
        // the machine's time.
        server.Host.Operator.AddGiftCode("SOON", """{"coin":5}""", 5, server.Clock.GetUtcNow().AddHours(1));
        var early = await server.SignedInClientAsync();
        (await early.RedeemAsync("SOON")).AssertOk();

        // Advancing by the full hour reaches the expiry itself, and the code is already refused
        // then: the expiry is the first moment at which it no longer works.
        server.Clock.Advance(TimeSpan.FromHours(1));
        (await (await server.SignedInClientAsync()).RedeemAsync("SOON")).AssertBusinessError("code_expired");
        // Someone who used it before is told so, not that it expired.
        (await early.RedeemAsync("SOON")).AssertBusinessError("code_already_redeemed");
    }

    [Fact]
    public async Task Concurrent_redemptions_never_exceed_the_total_uses()
    {
        server.Host.Operator.AddGiftCode("THREE", """{"coin":10}""", 3, null);
        // Everyone is signed in beforehand, so the redemptions alone compete with each other.
        var clients = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => server.SignedInClientAsync()));

        var replies = await Task.WhenAll(clients.Select(c => c.RedeemAsync("THREE")));
        // A reply code of 0 means success. Ten players compete for three uses, so three succeed
        // and the other seven must hear that the code has run out.
        Assert.Equal(3, replies.Count(r => r.Code == 0));
        Assert.All(replies.Where(r => r.Code != 0), r => r.AssertBusinessError("code_exhausted"));
        Assert.Equal(3, server.Host.Operator.ListGiftCodes().Single().UsedCount);
    }

    [Fact]
    public async Task One_user_redeeming_in_parallel_gets_one_reward()
    {
        // With 100 uses the total cannot stop the extra requests; only the rule of one use per
        // user can.
        server.Host.Operator.AddGiftCode("ONCE", """{"coin":10}""", 100, null);
        var client = await server.SignedInClientAsync();
        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => client.RedeemAsync("ONCE")));
        Assert.Single(replies, r => r.Code == 0);
        Assert.All(replies.Where(r => r.Code != 0), r => r.AssertBusinessError("code_already_redeemed"));
    }

    [Fact]
    public async Task A_repeated_request_id_gets_the_first_answer_again_and_nothing_more()
    {
        // Two uses, one for each player below, and an expiry, so that the last part can show the
        // stored answer outliving both.
        server.Host.Operator.AddGiftCode("RETRY", """{"coin":25}""", 2, server.Clock.GetUtcNow().AddHours(1));
        var account = await server.NewSandboxAccountAsync();
        var client = await server.SignedInClientAsync(account);

        // The first answer is lost on the way; the client repeats the same request, several times at once.
        (await client.RedeemAsync("retry", "req-1")).AssertOk();
        // The first request sent the code in lower case and these send it in capitals; they still
        // count as the same request.
        var repeats = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => client.RedeemAsync("RETRY", "req-1")));
        Assert.All(repeats, r =>
        {
            r.AssertOk();
            Assert.Equal("""{"coin":25}""", r.Data.GetProperty("reward").GetRawText());
            Assert.Equal("RETRY", r.Str("code"));
        });
        // One redemption and eight repeats add up to a single use.
        Assert.Equal(1, server.Host.Operator.ListGiftCodes().Single().UsedCount);

        // Another request, or one without an id, is a second redemption: refused as before.
        (await client.RedeemAsync("RETRY", "req-2")).AssertBusinessError("code_already_redeemed");
        (await client.RedeemAsync("RETRY")).AssertBusinessError("code_already_redeemed");
        // Another player's request with the same id is their own.
        var other = await server.SignedInClientAsync();
        (await other.RedeemAsync("RETRY", "req-1")).AssertOk();
        // The second player's redemption spends the last use, so the code is exhausted from here
        // on.
        Assert.Equal(2, server.Host.Operator.ListGiftCodes().Single().UsedCount);

        // The first answer still comes back once the code has run out and expired.
        server.Clock.Advance(TimeSpan.FromHours(2));
        // A new session of the same account still gets the answer, so a request id belongs to the
        // player and not to the session. The newcomer below reuses the id but has no stored
        // answer; the code is both expired and used up by then, and the expiry is what gets
        // reported.
        client = await server.SignedInClientAsync(account);
        (await client.RedeemAsync("RETRY", "req-1")).AssertOk();
        (await (await server.SignedInClientAsync()).RedeemAsync("RETRY", "req-1")).AssertBusinessError("code_expired");
    }

    [Fact]
    public async Task The_first_answer_of_a_request_id_survives_a_restart()
    {
        var dataDir = TestServer.NewDataDir();
        try
        {
            string account;
            await using (var first = await TestServer.StartAsync(dataDir))
            {
                // With a single use, a restarted server that had forgotten the request could not
                // give the reward again, so a success after the restart must come from the stored
                // answer.
                first.Host.Operator.AddGiftCode("KEPT", """{"hammer":1}""", 1, null);
                account = await first.NewSandboxAccountAsync();
                (await (await first.SignedInClientAsync(account)).RedeemAsync("KEPT", "a1b2c3d4-0001")).AssertOk();
            }
            // The first server is already disposed here, so this one knows only what the data
            // directory holds.
            await using var second = await TestServer.StartAsync(dataDir);
            var client = await second.SignedInClientAsync(account);
            var again = await client.RedeemAsync("KEPT", "a1b2c3d4-0001");
            again.AssertOk();
            Assert.Equal("""{"hammer":1}""", again.Data.GetProperty("reward").GetRawText());
            // Still one use: answering from the stored redemption does not count as another.
            Assert.Equal(1, second.Host.Operator.ListGiftCodes().Single().UsedCount);
        }
        finally
        {
            TestServer.TryDelete(dataDir);
        }
    }

    [Theory]
    [InlineData("has space")]
    [InlineData("semi;colon")]
    [InlineData("x' OR '1'='1")]
    public async Task A_malformed_request_id_is_refused_and_uses_nothing(string requestId)
    {
        server.Host.Operator.AddGiftCode("IDS", """{"coin":1}""", 5, null);
        // The code itself is valid and has uses left, so only the request id can cause the
        // refusals, both for the characters in the row and for a length of 129.
        var client = await server.SignedInClientAsync();
        (await client.RedeemAsync("IDS", requestId)).AssertBusinessError("invalid_request_id");
        (await client.RedeemAsync("IDS", new string('r', 129))).AssertBusinessError("invalid_request_id");
        Assert.Equal(0, server.Host.Operator.ListGiftCodes().Single().UsedCount);
    }

    [Theory]
    [InlineData("BAD CODE", """{"coin":1}""", 1)]
    [InlineData("OK", "not json", 1)]
    [InlineData("OK", "42", 1)]
    [InlineData("OK", """{"coin":1}""", 0)]
    public void Operators_cannot_add_broken_codes(string code, string reward, int uses)
    {
        // Each row breaks one argument: a space in the code, a reward that is not JSON, a reward
        // that is JSON but a bare number, and zero uses.
        Assert.Throws<ArgumentException>(() => server.Host.Operator.AddGiftCode(code, reward, uses, null));
        Assert.Empty(server.Host.Operator.ListGiftCodes());
    }

    [Fact]
    public void A_code_cannot_be_added_twice()
    {
        server.Host.Operator.AddGiftCode("TWICE", """{"coin":1}""", 1, null);
        // Codes are compared without regard to case, so "twice" collides with "TWICE"; the failed
        // call must leave the first reward as it was.
        Assert.Throws<ArgumentException>(() => server.Host.Operator.AddGiftCode("twice", """{"coin":2}""", 1, null));
        Assert.Equal("""{"coin":1}""", server.Host.Operator.ListGiftCodes().Single().Reward);
    }
    [Fact]
    public async Task Wrong_codes_beyond_the_limit_refuse_every_code_of_that_player_until_the_window_ends()
    {
        server.Host.Operator.AddGiftCode("GENUINE", """{"coin":40}""", 100, null);
        server.Host.Operator.AddGiftCode("EARLIER", """{"coin":7}""", 100, null);
        // The account is kept because the test signs the same player in again after moving the
        // clock.
        var account = await server.NewSandboxAccountAsync();
        var client = await server.SignedInClientAsync(account);
        (await client.RedeemAsync("EARLIER", "req-early")).AssertOk();

        // Guesses sent at once are counted in the same transaction as the lookup, so none slips past the limit.
        var guesses = await Task.WhenAll(Enumerable.Range(0, 25).Select(i => client.RedeemAsync("GUESS-" + i)));
        // Of 25 parallel guesses, the first ten counted are answered as wrong codes and the other
        // fifteen are refused by the limit.
        Assert.Equal(10, guesses.Count(r => r.Message == "invalid_code"));
        Assert.All(guesses.Where(r => r.Message != "invalid_code"), r => r.AssertBusinessError("too_many_attempts"));

        // A right code is refused too (a guess would tell otherwise); a repeat of a request that succeeded is answered.
        (await client.RedeemAsync("GENUINE")).AssertBusinessError("too_many_attempts");
        (await client.RedeemAsync("EARLIER", "req-early")).AssertOk();
        // Other players are not held back.
        (await (await server.SignedInClientAsync()).RedeemAsync("GENUINE")).AssertOk();

        // By now the window opened by the first wrong guess has ended, so the player may redeem
        // again.
        server.Clock.Advance(TimeSpan.FromSeconds(601));
        client = await server.SignedInClientAsync(account);
        (await client.RedeemAsync("GENUINE")).AssertOk();
        // The next window counts from its own first wrong code.
        for (var i = 0; i < 9; i++)
            (await client.RedeemAsync("AGAIN-" + i)).AssertBusinessError("invalid_code");
        (await client.RedeemAsync("EARLIER")).AssertBusinessError("code_already_redeemed");
        (await client.RedeemAsync("AGAIN-9")).AssertBusinessError("invalid_code");
        (await client.RedeemAsync("AGAIN-10")).AssertBusinessError("too_many_attempts");
        // In the new window the nine wrong codes and AGAIN-9 make ten; the already redeemed
        // EARLIER between them did not count, or AGAIN-9 would have been refused. GENUINE has two
        // uses, one by the other player and one by this player after the wait, and none from the
        // attempt refused by the limit.
        Assert.Equal(2, server.Host.Operator.ListGiftCodes().Single(c => c.Code == "GENUINE").UsedCount);
    }
}
