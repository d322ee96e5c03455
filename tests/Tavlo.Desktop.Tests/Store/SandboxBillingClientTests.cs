/*
 * Checks the sandbox store client without a real store. One test points it at a local listener
 * that accepts connections but never replies, and expects connect and query to report failure by
 * callback and a launch to be refused directly. The other feeds JSON straight to the static
 * parsers, so it needs no connection.
 */
using System.Net;
using System.Net.Sockets;
using Orvane.Online;
using Tavlo.Desktop.Store;

namespace Tavlo.Desktop.Tests.Store;

public sealed class SandboxBillingClientTests
{
    /// <summary>
    /// Answers within the call itself, so no test can hang on an open sheet.
    /// </summary>
    private sealed class NoSheet : IPurchaseSheetPresenter
    {
        public void Show(PurchaseSheetRequest request, Action<PurchaseSheetChoice> answer) => answer(PurchaseSheetChoice.Cancel);
    }

    [Fact]
    public void A_store_that_never_answers_still_gets_every_callback_within_the_time_out()
    {
        // Accepts connections and never says a word.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var accepted = new List<TcpClient>();
        // Accepted clients are kept in the list so that their connections stay open and silent.
        // Stopping the listener makes the waiting accept throw, which ends the loop.
        _ = Task.Run(async () =>
        {
            try { while (true) accepted.Add(await silent.AcceptTcpClientAsync()); }
            catch (ObjectDisposedException) { }
            catch (SocketException) { }
        });
        // Port 0 lets the system choose a free port, so the number is known only after Start.
        var url = "http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port;
        using var client = new SandboxBillingClient(url, "app", "app-secret-of-the-test", () => "session", () => "sandbox-0001", new NoSheet(), timeoutSeconds: 1);

        using var setup = new ManualResetEventSlim();
        BillingResult? connect = null;
        // The result is stored before the event is set, so the waiting test thread sees it.
        client.StartConnection(r => { connect = r; setup.Set(); }, () => { });
        Assert.True(setup.Wait(TimeSpan.FromSeconds(10)), "connect never answered");
        Assert.Equal(BillingResult.ServiceDisconnected, connect!.Value.ResponseCode);

        using var queried = new ManualResetEventSlim();
        BillingResult? query = null;
        // Starts as an empty list, so the null check below proves that the callback itself passed
        // null.
        IReadOnlyList<BillingPurchase>? purchases = [];
        client.QueryPurchases((r, p) => { query = r; purchases = p; queried.Set(); });
        Assert.True(queried.Wait(TimeSpan.FromSeconds(10)), "query never answered");
        Assert.NotEqual(BillingResult.Ok, query!.Value.ResponseCode);
        Assert.Null(purchases);
        // Not connected, so a launch is refused at once rather than opening a sheet that cannot commit.
        Assert.Equal(BillingResult.ServiceDisconnected,
            client.LaunchBillingFlow(new BillingFlowParams(new BillingProductDetails("p", "t", "d", "$1", ""), "", "TV1")).ResponseCode);
        silent.Stop();
        foreach (var c in accepted) c.Dispose();
    }

    [Fact]
    public void Store_answers_are_read_leniently_and_bad_items_are_skipped()
    {
        // Only "a" has a product id; the object without one and the bare 7 are skipped, as is the
        // 3 among the unfetched ids.
        var details = SandboxBillingClient.ParseProducts("""
            {"products":[{"product_id":"a","title":"A","description":"d","formatted_price":"$1"},{"title":"no id"},7],
             "unfetched_product_ids":["x",3]}
            """);
        Assert.Equal(["a"], details.ProductDetailsList.Select(d => d.ProductId));
        Assert.Equal(["x"], details.UnfetchedProductList);
        var purchase = SandboxBillingClient.ParsePurchase(System.Text.Json.Nodes.JsonNode.Parse(
            """{"purchase_token":"t","order_id":"","product_id":"a","purchase_state_code":2,"obfuscated_account_id":"TV1"}"""));
        // The expected value borrows the parsed list, because lists compare by reference; its
        // contents are checked separately.
        Assert.Equal(new BillingPurchase(purchase!.Products, "t", "", 2, "TV1"), purchase);
        Assert.Equal(["a"], purchase.Products);
        // Without a purchase token the result is null.
        Assert.Null(SandboxBillingClient.ParsePurchase(System.Text.Json.Nodes.JsonNode.Parse("""{"order_id":"x"}""")));
    }
}
