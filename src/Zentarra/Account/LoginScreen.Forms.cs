/*
 * Builds the cards around signing in and registering, and hands the controls that later code needs
 * to LoginUIController as fields, so the sign-in logic can read and show nodes it did not create.
 * AddFormPanels makes the Navigation, builds the top bar, phone card, code card and country list,
 * then gives Navigation the containers it moves between. Buttons lead to controller methods, to
 * navigation.back or to a plain swap of two cards; the builders do no sign-in work themselves. The
 * controller's loginPanel and registerPanel must be set beforehand, because they are read here and
 * the phone opener becomes a child of the login card.
 */
using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Ui;

namespace Zentarra.Account;

/// <summary>
/// The login screen's further cards: password reset, phone number, SMS code, the country list and
/// the top bar with its back button, and the navigation between the cards.
/// </summary>
public sealed partial class LoginScreen
{
    /// <summary>
    /// Has to match the height of the sign-in card, because the phone opener is hung below the card
    /// by this figure: 548 + 16 puts its top at 564, which leaves a gap of 16. If the card grows
    /// and this does not, the two overlap.
    /// </summary>
    private const float LoginCardHeight = 548;
    private const float RowHeight = 64;

    partial void AddFormPanels(Node root, Node scenePanel, LoginUIController controller)
    {
        // Created first and still empty, since the bar and both cards bind buttons to
        // navigation.back while they are being built. Its containers can only be filled in below,
        // once those nodes exist.
        var navigation = root.AddChild("Navigation").AddComponent<Navigation>();
        var appbar = BuildAppbar(root, navigation);
        var phone = BuildPhonePanel(scenePanel, controller, navigation, appbar);
        var digits = BuildCodePanel(scenePanel, controller, navigation);
        // The list hangs on the root, not on scenePanel, so it can cover the heading area too and
        // does not depend on scenePanel being active.
        var list = BuildCountryPanel(root, controller);
        BuildPhoneOpener(controller, navigation, appbar);

        navigation.appbar = appbar;
        navigation.baseContainer = scenePanel;
        navigation.loginBottomContainer = controller.loginPanel;
        navigation.regisyerBottomContainer = controller.registerPanel;
        navigation.verifyContainer = phone;
        navigation.digitsContainer = digits;

        controller.phoneNumberPanel = phone;
        controller.codeDigitPanel = digits;
        controller.codePanel = list;
        // All four start hidden and wait to be shown. The phone and code cards begin at the top of
        // scenePanel just like the sign-in card, so leaving one active would lay it over that
        // card.
        appbar.SetActive(false);
        phone.SetActive(false);
        digits.SetActive(false);
        list.SetActive(false);
    }

    // ------------------------------------------------------------------ password reset

