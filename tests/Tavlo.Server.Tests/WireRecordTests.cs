/*
 * Fills a protocol record by reflection, passes it in memory from the game's serializer through
 * the server's request reader and answer writer back to the game, and compares JSON texts. Cases
 * lists the records with the exact bytes expected of their sender; the theory picks a case by name
 * and WireCase.Check does the work. Filled and Value derive a member's value from its JSON name,
 * so the expected texts can be worked out by hand. A member added, renamed or reordered in a
 * record therefore shows up as a changed text.
 */
using System.Collections;
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http;
using Orvane.Online;
using Tavlo.Server.Protocol;

namespace Tavlo.Server.Tests;

/// <summary>
/// The protocol's records (Tavlo.Wire) between the game's serializer settings and the server's generated contexts:
/// each record with every member set goes game → server's strict reader → server's answer writer → game and
/// comes back unchanged, and what its sender writes is byte for byte what it wrote when each side had its own copy.
/// </summary>
public class WireRecordTests
{
    // Every member set from its JSON name; the text holds what an escaping encoder would change.
    private const string Reward = """{"coins":5,"note":"é<","boosters":[1,2.5]}""";
    /// <summary>
    /// Run, Item, Block and Document nest in that order, so a change to an inner record's text
    /// reaches the expected text of the outer ones. Members stand in the order they are written,
    /// because the comparison is on the whole string.
    /// </summary>
    private const string Run = """{"text":"text-é<&'","bold":true,"italic":true,"underline":true,"link":"link-é<&'"}""";
    private const string Item = """{"text":"text-é<&'","runs":[""" + Run + "]}";
    /// <summary>
    /// The level is 5 because Value gives an int the length of its name, and "level" has five
    /// letters.
    /// </summary>
    private const string Block = """{"type":"type-é<&'","level":5,"ordered":true,"text":"text-é<&'","runs":[""" + Run + "],\"items\":[" + Item + "]}";
    private const string Document = """{"document_type":"document_type-é<&'","document_id":"document_id-é<&'","title":"title-é<&'","version":"version-é<&'","effective_at":"effective_at-é<&'","checksum":"checksum-é<&'","raw_text":"raw_text-é<&'","blocks":[""" + Block + "]}";

    /// <summary>
    /// Tells which side's output is compared with the expected text; the round trip runs the same
    /// way for both.
    /// </summary>
    private enum Sender { Game, Server }

    /// <summary>
    /// Static fields are initialized in the order they are written, so both contexts must stay
    /// above Cases, which reads them.
    /// </summary>
    private static readonly ProtocolJson P = ProtocolJson.Default;
    private static readonly GrantJson G = GrantJson.Default;

