/*
 * Drive a real login gateway in a headless world and check its legal texts, links, checkbox,
 * sign-in button and keys. Make builds the world and a hidden gateway, while Doc and Bundle build
 * the legal data a test needs. A test hands the bundle to SetLegalBundle first, then calls Show or
 * OpenDocument and reads back what is displayed. Consent goes through LoginLegalConsentStore, a
 * static store keyed by policy set. Tests that measure layout, movement or scrolling step the host
 * before they read the result.
 */
using Orvane.Online;
using Tavlo.Engine.Core;
using Tavlo.Engine.Hosting;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;
using Tavlo.Game.Screens;
using Tavlo.Game.OnlineSide;

namespace Tavlo.Game.Tests.Online.Legal;

public class LoginGatewayTests
{
    /// <summary>
    /// With no blocks given, the list stays null instead of empty, which makes the gateway show the
    /// raw text. The cast is there because the document's list allows null entries.
    /// </summary>
    private static LoginLegalDocumentData Doc(string type, string title = "", string raw = "", params LoginLegalBlockData[] blocks) =>
        new() { document_type = type, title = title, raw_text = raw, blocks = blocks.Length > 0 ? blocks.Cast<LoginLegalBlockData?>().ToList() : null };

    /// <summary>
    /// Null documents are accepted and keep their place in the list, because a link may pick its
    /// document by position. The checkbox is required here, so a test of the opposite rule has to
    /// switch it off itself.
    /// </summary>
    private static LoginLegalBundleResponseData Bundle(params LoginLegalDocumentData?[] docs) =>
        new() { policy_set_id = "set-1", require_checkbox = true, documents = docs.ToList() };

    /// <summary>
    /// The canvas, the template and the toast side are put in place before the gateway is obtained.
    /// The assert pins that obtaining it does not show it, so a test that needs the screen visible
    /// calls Show.
    /// </summary>
    private static (HeadlessHost Host, TavloLoginGateway Gateway) Make()
    {
        var host = new HeadlessHost(540, 960);
        UiFactory.CreateCanvas(host.World, "Canvas");
        LoginGatewayTemplate.Register(host.World);
        // The game's side shows the gateway's toasts.
        TavloOnlineGameHost.Register(host.World);
        var gateway = TavloLoginGateway.EnsureInstance(host.World)!;
        Assert.False(gateway.IsVisible);
        return (host, gateway);
    }

    [Fact]
    public void Consent_is_kept_per_policy_set_exactly()
    {
        // The store takes no world argument. A new host makes its own world current, and it is
        // created here for that effect alone.
        _ = new HeadlessHost();
        var a = new LoginLegalBundleResponseData { policy_set_id = "Set-A" };
        var lower = new LoginLegalBundleResponseData { policy_set_id = "set-a" };
        var none = new LoginLegalBundleResponseData { policy_set_id = "" };
        LoginLegalConsentStore.SetAccepted(none, true);
        Assert.False(LoginLegalConsentStore.IsAccepted(none));
        LoginLegalConsentStore.SetAccepted(a, true);
        Assert.True(LoginLegalConsentStore.IsAccepted(a));
        // The ids differ only in letter case, and that is enough to make them two policy sets.
        Assert.False(LoginLegalConsentStore.IsAccepted(lower));
        LoginLegalConsentStore.SetAccepted(lower, false); // another set's consent stays
        Assert.True(LoginLegalConsentStore.IsAccepted(a));
        LoginLegalConsentStore.SetAccepted(a, false);
        Assert.False(LoginLegalConsentStore.IsAccepted(a));
    }

    /// <summary>
    /// Tags have to go before escapes are decoded: decoded first, the opening row would contain
    /// "&lt; 13 and spend &gt;", which looks like a tag. In the last row the space before the line
    /// break is dropped and four line breaks shrink to a single blank line.
    /// </summary>
    public static TheoryData<string, string> Cleaning => new()
    {
        { "age &lt; 13 and spend &gt; $100", "age < 13 and spend > $100" },
        { "<p>One</p><p>Two<br/>lines</p>", "One\nTwo\nlines" },
        { "<ul><li>a</li><li>b</li></ul>", "- a\n\n- b" },
        { "A&nbsp;B \r\n\r\n\r\n\r\nC", "A B\n\nC" },
    };

    [Theory]
    [MemberData(nameof(Cleaning))]
    public void Legal_text_keeps_escaped_brackets_as_written_and_turns_markup_into_lines(string raw, string shown)
    {
        var (_, gateway) = Make();
        // The same string is both the raw text and a paragraph block. Getting a single text back
        // shows that the block is used and the raw text is not added to it. The list row proves it
        // further, since raw text would be split in two at the blank line.
        var doc = Doc("terms_of_service", raw: raw, blocks: new LoginLegalBlockData { type = "paragraph", text = raw });
        gateway.SetLegalBundle(Bundle(doc));
        gateway.OpenDocument(doc);
        Assert.Equal(shown, Assert.Single(gateway.DocumentTexts()).PlainText);
    }

