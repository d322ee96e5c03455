/*
 * Shows one legal document in the popup overlay of the login screen. OpenDocument fills the
 * header, has RenderDocument replace the children of the content root, then runs the layout and
 * scrolls to the top. Structured blocks are preferred and raw text is the fallback when they
 * produce nothing. Text blocks end in TextBlock, which attaches a BottomSpacing component that
 * keeps the block's height in step with its wrapped text on later frames.
 */
using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;

namespace Orvane.Online;

/// <summary>The document overlay of the login screen: blocks of a legal document laid out as text, lists and headings.</summary>
public sealed partial class TavloLoginGateway
{
    /// <summary>The divider's line, in canvas units (about one pixel in a portrait window).</summary>
    private const float RuleHeight = 2;

    // ---- documents ----

    public void OpenDocument(LoginLegalDocumentData? document)
    {
        // A null document does nothing, so the link handlers can pass on the result of
        // FindDocument unchecked.
        if (document == null || legalPopupOverlay == null || legalPopupContentRoot == null) return;
        ApplyVisualStyle();
        legalPopupOverlay.SetActive(true);
        var title = LegalTextFormatter.CleanForDisplay(document.title);
        // The type is compared without case: an untitled "Privacy_Policy" gets the privacy title,
        // and other types, null included, get the terms title. The title must be settled here
        // because RenderDocument compares the opening text with it.
        if (title.Length == 0)
            title = TavloOnlineText.Get(string.Equals(document.document_type, "privacy_policy", StringComparison.OrdinalIgnoreCase)
                ? TavloOnlineTextKey.GoogleLoginPrivacyTitle
                : TavloOnlineTextKey.GoogleLoginTermsTitle);
        if (legalPopupTitleText != null)
        {
            legalPopupTitleText.RichText = false;
            legalPopupTitleText.Value = title;
        }
        if (legalPopupMetaText != null)
        {
            // Version "3" without an effective date gives "v3"; with neither, the empty string
            // clears what the previous document left here.
            var parts = new List<string>();
            if (!string.IsNullOrEmpty(document.version)) parts.Add("v" + document.version);
            if (!string.IsNullOrEmpty(document.effective_at)) parts.Add(document.effective_at);
            legalPopupMetaText.Value = string.Join(" | ", parts);
        }
        RenderDocument(document, title);
        UiSystem.Of(World).LayoutNow();
        // The scroll view is shared by the documents, so the offset of the last one read has to be
        // reset.
        if (legalPopupScrollRect != null) legalPopupScrollRect.ScrollOffset = 0;
    }

    /// <summary>
    /// The rendered blocks stay under the content root until the next RenderDocument removes them.
    /// </summary>
    public void CloseDocument() => legalPopupOverlay?.SetActive(false);

    /// <summary>The rendered blocks, in order (for checks and the window tests' dumps).</summary>
    public IEnumerable<Text> DocumentTexts()
    {
        if (legalPopupContentRoot == null) yield break;
        foreach (var child in legalPopupContentRoot.Transform.Children)
            if (child.GameObject.GetComponent<Text>() is { } text) yield return text;
    }

    /// <summary>Renders the blocks, or the raw text; a document that opens with its own title does not show it twice.</summary>
    private void RenderDocument(LoginLegalDocumentData document, string title)
    {
        // OpenDocument has already checked that the content root exists.
        var content = legalPopupContentRoot!.Transform;
        // Going backwards keeps the remaining indexes valid if a destroyed child leaves the list
        // at once.
        for (var i = content.ChildCount - 1; i >= 0; i--) content.GetChild(i).GameObject.Destroy();
        // Stays false when the blocks are null entries, empty lists or just a heading that repeats
        // the title; the raw text is then shown instead.
        var produced = false;
        if (document.blocks is { Count: > 0 } blocks)
        {
            // The opening block is the first one that is not null: for [null, heading] it is index
            // 1, and the heading can still be recognised as the title.
            var first = blocks.FindIndex(b => b != null);
            for (var i = 0; i < blocks.Count; i++)
                if (blocks[i] is { } block && !(i == first && RepeatsTitle(block, title))) produced |= RenderBlock(block);
        }
        if (produced) return;
        var raw = LegalTextFormatter.NormalizeLegal(document.raw_text);
        // The title check applies to the first non-empty piece alone. With the title "Terms", the
        // pieces "Terms", "", "Body" render as "Body", while a later "Terms" would be kept.
        var firstPiece = true;
        foreach (var piece in raw.Split("\n\n"))
        {
            var trimmed = piece.Trim();
            if (trimmed.Length == 0) continue;
            var repeated = firstPiece && SameTitle(trimmed, title);
            firstPiece = false;
            if (!repeated) TextBlock(LegalTextFormatter.Escape(trimmed), 20, FontStyle.Regular, InkColor, 12);
        }
    }

    // The header shows the title already; documents usually open with it as their first heading.
    private static bool RepeatsTitle(LoginLegalBlockData block, string title) =>
        string.Equals(block.type, "heading", StringComparison.OrdinalIgnoreCase)
        && SameTitle(block.runs is { Count: > 0 } runs ? string.Concat(runs.Select(r => r?.text)) : block.text, title);

