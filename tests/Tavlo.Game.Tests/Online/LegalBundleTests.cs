/*
 * Tests how GameServerApi.NormalizeLoginLegalBundle brings login legal data into one form: a
 * documents list whose entries have ids and checksums, plus a policy set id. SingleFieldBundle
 * supplies the form with separate terms and privacy fields. The checksums are built first and the
 * policy id is derived from them, so the tests follow that chain step by step. The last test goes
 * through the API client with scripted replies to show that callers receive the normalised bundle.
 */
using Orvane.Online;

namespace Tavlo.Game.Tests.Online;

public class LegalBundleTests
{
    /// <summary>
    /// The terms have no type or id, so both must be filled in. Quotes, a backslash, a line break,
    /// a tab, "é" and "&amp;&lt;&gt;" test the escaping, and the null block tests gaps. Each call
    /// builds new objects, so two results can be compared.
    /// </summary>
    private static LoginLegalBundleResponseData SingleFieldBundle() => new()
    {
        documents = new(),
        terms_of_service = new LoginLegalDocumentData
        {
            title = "Terms",
            raw_text = "Play \"fair\"\\ ok\nline2\té",
            blocks = new()
            {
                new LoginLegalBlockData
                {
                    type = "heading", level = 2, text = "Intro",
                    runs = new() { new LoginLegalInlineRunData { text = "bold", bold = true, link = "https://x.test/a?b=1&c=<2>" } },
                },
                null,
                new LoginLegalBlockData { type = "list", ordered = true, items = new() { new LoginLegalListItemData { text = "one" } } },
            },
        },
        privacy_policy = new LoginLegalDocumentData { document_type = "privacy_policy", raw_text = "Privacy" },
    };

    [Fact]
    public void Single_document_fields_become_the_list_with_ids_checksums_and_a_policy_id()
    {
        var bundle = SingleFieldBundle();

        var same = GameServerApi.NormalizeLoginLegalBundle(bundle);

        // The bundle is changed in place and returned, so a caller's own reference sees the filled
        // values too.
        Assert.Same(bundle, same);
        Assert.Equal(2, bundle.documents!.Count);
        var (terms, privacy) = (bundle.documents[0]!, bundle.documents[1]!);
        Assert.Same(bundle.terms_of_service, terms);
        // The type comes from the field the document was in, and the missing id then takes the
        // type's value.
        Assert.Equal(("terms_of_service", "terms_of_service"), (terms.document_type, terms.document_id));
        Assert.Equal(("privacy_policy", "privacy_policy"), (privacy.document_type, privacy.document_id));

        // The checksum covers type, raw text and blocks in a fixed compact form, escaping only what JSON requires.
        const string canonical =
            "{\"document_type\":\"terms_of_service\",\"raw_text\":\"Play \\\"fair\\\"\\\\ ok\\nline2\\té\",\"blocks\":[" +
            "{\"type\":\"heading\",\"level\":2,\"ordered\":false,\"text\":\"Intro\",\"runs\":[{\"text\":\"bold\",\"bold\":true,\"italic\":false,\"underline\":false,\"link\":\"https://x.test/a?b=1&c=<2>\"}],\"items\":null}," +
            "null," +
            "{\"type\":\"list\",\"level\":0,\"ordered\":true,\"text\":null,\"runs\":null,\"items\":[{\"text\":\"one\",\"runs\":null}]}]}";
        // Unset members are written out (level 0, null text) and the null block keeps its place.
        // The exact text matters: one different character changes the checksum, and with it the
        // policy id.
        Assert.Equal(canonical, GameServerApi.BuildDocumentChecksumSource(terms));
        Assert.Equal(RequestSigner.ComputeMd5(canonical), terms.checksum);
        Assert.Equal(RequestSigner.ComputeMd5("{\"document_type\":\"privacy_policy\",\"raw_text\":\"Privacy\",\"blocks\":null}"), privacy.checksum);

        // The hash input is "type|checksum;" for each document in list order, including the last
        // semicolon.
        Assert.Equal("compat_" + RequestSigner.ComputeMd5($"terms_of_service|{terms.checksum};privacy_policy|{privacy.checksum};"), bundle.policy_set_id);
        // Equal content must give an equal id on every fetch, or consent stored under that id
        // would no longer be found.
        Assert.Equal(bundle.policy_set_id, GameServerApi.NormalizeLoginLegalBundle(SingleFieldBundle())!.policy_set_id);
    }

    [Fact]
    public void Given_values_are_kept_and_positions_name_documents_without_a_type()
    {
        var bundle = new LoginLegalBundleResponseData
        {
            policy_set_id = "policy-7",
            documents = new()
            {
                new LoginLegalDocumentData { document_type = "terms_of_service", document_id = "tos-3", checksum = "given" },
                null,
                new LoginLegalDocumentData { raw_text = "x" },
            },
            terms_of_service = new LoginLegalDocumentData { raw_text = "ignored while documents exist" },
        };

        GameServerApi.NormalizeLoginLegalBundle(bundle);

        // The null entry stays, so later positions do not shift: the untyped document at index 2
        // becomes legal_document_2. The separate terms field is not added, because the list
        // already has documents.
        Assert.Equal(3, bundle.documents!.Count);
        Assert.Equal(("tos-3", "given"), (bundle.documents[0]!.document_id, bundle.documents[0]!.checksum));
        Assert.Null(bundle.documents[1]);
        Assert.Equal("legal_document_2", bundle.documents[2]!.document_id);
        Assert.Matches("^[0-9a-f]{32}$", bundle.documents[2]!.checksum);
        Assert.Equal("policy-7", bundle.policy_set_id);
    }

    [Fact]
    public void No_documents_in_any_form_give_an_empty_policy_id()
    {
        Assert.Null(GameServerApi.NormalizeLoginLegalBundle(null));
        var none = GameServerApi.NormalizeLoginLegalBundle(new LoginLegalBundleResponseData())!;
        Assert.Equal("", none.policy_set_id);
        Assert.Null(none.documents);
        // A list that holds only null counts as having no documents, so no id is made up for it.
        Assert.Equal("", GameServerApi.NormalizeLoginLegalBundle(new LoginLegalBundleResponseData { documents = new() { null } })!.policy_set_id);
    }

    [Fact]
    public void The_client_hands_out_the_normalised_bundle_and_passes_failures_through()
    {
        var f = new ApiFixture();
        // Replies are used in order, one for each call below. Both are Ok replies, so it is the
        // non-zero code in the second body that makes that call fail.
        f.Network
            .Then(ScriptedReply.Ok("{\"code\":0,\"data\":{\"documents\":[],\"terms_of_service\":{\"raw_text\":\"T\"},\"privacy_policy\":{\"raw_text\":\"P\"}}}"))
            .Then(ScriptedReply.Ok("{\"code\":9,\"message\":\"no_documents\"}"));

        var ok = f.Run<LoginLegalBundleResponseData>(cb => f.Api.GetLoginLegalBundle(f.Runner, "en-US", cb));
        var failed = f.Run<LoginLegalBundleResponseData>(cb => f.Api.GetLoginLegalBundle(f.Runner, "en-US", cb));

        Assert.True(ok.Success);
        // The reply names no ids or types; finding them here shows that the client normalised the
        // bundle before calling back.
        Assert.Equal(["terms_of_service", "privacy_policy"], ok.Data!.documents!.Select(d => d!.document_id ?? "").ToArray());
        Assert.StartsWith("compat_", ok.Data.policy_set_id);
        Assert.False(failed.Success);
        Assert.Equal("no_documents", failed.ErrorMessage);
        Assert.Null(failed.Data);
    }
}
