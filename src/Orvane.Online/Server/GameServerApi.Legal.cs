/*
 * Brings the login legal bundle into one shape, so callers find a document list, ids and checksums
 * whichever fields the server filled. NormalizeLoginLegalBundle builds the list from the single
 * fields when needed, then completes each document, and last derives the policy-set id from the
 * types and checksums, so these steps must keep this order. A checksum is the MD5 of a canonical
 * JSON text that the Append methods write by hand into one StringBuilder, going from document to
 * blocks to runs and items.
 */
using System.Globalization;
using System.Text;

namespace Orvane.Online;

// Legal bundle normalisation: older servers send the two documents as single fields and no ids or checksums.
public sealed partial class GameServerApi
{
    /// <summary>
    /// Fills in the document list, ids, checksums and the policy-set id where the server left them empty.
    /// Returns the same bundle object (null for null).
    /// </summary>
    public static LoginLegalBundleResponseData? NormalizeLoginLegalBundle(LoginLegalBundleResponseData? bundle)
    {
        if (bundle is null) return null;
        // A list with entries wins over the single fields, which are read only when it is null or
        // empty.
        if ((bundle.documents is null || bundle.documents.Count == 0) && (bundle.terms_of_service != null || bundle.privacy_policy != null))
        {
            var list = new List<LoginLegalDocumentData?>(2);
            AddNormalizedLegalDocument(list, "terms_of_service", bundle.terms_of_service);
            AddNormalizedLegalDocument(list, "privacy_policy", bundle.privacy_policy);
            bundle.documents = list;
        }
        if (bundle.documents != null)
        {
            for (var i = 0; i < bundle.documents.Count; i++)
            {
                var document = bundle.documents[i];
                if (document is null) continue;
                // The type serves as id when there is one, otherwise the position does. Null
                // entries count, so an untyped document behind two others, null or not, becomes
                // "legal_document_2".
                if (string.IsNullOrEmpty(document.document_id))
                    document.document_id = string.IsNullOrEmpty(document.document_type)
                        ? "legal_document_" + i.ToString(CultureInfo.InvariantCulture)
                        : document.document_type;
                // The checksum source leaves the document id out, so an id filled in just above
                // does not alter the digest.
                if (string.IsNullOrEmpty(document.checksum))
                    document.checksum = BuildMd5Hex(BuildDocumentChecksumSource(document));
            }
        }
        if (string.IsNullOrEmpty(bundle.policy_set_id))
            bundle.policy_set_id = BuildPolicySetId(bundle.documents);
        return bundle;
    }

    private static void AddNormalizedLegalDocument(List<LoginLegalDocumentData?> list, string type, LoginLegalDocumentData? document)
    {
        if (document is null) return;
        // The type feeds both the id and the checksum, so it has to be set before the loop over
        // the list runs.
        if (string.IsNullOrEmpty(document.document_type)) document.document_type = type;
        list.Add(document);
    }

    /// <summary>"compat_" + MD5 of "type|checksum;" over the present documents; "" when that text is empty.</summary>
    public static string BuildPolicySetId(IReadOnlyList<LoginLegalDocumentData?>? documents)
    {
        if (documents is null || documents.Count == 0) return "";
        var sb = new StringBuilder();
        foreach (var document in documents)
        {
            if (document is null) continue;
            // Types "a" and "b" with checksums "1" and "2" give "a|1;b|2;", so swapping the
            // documents gives another id. A null type or checksum adds nothing between the
            // separators.
            sb.Append(document.document_type).Append('|').Append(document.checksum).Append(';');
        }
        // Each present document adds at least "|;", so the text is empty only when all entries are
        // null.
        return sb.Length == 0 ? "" : "compat_" + BuildMd5Hex(sb.ToString());
    }

    public static string BuildMd5Hex(string? text) => RequestSigner.ComputeMd5(text);

    /// <summary>The canonical text whose digest is a document's checksum: type, raw text and blocks, compact.</summary>
    public static string BuildDocumentChecksumSource(LoginLegalDocumentData document)
    {
        // Property names, their order and the missing spaces are part of the digest; changing one
        // changes the computed checksums and the policy-set ids built on them. Type "t", raw text
        // "Hi" and null blocks give {"document_type":"t","raw_text":"Hi","blocks":null}.
        var sb = new StringBuilder();
        sb.Append("{\"document_type\":");
        AppendString(sb, document.document_type);
        sb.Append(",\"raw_text\":");
        AppendString(sb, document.raw_text);
        sb.Append(",\"blocks\":");
        AppendList(sb, document.blocks, AppendBlock);
        return sb.Append('}').ToString();
    }

    private static void AppendBlock(StringBuilder sb, LoginLegalBlockData block)
    {
        sb.Append("{\"type\":");
        AppendString(sb, block.type);
        sb.Append(",\"level\":").Append(block.level.ToString(CultureInfo.InvariantCulture));
        // Written as literals because appending a bool would give "True" or "False", which is not
        // JSON.
        sb.Append(",\"ordered\":").Append(block.ordered ? "true" : "false");
        sb.Append(",\"text\":");
        AppendString(sb, block.text);
        sb.Append(",\"runs\":");
        AppendList(sb, block.runs, AppendRun);
        sb.Append(",\"items\":");
        AppendList(sb, block.items, AppendItem);
        sb.Append('}');
    }

    private static void AppendRun(StringBuilder sb, LoginLegalInlineRunData run)
    {
        sb.Append("{\"text\":");
        AppendString(sb, run.text);
        sb.Append(",\"bold\":").Append(run.bold ? "true" : "false");
        sb.Append(",\"italic\":").Append(run.italic ? "true" : "false");
        sb.Append(",\"underline\":").Append(run.underline ? "true" : "false");
        sb.Append(",\"link\":");
        AppendString(sb, run.link);
        sb.Append('}');
    }

    private static void AppendItem(StringBuilder sb, LoginLegalListItemData item)
    {
        sb.Append("{\"text\":");
        AppendString(sb, item.text);
        sb.Append(",\"runs\":");
        AppendList(sb, item.runs, AppendRun);
        sb.Append('}');
    }

    private static void AppendList<T>(StringBuilder sb, List<T?>? list, Action<StringBuilder, T> append) where T : class
    {
        // A null list gives null and an empty one gives [], so the two have different digests. A
        // null entry is written as null and keeps its place.
        if (list is null)
        {
            sb.Append("null");
            return;
        }
        sb.Append('[');
        for (var i = 0; i < list.Count; i++)
        {
            if (i > 0) sb.Append(',');
            if (list[i] is { } item) append(sb, item);
            else sb.Append("null");
        }
        sb.Append(']');
    }

    // Escapes only what JSON requires, so the digest does not depend on an encoder's taste.
    private static void AppendString(StringBuilder sb, string? value)
    {
        if (value is null)
        {
            sb.Append("null");
            return;
        }
        sb.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