    [Fact]
    public void Titles_are_shown_cleaned_and_never_read_as_rich_text()
    {
        var (_, gateway) = Make();
        // The tags are removed, the line break and the space after it become one space, and the
        // escapes are decoded last, which leaves a literal "<v2>". Rich text must be off for the
        // title, or that remainder could be read as a tag.
        var doc = Doc("privacy_policy", title: "<b>Privacy</b> &amp; <i>data</i>\n rules &lt;v2&gt;", raw: "x");
        doc.version = "3"; doc.effective_at = "2026-01-01";
        gateway.SetLegalBundle(Bundle(doc));
        gateway.OpenDocument(doc);
        Assert.Equal("Privacy & data rules <v2>", gateway.DocumentTitle);
        Assert.False(gateway.legalPopupTitleText!.RichText);
        Assert.Equal("v3 | 2026-01-01", gateway.legalPopupMetaText!.Value);
        // This document is not in the bundle and has no title. It still opens, and the header
        // takes its name from the document type.
        gateway.OpenDocument(Doc("privacy_policy", raw: "x"));
        Assert.Equal("Privacy Policy", gateway.DocumentTitle);
    }

    [Fact]
    public void Blocks_render_with_their_sizes_styles_and_prefixes_and_empty_lists_fall_back_to_the_raw_text()
    {
        var (_, gateway) = Make();
        var s = TavloLoginGateway.DocumentScale;
        // The blocks cover one rule after another: the type is matched without regard to case,
        // level 5 gets the smallest of the three sizes, a list with text but no items becomes one
        // bullet, and a block without a type is drawn as a paragraph.
        var doc = Doc("terms_of_service", raw: "raw", blocks: [
            new() { type = "Heading", level = 1, text = "H1" },
            new() { type = "heading", level = 2, text = "H2" },
            new() { type = "heading", level = 5, text = "H5" },
            new() { type = "list", ordered = true, items = [new() { text = "first" }, new() { runs = [new() { text = "second", bold = true }] }] },
            new() { type = "list", text = "lonely" },
            new() { type = "divider" },
            new() { type = "quote", text = "said" },
            new() { runs = [new() { text = "a<b", italic = true }, new() { text = "link", link = "https://x" }] },
        ]);
        gateway.SetLegalBundle(Bundle(doc));
        gateway.OpenDocument(doc);
        var texts = gateway.DocumentTexts().ToList();
        // Eight blocks give eight texts, though not one to one: the ordered list makes two and the
        // divider none. The indexes used below follow from this: 4 is the second list item, 6 the
        // quote and 7 the block made of runs.
        Assert.Equal(["H1", "H2", "H5", "1. first", "2. second", "• lonely", "said", "a<blink"], texts.Select(t => t.PlainText));
        Assert.Equal([28 * s, 24 * s, 20 * s], texts.Take(3).Select(t => t.FontSize));
        Assert.All(texts.Take(3), t => Assert.Equal(FontStyle.Bold, t.FontStyle));
        Assert.Equal("2. <b>second</b>", texts[4].Value);
        Assert.Equal(FontStyle.Italic, texts[6].FontStyle);
        Assert.Equal(TavloLoginGateway.SecondaryInkColor, texts[6].Color);
        // Text from a run is escaped before the gateway adds its own tags, so the "<" in "a<b"
        // stays a character. A link shows as coloured text, and its address is not part of the
        // value.
        Assert.Equal("<i>a&lt;b</i><color=#1A73E8>link</color>", texts[7].Value);
        Assert.NotNull(gateway.legalPopupContentRoot!.Transform.Find("Divider"));

        // A list with neither items nor text leaves nothing to draw. The raw text is used instead
        // and is split into paragraphs at the blank line.
        var empty = Doc("terms_of_service", raw: "First part.\n\nSecond part.", blocks: new LoginLegalBlockData { type = "list" });
        gateway.OpenDocument(empty);
        Assert.Equal(["First part.", "Second part."], gateway.DocumentTexts().Select(t => t.PlainText));
    }

