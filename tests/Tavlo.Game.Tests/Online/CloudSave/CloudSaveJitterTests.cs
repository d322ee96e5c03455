using Orvane.Online;
using Tavlo.Engine.Core;

namespace Tavlo.Game.Tests.Online.CloudSave;

/// <summary>
/// The waits between upload attempts leave the world's seeded generator alone: the next deal of a seeded run must
/// not depend on how often an upload met another device's.
/// </summary>
public sealed class CloudSaveJitterTests
{
    [Fact]
    public void Refused_uploads_and_their_retry_draw_nothing_from_the_worlds_generator()
    {
        var server = new MemoryCloudServer { Users = { ["tok-a"] = "user-a" } };
        using var d = new CloudDevice(server);
        d.SignIn("user-a", "tok-a");
        Assert.True(d.InitialSync());
        d.Settle();

        var saves = server.Saves("user-a");
        d.Harness.World.Random.Seed(77);
        server.StaleSaves = true;
        d.Game.AddCoin(25);
        d.Service.SaveNow(d.Runner, "purchase_completed", true);
        d.Settle(10f);
        Assert.Equal(CloudSaveService.MaxConflictAttempts, server.Saves("user-a") - saves);
        Assert.True(d.Service.RetryPending);

        Assert.Equal(new Rng(77).NextUInt(), d.Harness.World.Random.NextUInt());
    }
}