    private static void BuildResetPanel(Node scene, LoginUIController controller)
    {
        var card = SignInLook.Card(scene, "resetPanel");
        // Tops are measured from the card's edge, so adding a row means moving each later top and
        // raising this height. The last item, the back link, starts at 576 and is 64 high; it ends
        // at 640, 12 short of the card's 652.
        card.StretchTop(0, 652, CardInset, CardInset);
        SignInLook.Text(card, "resetTitle", "Reset your password", Theme.FontMedium + 6, Theme.Text).Node.StretchTop(24, 44, Inner, Inner);
        SignInLook.Text(card, "resetSubtitle", "We will e-mail you a reset code.", Theme.FontSmall, Theme.TextDim).Node.StretchTop(68, 30, Inner, Inner);
        controller.resetPassword = SignInLook.Field(card, "resetPassword", "E-mail of your account", ContentType.EmailAddress);
        controller.resetPassword.Node.StretchTop(112, SignInLook.FieldHeight, Inner, Inner);
        SignInLook.GoldButton(card, nameof(LoginUIController.ResetPassword), "Send reset mail", controller.ResetPassword)
            .Node.StretchTop(190, SignInLook.ButtonHeight, Inner, Inner);

        // The line separates asking for the mail from using its code. Both halves are on the card
        // at once, and nothing here locks the lower one until a mail has been sent.
        Divider(card, 286);
        SignInLook.Text(card, "resetCodeHint", "Got the mail? Paste its code here.", Theme.FontSmall, Theme.TextDim).Node.StretchTop(300, 30, Inner, Inner);
        controller.resetToken = SignInLook.Field(card, "resetToken", "Reset code from the mail", ContentType.Standard, 512);
        controller.resetToken.Node.StretchTop(340, SignInLook.FieldHeight, Inner, Inner);
        controller.newPassword = SignInLook.Field(card, "newPassword", "New password (6 or more)", ContentType.Password, 128);
        controller.newPassword.Node.StretchTop(418, SignInLook.FieldHeight, Inner, Inner);
        SignInLook.GoldButton(card, nameof(LoginUIController.ConfirmPasswordReset), "Set new password", controller.ConfirmPasswordReset)
            .Node.StretchTop(498, SignInLook.ButtonHeight, Inner, Inner);
        SignInLook.LinkButton(card, "OpenloginPanel", "Back to sign in", () =>
        {
            // The reverse of OpenReset. Both cards take the same place, so one has to go as the
            // other appears; Navigation is not told about this swap.
            card.SetActive(false);
            controller.loginPanel.SetActive(true);
        }).Node.StretchTop(576, RowHeight, Inner, Inner);

        controller.resetPanel = card;
        card.SetActive(false);
    }

    /// <summary>
    /// Fills the reset field only while it is empty, so an address typed there survives a second
    /// visit. With an empty reset field and a sign-in address present, the address is copied; with
    /// both filled, or with no sign-in address, the reset field keeps what it has.
    /// </summary>
    private static void OpenReset(LoginUIController controller)
    {
        // The address typed for signing in is most likely the one to reset.
        if (controller.resetPassword.Text.Length == 0 && controller.loginEmail.Text.Length > 0)
            controller.resetPassword.Text = controller.loginEmail.Text;
        controller.loginPanel.SetActive(false);
        controller.resetPanel.SetActive(true);
    }

    /// <summary>Puts a short notice in place of the sign-in card's subtitle (after a password change).</summary>
    internal static void ShowLoginNotice(Node loginPanel, string text)
    {
        // The label is found by node name, so this must stay the name that BuildLoginPanel gives
        // it. If the node is missing or carries no Label, the method returns quietly and the
        // notice is not shown.
        var subtitle = loginPanel.FindChild("loginSubtitle")?.GetComponent<Label>();
        if (subtitle == null) return;
        // The old text and colour are overwritten without being kept, so the notice stays until
        // something sets the label again.
        subtitle.Text = text;
        subtitle.Color = Theme.Positive;
    }

    // ------------------------------------------------------------------ phone number and code

    private static Node BuildAppbar(Node root, Navigation navigation)
    {
        var bar = root.AddChild("appbar").StretchTop(0, 104);
        var back = bar.AddChild("back").Place(CardInset, 28, RowHeight, RowHeight);
        // A corner radius of half the 64-unit side, 32, turns the square into a circle. The button
        // runs from 28 to 92 and so fits inside the 104-unit bar.
        var button = back.AddComponent<Button>(b => { b.Style = ButtonStyle.Secondary; b.CornerRadius = RowHeight / 2; });
        button.OnClick.AddListener(navigation.back);
        back.AddChild("arrow").Stretch().AddComponent<ArtView>(v => v.Paint = (list, r, a) => BackArrow(list, r, a));
        return bar;
    }

