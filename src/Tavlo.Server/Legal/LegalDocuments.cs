/*
 * Builds, once per instance, the pair of legal documents and the bundle that carries them, plus an
 * id that stands for their exact content. The constructor does all the work: for each type it
 * takes the operator's file if there is one and the built-in text otherwise, fills in checksum and
 * document id, then hashes both checksums into the policy set id. Built-in texts are composed from
 * small block helpers, and the plain-text version is derived from those same blocks. Files are
 * read only during construction, so an edited one takes effect with the next instance.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tavlo.Server.Protocol;

namespace Tavlo.Server.Legal;

/// <summary>
/// The legal documents shown at sign-in. Built-in texts can be replaced by an operator with files
/// "terms_of_service.json" and "privacy_policy.json" (a document record each) in the folder "legal"
/// of the data folder. The policy set id is derived from the documents' checksums, so it changes
/// whenever a document changes and players are asked to agree again.
/// </summary>
internal sealed class LegalDocuments
{
    /// <summary>
    /// Throws InvalidOperationException when an override exists but is unusable, rather than
    /// falling back to the built-in text. An absent file is the normal case and selects the
    /// built-in.
    /// </summary>
    public LegalDocuments(string dataDir)
    {
        // The order is part of the policy set id: swapping the two entries would change the id
        // although no text changed.
        var documents = new List<LoginLegalDocumentData>
        {
            LoadOverride(dataDir, "terms_of_service") ?? BuiltInTerms(),
            LoadOverride(dataDir, "privacy_policy") ?? BuiltInPrivacy(),
        };
        var policyInput = new StringBuilder();
        foreach (var document in documents)
        {
            // Must run before the id below is filled in, since the checksum covers document_id as
            // loaded. Reversing the steps would give every document without an id a new checksum,
            // and so a new policy set id. A built-in document ends up with an id such as
            // "terms_of_service_1.0".
            document.checksum = ComputeChecksum(document);
            if (string.IsNullOrEmpty(document.document_id))
                document.document_id = document.document_type + "_" + document.version;
            // Yields "terms_of_service|<64 hex digits>;privacy_policy|<64 hex digits>;".
            policyInput.Append(document.document_type).Append('|').Append(document.checksum).Append(';');
        }
        // The range applies to the hex string alone, so the id is the 6-character prefix plus 20
        // hex digits (80 bits of the hash), 26 characters in all.
        PolicySetId = "tavlo-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(policyInput.ToString())))[..20];
        // The list is copied but the document objects are shared. Changing one after this point
        // would leave its checksum and the policy set id stale.
        Bundle = new LoginLegalBundleResponseData
        {
            policy_set_id = PolicySetId,
            require_checkbox = true,
            require_reconsent = true,
            documents = [.. documents],
        };
    }

    public LoginLegalBundleResponseData Bundle { get; }

    public string PolicySetId { get; }

    private static LoginLegalDocumentData? LoadOverride(string dataDir, string type)
    {
        var path = Path.Combine(dataDir, "legal", type + ".json");
        // Null tells the constructor to use the built-in text.
        if (!File.Exists(path))
            return null;
        LoginLegalDocumentData? document;
        try
        {
            document = JsonSerializer.Deserialize(File.ReadAllText(path), ProtocolJson.Default.LoginLegalDocumentData);
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"The legal document {path} is not valid: {e.Message}", e);
        }
        // Either form of content is enough: at least one block, or raw text that is not blank. A
        // file holding just the JSON literal null deserializes to null and is refused here too.
        if (document is null || (document.blocks is not { Count: > 0 } && string.IsNullOrWhiteSpace(document.raw_text)))
            throw new InvalidOperationException($"The legal document {path} has neither blocks nor text.");
        // The file name decides the type, whatever the file itself says, because the id and the
        // policy input are built from it.
        document.document_type = type;
        // A checksum written in the file is dropped; the constructor computes the real one.
        document.checksum = null;
        return document;
    }

    /// <summary>
    /// SHA-256 over the document's serialized form, not the file's bytes: reindenting an override
    /// keeps the checksum, while a change to any serialized field, even the title or date, alters
    /// it.
    /// </summary>
    private static string ComputeChecksum(LoginLegalDocumentData document)
    {
        var previous = document.checksum;
        // The checksum cannot cover itself, so it is cleared while serializing and put back
        // afterwards. This makes the result the same however often it is computed.
        document.checksum = null;
        var json = JsonSerializer.SerializeToUtf8Bytes(document, ProtocolJson.Default.LoginLegalDocumentData);
        document.checksum = previous;
        return Convert.ToHexStringLower(SHA256.HashData(json));
    }

    private static LoginLegalBlockData Heading(string text, int level = 1) => new() { type = "heading", level = level, text = text };
    private static LoginLegalBlockData Paragraph(string text) => new() { type = "paragraph", text = text };
    /// <summary>
    /// The joined text of the runs is stored as well, because the plain-text version reads only the
    /// block's text. Bold, italics and link targets are lost there.
    /// </summary>
    private static LoginLegalBlockData Paragraph(params LoginLegalInlineRunData[] runs) =>
        new() { type = "paragraph", text = string.Concat(runs.Select(r => r.text)), runs = [.. runs] };
    private static LoginLegalBlockData Quote(string text) => new() { type = "quote", text = text };
    private static LoginLegalBlockData Divider() => new() { type = "divider" };
    private static LoginLegalBlockData List(bool ordered, params string[] items) =>
        new() { type = "list", ordered = ordered, items = [.. items.Select(i => new LoginLegalListItemData { text = i })] };
    /// <summary>
    /// A run is underlined exactly when it has a link.
    /// </summary>
    private static LoginLegalInlineRunData Run(string text, bool bold = false, bool italic = false, string? link = null) =>
        new() { text = text, bold = bold, italic = italic, underline = link is not null, link = link };

    private static LoginLegalDocumentData Document(string type, string title, List<LoginLegalBlockData> blocks)
    {
        // Derived from the blocks so that the two forms cannot drift apart. A divider has neither
        // items nor text and adds nothing.
        var raw = new StringBuilder();
        foreach (var block in blocks)
        {
            if (block.items is { } items)
            {
                // Numbering restarts at 1 for each list and advances only in ordered ones: "1. ",
                // "2. ", against "- " for every item of an unordered list.
                var number = 1;
                foreach (var item in items)
                    raw.Append(block.ordered ? $"{number++}. " : "- ").Append(item!.text).Append('\n');
                raw.Append('\n');
            }
            else if (!string.IsNullOrEmpty(block.text))
            {
                raw.Append(block.text).Append("\n\n");
            }
        }
        // Version and date are shared by both built-in documents. Editing a text without raising
        // the version still changes the checksum and policy set id, but document_id stays the
        // same.
        return new LoginLegalDocumentData
        {
            document_type = type,
            title = title,
            version = "1.0",
            effective_at = "2025-01-01",
            raw_text = raw.ToString().TrimEnd(),
            blocks = [.. blocks],
        };
    }

    private static LoginLegalDocumentData BuiltInTerms() => Document("terms_of_service", "Terms of Service",
    [
        Heading("Terms of Service"),
        Paragraph(Run("These terms cover your use of "), Run("Tavlo", bold: true),
            Run(", a puzzle game, and of the game server it talks to. By ticking the box and signing in you agree to them.")),
        Heading("What the service does", 2),
        Paragraph("The game server keeps your account, a copy of your game progress, your purchases and the gift codes you have used, so that your progress can follow you between devices."),
        List(true,
            "You sign in with an account of the sign-in provider; we learn its account id, name and e-mail address.",
            "You may buy coin, booster and lives packs. Every order is checked with the store before anything is granted.",
            "You may redeem gift codes. Each code can be used once per account and may expire."),
        Heading("Fair play", 2),
        List(false,
            "Do not try to get items you did not pay for or were not given.",
            "Do not attack, overload or reverse-engineer the server.",
            "Keep your sign-in to yourself; you are responsible for what is done with it."),
        Quote("Virtual items have no cash value and cannot be exchanged for money."),
        Heading("Purchases", 2),
        Paragraph(Run("A purchase is final once the store has charged you and the server has granted the items. "),
            Run("Refunds are handled by the store", italic: true), Run(" under its own rules.")),
        Divider(),
        Heading("Changes and ending", 2),
        Paragraph("We may change these terms. When they change, you will be asked to agree again before you sign in. You may stop using the game at any time; we may close accounts that break these terms."),
        Paragraph(Run("Read how we handle your data in the "), Run("Privacy Policy", link: "tavlo://legal/privacy_policy"), Run(".")),
    ]);

    private static LoginLegalDocumentData BuiltInPrivacy() => Document("privacy_policy", "Privacy Policy",
    [
        Heading("Privacy Policy"),
        Paragraph(Run("This policy says "), Run("what the Tavlo game server stores about you", bold: true), Run(", why, and for how long.")),
        Heading("What we store", 2),
        List(false,
            "Account: the sign-in provider's account id, your display name and e-mail address, and when you last signed in.",
            "Consent: which version of these documents you agreed to, and when.",
            "Game progress: the copy of your progress that the game uploads (coins, level, boosters, lives, sound settings).",
            "Purchases: order numbers, the product, the store's order id and purchase token, and when the order was paid.",
            "Gift codes: which codes you redeemed, and when."),
        Heading("What we do with it", 2),
        List(true,
            "Sign you in and keep your session.",
            "Restore your progress on another device.",
            "Check purchases with the store and grant what you bought, exactly once.",
            "Stop a gift code from being used twice."),
        Quote("We do not sell your data, show you advertising based on it, or share it with anyone except the store that checks your purchases."),
        Heading("Security", 2),
        Paragraph(Run("Every request to the server is signed, sessions expire, and secrets are stored readable by the server's owner only. "),
            Run("No system is perfectly safe", italic: true), Run(", so tell us if you find a weakness.")),
        Divider(),
        Heading("Your choices", 2),
        Paragraph("You can stop using the game at any time. Ask the operator of your server to show or delete what is stored about your account."),
        Paragraph(Run("The rules for using the game are in the "), Run("Terms of Service", link: "tavlo://legal/terms_of_service"), Run(".")),
    ]);
}