    // Expected: what the sender wrote before the records were shared (null: only the round trip is checked).
    private static readonly Dictionary<string, ICase> Cases = new ICase[]
    {
        Case(P.GoogleAuthRequest, Sender.Game, """{"id_token":"id_token-é<&'","nonce":"nonce-é<&'","display_name":"display_name-é<&'","accepted_terms":true,"device_id":"device_id-é<&'"}"""),
        Case(P.GoogleAuthRequest, Sender.Game, """{"id_token":"id_token-é<&'","nonce":"nonce-é<&'","display_name":"display_name-é<&'","accepted_terms":true}""", "device_id"),
        Case(P.RechargeCreateRequest, Sender.Game, """{"product_id":"product_id-é<&'"}"""),
        Case(P.RechargeSubmitRequest, Sender.Game, """{"order_no":"order_no-é<&'","product_id":"product_id-é<&'","purchase_token":"purchase_token-é<&'","order_id":"order_id-é<&'"}"""),
        Case(P.RechargeRecoverRequest, Sender.Game, """{"product_id":"product_id-é<&'","purchase_token":"purchase_token-é<&'","order_id":"order_id-é<&'","client_trace_id":"client_trace_id-é<&'"}"""),
        Case(P.CloudSaveRequest, Sender.Game, """{"key":"key-é<&'","value":"value-é<&'","revision":1700000008}"""),
        Case(P.CloudSaveRequest, Sender.Game, """{"key":"key-é<&'","value":"value-é<&'"}""", "revision"),
        Case(P.RedeemRequest, Sender.Game, """{"code":"code-é<&'","request_id":"request_id-é<&'"}"""),
        Case(P.RedeemRequest, Sender.Game, """{"code":"code-é<&'"}""", "request_id"),
        Case(G.OperatorGrantClaimRequest, Sender.Game, """{"device_id":"device_id-é<&'"}"""),
        Case(G.OperatorGrantAckRequest, Sender.Game, """{"grant_id":"grant_id-é<&'","device_id":"device_id-é<&'"}"""),

        Case(P.AuthResponseData, Sender.Server, """{"token":"token-é<&'","user_id":"user_id-é<&'","display_name":"display_name-é<&'","expires_at":1700000010,"expires_in":10,"is_new_user":true}"""),
        Case(P.AuthLogoutResponseData, Sender.Server, """{"revoked":true}"""),
        Case(P.RechargeCreateResponseData, Sender.Server, """{"order_no":"order_no-é<&'","product_id":"product_id-é<&'","status":"status-é<&'"}"""),
        Case(P.RechargeSubmitResponseData, Sender.Server, """{"verified":true,"status":"status-é<&'","is_first_purchase":true,"reward":""" + Reward + ""","order_no":"order_no-é<&'"}"""),
        Case(P.RechargeRecoverResponseData, Sender.Server, """{"verified":true,"order_no":"order_no-é<&'","status":"status-é<&'","is_first_purchase":true,"recovery_mode":true,"reward":""" + Reward + "}"),
        Case(P.RechargeQueryResponseData, Sender.Server, """{"verified":true,"status":"status-é<&'","is_first_purchase":true,"grant_status":"grant_status-é<&'","acknowledgement_state":21,"consumption_state":17,"can_retry":true,"reward":""" + Reward + ""","order_no":"order_no-é<&'","product_id":"product_id-é<&'"}"""),
        Case(P.RechargeOwnedResponseData, Sender.Server, """{"product_ids":["product_ids-é<&'"]}"""),
        Case(P.CloudSaveLoadData, Sender.Server, """{"value":"value-é<&'","updated_at":"updated_at-é<&'","key":"key-é<&'","exists":true,"revision":1700000008}"""),
        Case(P.RedeemResponseData, Sender.Server, """{"reward":""" + Reward + ""","code":"code-é<&'"}"""),
        // The two documents by name are what other servers send; this server never writes them.
        Case(P.LoginLegalBundleResponseData, Sender.Server, """{"policy_set_id":"policy_set_id-é<&'","require_checkbox":true,"require_reconsent":true,"documents":[""" + Document + "]}", "terms_of_service", "privacy_policy"),
        Case(P.LoginLegalBundleResponseData, Sender.Server, null),
        Case(P.LoginLegalDocumentData, Sender.Server, Document),
        Case(P.LoginLegalBlockData, Sender.Server, Block),
        Case(P.LoginLegalInlineRunData, Sender.Server, Run),
        Case(P.LoginLegalListItemData, Sender.Server, Item),
        Case(G.OperatorGrantListResponseData, Sender.Server, """{"grants":[{"grant_id":"grant_id-é<&'","reward":""" + Reward + ""","created_at":1700000010,"claimed_until":1700000013}]}"""),
        Case(G.OperatorGrantAckResponseData, Sender.Server, """{"grant_id":"grant_id-é<&'","acknowledged_at":1700000015}"""),
    }.ToDictionary(c => c.Name);

    /// <summary>
    /// Passes names and not the cases themselves, so that a test row is a plain string that shows
    /// up readable in the results.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public Task Record_keeps_its_bytes_and_round_trips_between_game_and_server(string name) => Cases[name].Check();

    /// <summary>
    /// Hides the record type, so that cases over different types fit in one dictionary.
    /// </summary>
    private interface ICase
    {
        /// <summary>
        /// Serves as dictionary key and test name, and a duplicate makes ToDictionary throw. The
        /// absent members and the round trip mark keep several cases of one record apart, as in
        /// "RedeemRequest without request_id".
        /// </summary>
        string Name { get; }
        Task Check();
    }

    /// <summary>
    /// Lets the compiler infer the record type from the type info, so the table need not spell it
    /// out.
    /// </summary>
    private static WireCase<T> Case<T>(JsonTypeInfo<T> server, Sender sender, string? expected, params string[] absent) where T : class, new() =>
        new(server, sender, expected, absent);

    private sealed record WireCase<T>(JsonTypeInfo<T> Server, Sender Sender, string? Expected, string[] Absent) : ICase where T : class, new()
    {
        public string Name => typeof(T).Name + (Absent.Length == 0 ? "" : " without " + string.Join(", ", Absent)) + (Expected is null ? " (round trip)" : "");