    private static Node BuildPhonePanel(Node scene, LoginUIController controller, Navigation navigation, Node appbar)
    {
        var card = SignInLook.Card(scene, "phoneNumberPanel");
        card.StretchTop(0, 470, CardInset, CardInset);
        // Shares the title's row: 26 + 40 / 2 and 24 + 44 / 2 both give a centre line at 46.
        // Moving the title means moving the icon with it.
        PhoneIcon(card).Place(Inner, 26, 40, 40);
        SignInLook.Text(card, "phoneTitle", "Verify your phone", Theme.FontMedium + 6, Theme.Text).Node.StretchTop(24, 44, Inner, Inner);
        SignInLook.Text(card, "phoneSubtitle", "We will text you a 6-digit code.", Theme.FontSmall, Theme.TextDim).Node.StretchTop(68, 30, Inner, Inner);

        // The whole row is the button that opens the country list; the code, the country name and
        // the chevron are just children laid out on it.
        var selector = card.AddChild("OpencodePanel").StretchTop(114, RowHeight, Inner, Inner);
        selector.AddComponent<Button>(b => { b.Style = ButtonStyle.Secondary; b.CornerRadius = Theme.ButtonRadius; })
            .OnClick.AddListener(controller.ShowCountryList);
        // The "+" and the prompt next to it are starting texts. The controller holds both labels
        // so that a chosen country can replace them.
        controller.countryCode = SignInLook.Text(selector, "countryCode", "+", Theme.FontMedium, Theme.Gold, TextAlign.Left);
        controller.countryCode.Node.PlaceAnchored(new Vec2(0, 0.5f), new Vec2(0, 0.5f), 18, 0, 86, 48);
        controller.selectCountryText = SignInLook.Text(selector, "selectCountryText", "Choose your country", Theme.FontSmall + 2, Theme.Text, TextAlign.Left);
        // The insets keep the name clear of its neighbours: the code label spans 18 to 104, so the
        // name starts at 110, and the chevron takes the last 36 units (16 + 20), so the name stops
        // 44 from the right.
        controller.selectCountryText.Node.Stretch(110, 0, 44, 0);
        selector.AddChild("chevron").PlaceAnchored(new Vec2(1, 0.5f), new Vec2(1, 0.5f), -16, 0, 20, 24)
            .AddComponent<ArtView>(v => v.Paint = (list, r, a) => Chevron(list, r, a));

        controller.phoneNumber = SignInLook.Field(card, "phoneNumber", "Phone number", ContentType.Standard, 20);
        controller.phoneNumber.Node.StretchTop(192, SignInLook.FieldHeight, Inner, Inner);
        SignInLook.GoldButton(card, nameof(LoginUIController.VerifyPhoneNumber), "Send code", controller.VerifyPhoneNumber)
            .Node.StretchTop(280, SignInLook.ButtonHeight, Inner, Inner);
        // Uses the same navigation.back as the arrow in the top bar, so both ways of leaving the
        // card behave alike. The controller keeps the node rather than the button.
        controller.backToRegister = SignInLook.QuietButton(card, "backToRegister", "Back", navigation.back).Node;
        controller.backToRegister.StretchTop(370, SignInLook.ButtonHeight, Inner, Inner);
        return card;
    }