    [Fact]
    public void A_divider_is_drawn_as_a_thin_rule_in_its_own_space()
    {
        var (host, gateway) = Make();
        var doc = Doc("terms_of_service", raw: "raw", blocks: [new() { text = "Above" }, new() { type = "divider" }, new() { text = "Below" }]);
        gateway.SetLegalBundle(Bundle(doc));
        gateway.Show(() => { });
        gateway.OpenDocument(doc);
        // The rectangles are measured after a frame has run with the document open, so that the
        // layout has been worked out.
        host.Step();
        var divider = gateway.legalPopupContentRoot!.Transform.Find("Divider")!.GameObject.GetComponent<RectTransform>()!;
        var texts = gateway.DocumentTexts().ToList();
        // The space between the paragraphs is kept, and what is painted in it is a line at most 2 px high.
        Assert.True(divider.Rect.Height >= 10, $"divider space {divider.Rect.Height} px");
        // Y grows downwards here: the second paragraph has to start below the first one's bottom
        // by the divider's height, with 1 px allowed for rounding.
        Assert.True(texts[1].RectTransform.Rect.Y >= texts[0].RectTransform.Rect.Bottom + divider.Rect.Height - 1);
        var painted = new List<Image>();
        divider.GameObject.GetComponentsInChildren(painted);
        // Fully transparent images may take up the space without being seen, so they are left out
        // before the line is measured.
        painted.RemoveAll(i => i.Color.A <= 0);
        Assert.NotEmpty(painted);
        Assert.All(painted, i => Assert.InRange(i.RectTransform.Rect.Height, 0.5f, 2f));
        Assert.All(painted, i => Assert.Equal(divider.Rect.Width, i.RectTransform.Rect.Width, 1));
    }

    /// <summary>
    /// Title and heading are compared after cleaning and without regard to case, so markup, a
    /// double space or a line break does not hide a repeat. The last row guards the other side: a
    /// first heading that says something else must stay.
    /// </summary>
    public static TheoryData<string, string, string> LeadingHeadings => new()
    {
        // document title, first heading, the first text shown under the header
        { "Terms of Service", "Terms of Service", "Body" },
        { "", "terms of service", "Body" },          // the header falls back to the table's title
        { "<b>Terms</b>  of\nService", "Terms of Service", "Body" },
        { "Terms of Service", "What we store", "What we store" },
    };

    [Theory]
    [MemberData(nameof(LeadingHeadings))]
    public void A_first_heading_that_repeats_the_title_is_not_shown_twice(string title, string heading, string firstShown)
    {
        var (_, gateway) = Make();
        var doc = Doc("terms_of_service", title: title, raw: "Terms of Service\n\nBody",
            blocks: [new() { type = "heading", level = 1, text = heading }, new() { text = "Body" }]);
        gateway.SetLegalBundle(Bundle(doc));
        gateway.OpenDocument(doc);
        Assert.Equal("Terms of Service", gateway.DocumentTitle);
        Assert.Equal(firstShown, gateway.DocumentTexts().First().PlainText);
        // The raw text, shown when there are no blocks, drops the repeated title the same way.
        doc.blocks = null;
        gateway.OpenDocument(doc);
        // The raw text splits into "Terms of Service" and "Body", and the first is dropped. This
        // holds for the last row too, whose heading block differed from the title.
        Assert.Equal(["Body"], gateway.DocumentTexts().Select(t => t.PlainText));
    }