        public async Task Check()
        {
            var record = (T)Filled(typeof(T), Absent);

            // Every record takes the whole path, even one that only the server sends in practice,
            // so both serializers must know all of its members.
            var fromGame = OnlineJson.Serialize(record);
            var readByServer = await ServerReads(fromGame, Server);
            var fromServer = await ServerAnswers(readByServer, Server);
            var readByGame = OnlineJson.Deserialize<ApiEnvelope<T>>(fromServer);
            Assert.NotNull(readByGame);
            Assert.Equal(0, readByGame.code);
            // Compares texts and not objects, so nested lists and JSON nodes are compared by
            // content. A member dropped anywhere on the way is missing from the second text.
            Assert.Equal(fromGame, OnlineJson.Serialize(readByGame.data));

            if (Expected is null)
                return;
            // The server's bytes are taken from the record as filled and not from the copy it
            // read, so the reader has no part in this comparison. Its answer wraps the data in an
            // envelope, which the expected text has to include.
            if (Sender == Sender.Game)
                Assert.Equal(Expected, fromGame);
            else
                Assert.Equal("""{"code":0,"message":"ok","data":""" + Expected + "}", await ServerAnswers(record, Server));
        }
    }

    /// <summary>The body as the server's request reader takes it (the strict check, then the generated context).</summary>
    private static async Task<T> ServerReads<T>(string body, JsonTypeInfo<T> typeInfo) where T : class
    {
        // A bare context with a memory stream as its body stands for the request, so no server or
        // socket is needed.
        var context = new DefaultHttpContext();
        context.Request.Body = new MemoryStream(Encoding.UTF8.GetBytes(body));
        return await ApiRequests.ReadJsonAsync(context, typeInfo);
    }

    /// <summary>The whole answer the server writes with <paramref name="data"/>, envelope included.</summary>
    private static async Task<string> ServerAnswers<T>(T data, JsonTypeInfo<T> typeInfo)
    {
        var context = new DefaultHttpContext();
        var body = new MemoryStream();
        // The default response body discards what is written to it, so the stream has to be in
        // place before the answer is written.
        context.Response.Body = body;
        await ApiResponses.WriteOk(context, data, typeInfo);
        // Bytes may still sit in the body writer's buffer; without the flush the stream could be
        // read too early and give a cut or empty text.
        await context.Response.BodyWriter.FlushAsync();
        return Encoding.UTF8.GetString(body.ToArray());
    }

    /// <summary>A record with every public field set from its name, but the named ones; a field of a kind it cannot fill fails.</summary>
    private static object Filled(Type type, IReadOnlyCollection<string> absent)
    {
        var record = Activator.CreateInstance(type)!;
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
        // A type without public fields would otherwise pass with an empty object and prove
        // nothing.
        Assert.NotEmpty(fields);
        // Only fields are filled, so a public property would go through unset and unnoticed; it
        // fails here instead.
        Assert.Empty(type.GetProperties(BindingFlags.Public | BindingFlags.Instance));
        // A misspelled absent name would leave the member set while the case claims to test it
        // missing.
        Assert.All(absent, name => Assert.Contains(fields, f => f.Name == name));
        // An absent member is set to null explicitly, which also clears a default that the
        // constructor gave it.
        foreach (var field in fields)
            field.SetValue(record, absent.Contains(field.Name) ? null : Value(field.FieldType, field.Name));
        return record;
    }

    /// <summary>
    /// Derives a value from the type and the JSON name: the string device_id becomes
    /// "device_id-é&lt;&amp;'", and the long revision, with eight letters, becomes 1700000008.
    /// Different names thus mostly get different values, and two swapped members show.
    /// </summary>
    private static object Value(Type type, string name)
    {
        // A nullable type is filled like its underlying type, so an optional number gets a value
        // and is written.
        var plain = Nullable.GetUnderlyingType(type) ?? type;
        if (plain == typeof(string)) return name + "-é<&'";
        if (plain == typeof(bool)) return true;
        if (plain == typeof(int)) return name.Length;
        if (plain == typeof(long)) return 1_700_000_000L + name.Length;
        if (plain == typeof(JsonNode)) return JsonNode.Parse(Reward)!;
        if (plain.IsGenericType && plain.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(plain)!;
            // One element is enough to show the element's form. It gets the list's own name, so
            // product_ids holds "product_ids-é<&'".
            list.Add(Value(plain.GetGenericArguments()[0], name));
            return list;
        }
        // A kind not handled above, such as a double, fails here with the member's name; a new
        // kind needs its own line.
        Assert.True(plain.IsClass && plain.Namespace == "Tavlo.Wire", $"{name}: no value for a {plain}");
        // Nested records are filled completely, since absent names apply to the outermost record
        // alone. Filled and Value call each other, so a record that contains itself would never
        // end.
        return Filled(plain, []);
    }
}