    private static Node BuildCodePanel(Node scene, LoginUIController controller, Navigation navigation)
    {
        var card = SignInLook.Card(scene, "codeDigitPanel");
        card.StretchTop(0, 476, CardInset, CardInset);
        SignInLook.Text(card, "codeTitle", "Enter your code", Theme.FontMedium + 6, Theme.Text).Node.StretchTop(24, 44, Inner, Inner);
        SignInLook.Text(card, "codeSubtitle", "Type the 6-digit code from the SMS.", Theme.FontSmall, Theme.TextDim).Node.StretchTop(68, 30, Inner, Inner);
        controller.confirmCode = SignInLook.Field(card, "confirmCode", "6-digit code", ContentType.IntegerNumber, 6);
        controller.confirmCode.FontSize = Theme.FontMedium + 6;
        controller.confirmCode.Node.StretchTop(112, 76, Inner + 60, Inner + 60);
        SignInLook.GoldButton(card, nameof(LoginUIController.EnterCode), "Confirm", controller.EnterCode)
            .Node.StretchTop(210, SignInLook.ButtonHeight, Inner, Inner);

        // QuietButton takes an action, so an empty one is passed and then removed. Code that binds
        // the real action must also turn Interactable on again, as it is switched off below.
        controller.reSendButton = SignInLook.QuietButton(card, "reSendButton", "Resend code", () => { });
        // Its one action is bound when a code has been sent; until then there is nothing to resend.
        controller.reSendButton.OnClick.RemoveAllListeners();
        controller.reSendButton.Interactable = false;
        var resend = controller.reSendButton.Node;
        resend.StretchTop(298, SignInLook.ButtonHeight, Inner, Inner);
        var badge = resend.AddChild("resendBadge").PlaceAnchored(new Vec2(1, 0.5f), new Vec2(1, 0.5f), -12, 0, 48, 48);
        controller.resendText = SignInLook.Text(badge, "resendText", "", Theme.FontSmall, Theme.GoldSoft);
        controller.resendText.Node.Stretch();
        // The paint callback captures the label itself and reads its text at each paint, so the
        // ring comes and goes with the text. Empty text draws nothing; otherwise the 48-unit badge
        // gets a ring of radius 48 / 2 - 2 = 22, which keeps the 2-unit stroke inside its edge.
        var text = controller.resendText;
        badge.AddComponent<ArtView>(v => v.Paint = (list, r, a) =>
        {
            if (text.Text.Length == 0) return;
            list.CircleOutline(r.Center, r.W / 2 - 2, Theme.GoldSoft.WithAlpha(0.7f * a), 2);
        });

        controller.backToVerify = SignInLook.LinkButton(card, "backToVerify", "Change the number", navigation.back).Node;
        controller.backToVerify.StretchTop(392, RowHeight, Inner, Inner);
        return card;
    }

    /// <summary>
    /// Shown under the sign-in card while an account is signed in here (its document is missing or
    /// blocked): confirming a phone number is how its sign-up completes.
    /// </summary>
    private static void BuildPhoneOpener(LoginUIController controller, Navigation navigation, Node appbar)
    {
        // As a child of the login card it disappears whenever that card is hidden. It lies below
        // the card's own bottom edge, so clipping the card's children would cut it off.
        var holder = SignInLook.Card(controller.loginPanel, "phoneOpener");
        holder.StretchTop(LoginCardHeight + 16, 84, 0, 0);
        var open = SignInLook.LinkButton(holder, nameof(LoginUIController.ShowphonePanel), "Finish signing up with your phone", () =>
        {
            // Two calls are needed because the bar is hidden when the panels are built: the
            // controller deals with the phone card, and navigation is asked for the bar with the
            // back arrow.
            controller.ShowphonePanel();
            navigation.showContainer(appbar);
        });
        // Taking 10 off the top and bottom of the 84-unit holder leaves the link 64, the same as
        // RowHeight.
        open.Node.Stretch(12, 10, 12, 10);
        controller.phoneOpener = holder;
        holder.SetActive(false);
    }

    // ------------------------------------------------------------------ country list