    /// <summary>
    /// An empty title matches nothing, so an empty opening block is not taken for a repeated title.
    /// </summary>
    private static bool SameTitle(string? text, string title) =>
        title.Length > 0 && string.Equals(LegalTextFormatter.CleanForDisplay(text), title, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Returns whether the block counts as rendered, which decides if the raw text is needed. An
    /// empty list is the one case that returns false; a paragraph counts even when its text is
    /// empty. Unknown types are shown as paragraphs.
    /// </summary>
    private bool RenderBlock(LoginLegalBlockData block)
    {
        var type = string.IsNullOrEmpty(block.type) ? "paragraph" : block.type.ToLowerInvariant();
        switch (type)
        {
            case "heading":
                // Levels 1 and 2 get 28 and 24; other levels, 0 included, get the body size of 20
                // and differ by weight.
                TextBlock(BlockText(block.runs, block.text), block.level == 1 ? 28 : block.level == 2 ? 24 : 20, FontStyle.Bold, InkColor, 16);
                return true;
            case "list":
                return RenderList(block);
            case "divider":
                Divider();
                return true;
            case "quote":
                TextBlock(BlockText(block.runs, block.text), 20, FontStyle.Italic, SecondaryInkColor, 12);
                return true;
            default:
                TextBlock(BlockText(block.runs, block.text), 20, FontStyle.Regular, InkColor, 12);
                return true;
        }
    }

    private bool RenderList(LoginLegalBlockData block)
    {
        if (block.items is { Count: > 0 } items)
        {
            for (var i = 0; i < items.Count; i++)
            {
                // Numbers follow the position, and a null item keeps its place as a bare marker:
                // [a, null, c] gives "1. a", "2. ", "3. c".
                var prefix = block.ordered ? (i + 1) + ". " : "• ";
                var item = items[i];
                var text = item == null ? "" : BlockText(item.runs, item.text);
                TextBlock(prefix + text, 20, FontStyle.Regular, InkColor, 10);
            }
            return true;
        }
        // Without items the block's own text becomes a single entry.
        if (string.IsNullOrEmpty(block.text)) return false;
        TextBlock((block.ordered ? "1. " : "• ") + LegalTextFormatter.Escape(LegalTextFormatter.NormalizeLegal(block.text)), 20, FontStyle.Regular, InkColor, 10);
        return true;
    }

    /// <summary>
    /// Runs win over the plain text when there is at least one. Plain text is escaped because
    /// TextBlock shows its value as rich text, where markup characters would otherwise be
    /// interpreted.
    /// </summary>
    private static string BlockText(List<LoginLegalInlineRunData?>? runs, string? text) =>
        runs is { Count: > 0 } ? LegalTextFormatter.BuildRichText(runs) : LegalTextFormatter.Escape(LegalTextFormatter.NormalizeLegal(text));

    /// <summary>
    /// Size and spacing are given before scaling: 20 and 12 become a font size of 32, a bottom
    /// spacing of 19.2 and a minimum height of 51.2. The value must already be valid rich text.
    /// </summary>
    private void TextBlock(string value, float size, FontStyle style, Color color, float spacing)
    {
        var text = UiFactory.CreateText("TextBlock", legalPopupContentRoot!.Transform, value, size * DocumentScale, color, TextAnchor.UpperLeft);
        text.FontStyle = style;
        text.RichText = true;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.LineSpacing = 1.24f;
        text.RaycastTarget = false;
        var rect = text.RectTransform;
        rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        rect.Pivot = new Vector2(0.5f, 1);
        var element = text.GameObject.AddComponent<LayoutElement>();
        element.MinHeight = (size + spacing) * DocumentScale;
        var group = legalPopupContentRoot.GameObject.GetComponent<VerticalLayoutGroup>();
        // Each block brings its own spacing, so a gap set on the group would be added on top of
        // it.
        if (group != null) group.Spacing = 0;
        // The bottom spacing of a block is carried as padding under its text.
        element.PreferredHeight = -1;
        // Replaces the -1 above as soon as the text has a width.
        text.GameObject.AddComponent<BottomSpacing>().spacing = spacing * DocumentScale;
    }

    /// <summary>A thin rule centred in a slot of its own: the layout sizes the slot, never the line.</summary>
    private void Divider()
    {
        var slot = UiFactory.CreateRect("Divider", legalPopupContentRoot!.Transform);
        slot.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        slot.SizeDelta = new Vector2(0, 20 * DocumentScale);
        var element = slot.GameObject.AddComponent<LayoutElement>();
        element.PreferredHeight = 20 * DocumentScale;
        element.MinHeight = 20 * DocumentScale;
        var line = UiFactory.CreateImage("Rule", slot.Transform, new Color(0.09f, 0.11f, 0.15f, 0.12f));
        line.RaycastTarget = false;
        line.RectTransform.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        // RuleHeight is already in canvas units and is not multiplied by DocumentScale; the slot
        // around it is, at 32 units.
        line.RectTransform.SizeDelta = new Vector2(0, RuleHeight);
    }

    /// <summary>
    /// Takes channels from 0 to 255 and returns them as 0 to 1, so an alpha of 235 becomes about
    /// 0.92.
    /// </summary>
    private static Color Rgb(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}

/// <summary>Space under a text block inside a layout: the block's preferred height plus the spacing.</summary>
public sealed class BottomSpacing : Component
{
    /// <summary>
    /// In canvas units, already multiplied by DocumentScale.
    /// </summary>
    public float spacing;

    /// <summary>
    /// The wrapped height depends on the width the layout gives, so it is measured again on each
    /// late update.
    /// </summary>
    protected override void OnLateUpdate()
    {
        var text = GetComponent<Text>();
        var element = GetComponent<LayoutElement>();
        if (text == null || element == null) return;
        var width = text.RectTransform.Width;
        // Before the first layout there is no width to wrap to.
        if (width <= 0) return;
        var wanted = text.GetPreferredHeight(width) + spacing;
        // The tolerance avoids rewriting the height, and disturbing the layout, over differences
        // of half a unit or less.
        if (MathF.Abs(element.PreferredHeight - wanted) > 0.5f) element.PreferredHeight = wanted;
    }
}
