/*
 * Builds the country card hidden behind the phone card and hands its parts to the controller,
 * where CountryCodeList finds them. The card holds only a template row; the real rows are cloned
 * from it when the country resource is read. Typing in the search field calls the controller's
 * filter, and Close returns through the controller as well.
 */
using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Ui;
using static Zentarra.Account.LoginScreen;

namespace Zentarra.Account;

/// <summary>The login screen's country list: a search field over one tappable row per calling code.</summary>
internal static class CountryListCard
{
    public static Node Build(Node root, LoginUIController controller)
    {
        var card = SignInLook.Card(root, "codePanel");
        card.Stretch(CardInset, 28, CardInset, 36);
        SignInLook.Text(card, "codeListTitle", "Choose your country", Theme.FontMedium + 6, Theme.Gold).Node.StretchTop(22, 44, Inner, Inner);
        var search = SignInLook.Field(card, "countrySearch", "Search by name or code", ContentType.Standard, 60);
        search.Node.StretchTop(78, SignInLook.FieldHeight, Inner, Inner);
        search.OnValueChanged.AddListener(controller.FilterCountries);

        // The bottom margin of 112 keeps the rows clear of the Close button, which sits 28 above
        // the card's lower edge.
        var scroll = card.AddChild("countryScroll").Stretch(16, 158, 16, 112).AddComponent<ScrollList>(s => s.CornerRadius = 12);
        var rows = scroll.Content;
        rows.Name = "listParent";
        rows.Require<VerticalLayout>().Spacing = 2;
        rows.Require<VerticalLayout>().DefaultChildHeight = RowHeight;

        // The template row: a tappable strip whose first child carries the text.
        var template = card.AddChild("countryListItem").StretchTop(0, RowHeight);
        template.AddComponent<Button>(b => { b.Style = ButtonStyle.Plain; b.CornerRadius = 12; });
        template.AddComponent<OnCountryTap>();
        // The label must stay the first child: CountryCodeList writes and searches the row text
        // through GetChild(0).
        SignInLook.Text(template, "label", "", Theme.FontSmall + 2, Theme.Text, TextAlign.Left).Node.Stretch(16, 0, 16, 0);
        template.AddChild("rule").StretchBottom(0, 1, 12, 12).AddComponent<ArtView>(v => v.Paint = (list, r, a) =>
            list.Rect(r, Theme.CardEdge.WithAlpha(0.6f * a)));
        // The template is inactive and sits outside the scroll content, so clearing or filtering
        // the rows does not touch it; each clone is switched on separately.
        template.SetActive(false);

        SignInLook.QuietButton(card, nameof(LoginUIController.HideCountryList), "Close", controller.HideCountryList)
            .Node.StretchBottom(28, SignInLook.ButtonHeight, Inner, Inner);

        controller.countryListItem = template;
        controller.listParent = rows;
        controller.countryScroll = scroll;
        return card;
    }
}