    private static Node BuildCountryPanel(Node root, LoginUIController controller)
    {
        var card = SignInLook.Card(root, "codePanel");
        card.Stretch(CardInset, 28, CardInset, 36);
        SignInLook.Text(card, "codeListTitle", "Choose your country", Theme.FontMedium + 6, Theme.Gold).Node.StretchTop(22, 44, Inner, Inner);
        var search = SignInLook.Field(card, "countrySearch", "Search by name or code", ContentType.Standard, 60);
        search.Node.StretchTop(78, SignInLook.FieldHeight, Inner, Inner);
        // Bound to changes of the text, so filtering runs while the player types; there is no
        // separate search button.
        search.OnValueChanged.AddListener(controller.FilterCountries);

        var scroll = card.AddChild("countryScroll").Stretch(16, 158, 16, 112).AddComponent<ScrollList>(s => s.CornerRadius = 12);
        var rows = scroll.Content;
        rows.Name = "listParent";
        // Rows start 64 + 2 = 66 units apart, so ten of them take 10 * 64 + 9 * 2 = 658. Code that
        // works out scroll positions has to count the spacing as well as the height.
        rows.Require<VerticalLayout>().Spacing = 2;
        rows.Require<VerticalLayout>().DefaultChildHeight = RowHeight;

        // The template row: a tappable strip whose first child carries the text.
        var template = card.AddChild("countryListItem").StretchTop(0, RowHeight);
        template.AddComponent<Button>(b => { b.Style = ButtonStyle.Plain; b.CornerRadius = 12; });
        template.AddComponent<OnCountryTap>();
        // Must be added before the rule below, or the rule would become the first child and the
        // text would no longer be found there.
        SignInLook.Text(template, "label", "", Theme.FontSmall + 2, Theme.Text, TextAlign.Left).Node.Stretch(16, 0, 16, 0);
        template.AddChild("rule").StretchBottom(0, 1, 12, 12).AddComponent<ArtView>(v => v.Paint = (list, r, a) =>
            list.Rect(r, Theme.CardEdge.WithAlpha(0.6f * a)));
        // The template hangs on the card and not among the rows, so the layout does not count it.
        // Left active, it would show as an empty strip across the card's top.
        template.SetActive(false);

        SignInLook.QuietButton(card, nameof(LoginUIController.HideCountryList), "Close", controller.HideCountryList)
            .Node.StretchBottom(28, SignInLook.ButtonHeight, Inner, Inner);

        // No country rows are made here. SignInSteps.Start asks the controller for the country
        // codes only after the service check has succeeded.
        controller.countryListItem = template;
        controller.listParent = rows;
        controller.countryScroll = scroll;
        return card;
    }

    // ------------------------------------------------------------------ small art

    private static void Divider(Node card, float top) =>
        card.AddChild("divider").StretchTop(top, 1, Inner, Inner).AddComponent<ArtView>(v => v.Paint = (list, r, a) =>
            list.Rect(r, Theme.CardEdge.WithAlpha(0.6f * a)));

    /// <summary>
    /// Draws a body and then cuts the screen and button out of it in the card's colour, so the
    /// order matters. In the 40 by 40 node the body is 20 wide and starts at x 10; the screen runs
    /// from y 1 to 29 (height 40 - 12 = 28), and the dot sits at y 35.5, clear of it.
    /// </summary>
    private static Node PhoneIcon(Node card) =>
        card.AddChild("phoneIcon").AddComponent<ArtView>(v => v.Paint = (list, r, a) =>
        {
            var body = new Rect(r.X + r.W * 0.25f, r.Y, r.W * 0.5f, r.H);
            list.Rect(body, Theme.GoldSoft.WithAlpha(a), 6);
            list.Rect(body.Inset(3).Offset(0, -2) with { H = body.H - 12 }, Theme.Card.WithAlpha(a), 3);
            list.Circle(new Vec2(body.Center.X, body.Bottom - 4.5f), 2, Theme.Card.WithAlpha(a));
        }).Node;

    /// <summary>
    /// Offsets from the centre are fixed, so the arrow keeps its 12 by 24 size whatever the node
    /// measures. In the 64-unit button the tip is at (26, 32) and the strokes end at (38, 20) and
    /// (38, 44).
    /// </summary>
    private static void BackArrow(DrawList list, Rect r, float a)
    {
        var c = r.Center;
        var color = Theme.Text.WithAlpha(a);
        list.Line(new Vec2(c.X + 6, c.Y - 12), new Vec2(c.X - 6, c.Y), 4, color);
        list.Line(new Vec2(c.X - 6, c.Y), new Vec2(c.X + 6, c.Y + 12), 4, color);
    }

    /// <summary>
    /// Unlike BackArrow, this follows the size of its node: in a 20 by 24 node the strokes run from
    /// (5, 3) to the tip at (15, 12) and back to (5, 21).
    /// </summary>
    private static void Chevron(DrawList list, Rect r, float a)
    {
        var color = Theme.TextDim.WithAlpha(a);
        list.Line(new Vec2(r.X + 5, r.Y + 3), new Vec2(r.Right - 5, r.Center.Y), 3, color);
        list.Line(new Vec2(r.Right - 5, r.Center.Y), new Vec2(r.X + 5, r.Bottom - 3), 3, color);
    }
}