    /// <summary>
    /// A document is looked up by type first and then by position, 0 for terms and 1 for privacy. A
    /// lone privacy policy at position 0 therefore serves both links, and a lone "cookies" document
    /// serves the terms link, with nothing at position 1 for privacy. In the last row the documents
    /// are in reverse order, yet the type match wins. The connector appears when both links do.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, string, string> Links => new()
    {
        // documents, terms shown, privacy shown, connector shown, terms opens, privacy opens
        { "privacy only", true, true, true, "privacy_policy", "privacy_policy" },
        { "one other", true, false, false, "cookies", "" },
        { "privacy second, none first", false, true, false, "", "privacy_policy" },
        { "both", true, true, true, "terms_of_service", "privacy_policy" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Links_follow_the_documents_found_by_type_or_position(string docs, bool terms, bool privacy, bool connector, string termsOpens, string privacyOpens)
    {
        var (_, gateway) = Make();
        var bundle = docs switch
        {
            "privacy only" => Bundle(Doc("privacy_policy", raw: "p")),
            "one other" => Bundle(Doc("cookies", raw: "c")),
            "privacy second, none first" => Bundle(null, Doc("privacy_policy", raw: "p")),
            _ => Bundle(Doc("privacy_policy", raw: "p"), Doc("terms_of_service", raw: "t")),
        };
        gateway.SetLegalBundle(bundle);
        gateway.Show(() => { });
        Assert.Equal((terms, privacy, connector), (gateway.termsLinkButton!.GameObject.ActiveSelf, gateway.privacyLinkButton!.GameObject.ActiveSelf,
            gateway.agreementConnectorText!.GameObject.ActiveSelf));
        Assert.Equal(termsOpens, gateway.FindDocument("terms_of_service", 0)?.document_type ?? "");
        Assert.Equal(privacyOpens, gateway.FindDocument("privacy_policy", 1)?.document_type ?? "");
    }

    [Fact]
    public void An_unticked_box_blocks_the_button_with_a_toast_and_a_shake_that_comes_to_rest()
    {
        var (host, gateway) = Make();
        var requests = 0;
        gateway.SetLegalBundle(Bundle(Doc("terms_of_service", raw: "t")));
        gateway.Show(() => requests++);
        // The resting place is read before the first click, because five frames after it the row
        // is already displaced.
        var rest = gateway.AgreementRowPosition;
        gateway.OnClickSignIn();
        host.Step(5);
        Assert.NotEqual(rest, gateway.AgreementRowPosition);
        gateway.OnClickSignIn(); // restarts the shake
        host.StepSeconds(0.5f);
        // The second click came while the row was off its place. Ending exactly at rest shows that
        // the restarted shake did not take the displaced position as its new home.
        Assert.Equal(rest, gateway.AgreementRowPosition);
        Assert.Equal(0, requests);
        Assert.Equal("Please agree to the terms before continuing", ToastNotification.instance!.Message);

        // Keyboard: Space ticks, Enter continues, and the screen turns busy.
        host.PressKey(Key.Space);
        Assert.True(gateway.agreementAccepted);
        // Ticking the box stores the consent at once, before any sign-in has been requested.
        Assert.True(LoginLegalConsentStore.IsAccepted(gateway.legalBundle));
        host.PressKey(Key.Enter);
        Assert.Equal(1, requests);
        Assert.True(gateway.isBusy);
        Assert.Equal("Opening Google sign-in...", gateway.StatusText);
        Assert.False(gateway.agreementToggleButton!.Interactable);
        // A click on the busy screen must not start a second request, so the count stays at 1.
        gateway.OnClickSignIn();
        Assert.Equal(1, requests);
    }

    [Fact]
    public void Without_the_checkbox_rule_the_button_works_untouched_and_without_documents_it_is_off()
    {
        var (_, gateway) = Make();
        var requests = 0;
        // The client policy and the bundle both waive the checkbox here, so this test does not
        // show which of them would win if they disagreed.
        gateway.SetClientPolicy(allowLoginWhenNoLegalDocument: false, requireAgreementCheckbox: false);
        var bundle = Bundle(Doc("terms_of_service", raw: "t"));
        bundle.require_checkbox = false;
        gateway.SetLegalBundle(bundle);
        gateway.Show(() => requests++);
        gateway.OnClickSignIn();
        Assert.Equal(1, requests);

        // No documents, under a policy that forbids login without them, turns the button off,
        // hides the agreement row and puts the error in the status. The count below is still the 1
        // from the first half.
        gateway.SetLegalBundle(new LoginLegalBundleResponseData { policy_set_id = "x" });
        gateway.Show(() => requests++);
        Assert.False(gateway.IsButtonUsable);
        Assert.False(gateway.agreementRowRect!.GameObject.ActiveSelf);
        Assert.Equal("Loading failed. Please check your network or contact customer support.", gateway.StatusText);
        gateway.OnClickSignIn();
        Assert.Equal(1, requests);
    }

    [Fact]
    public void The_document_overlay_scrolls_by_keys_and_closes_with_escape_and_mid_game_escape_leaves()
    {
        var (host, gateway) = Make();
        // Sixty paragraphs make the text taller than the 960 px screen. A short text would leave
        // the Down key nothing to scroll.
        var doc = Doc("terms_of_service", raw: string.Join("\n\n", Enumerable.Range(1, 60).Select(i => "Paragraph " + i + " of a long text.")));
        var left = 0;
        gateway.SetLegalBundle(Bundle(doc));
        gateway.Show(() => { }, "", () => left++);
        gateway.OnClickTerms();
        host.Step(2);
        Assert.True(gateway.IsDocumentOpen);
        host.PressKey(Key.Down);
        Assert.True(gateway.legalPopupScrollRect!.ScrollOffset > 0);
        // Escape works from the top layer down: the first press closes the document and leaves the
        // gateway up, and the second hides the gateway and runs the leave callback given to Show.
        host.PressKey(Key.Escape);
        Assert.False(gateway.IsDocumentOpen);
        Assert.True(gateway.IsVisible);
        Assert.Equal(0, left);
        host.PressKey(Key.Escape);
        Assert.Equal(1, left);
        Assert.False(gateway.IsVisible);
    }
}
