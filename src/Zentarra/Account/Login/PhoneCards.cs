/*
 * Builds the phone part of the login screen once and wires its buttons to the controller and to a
 * shared Navigation. AddTo creates the navigation first, since the back buttons bind to it, then
 * the cards, and last tells the navigation which containers it moves between. The controls are
 * stored on the controller, through which PhoneCodeForm and CountryCodeList read and change them.
 * Nothing built here is visible at first; later calls switch the cards on.
 */
using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Ui;
using static Zentarra.Account.LoginScreen;

namespace Zentarra.Account;

/// <summary>
/// The login screen's phone cards: the phone number with the country selector, the SMS code with
/// the resend countdown, the opener under the sign-in card, and the top bar whose back button walks
/// the navigation between the cards.
/// </summary>
internal static class PhoneCards
{
    /// <summary>Adds the phone, code and country cards, the top bar with its back button, and the navigation between the cards.</summary>
    public static void AddTo(Node root, Node scenePanel, LoginUIController controller)
    {
        var navigation = root.AddChild("Navigation").AddComponent<Navigation>();
        var appbar = BuildAppbar(root, navigation);
        var phone = BuildPhonePanel(scenePanel, controller, navigation, appbar);
        var digits = BuildCodePanel(scenePanel, controller, navigation);
        // The list hangs on the root, not on the scene panel like the other two cards, because
        // showing it switches the scene panel off and would hide it too.
        var list = CountryListCard.Build(root, controller);
        // Needs the sign-in card to exist already, as the opener becomes its child.
        BuildPhoneOpener(controller, navigation, appbar);

        // The back buttons above already point at this navigation, so its containers have to be
        // set before the first click can arrive.
        navigation.appbar = appbar;
        navigation.baseContainer = scenePanel;
        navigation.loginBottomContainer = controller.loginPanel;
        navigation.regisyerBottomContainer = controller.registerPanel;
        navigation.verifyContainer = phone;
        navigation.digitsContainer = digits;

        // PhoneCodeForm switches between these two panels, while CountryCodeList.Show turns
        // codePanel on and off. Despite the similar names, codePanel is the country list and
        // codeDigitPanel is the SMS code card.
        controller.phoneNumberPanel = phone;
        controller.codeDigitPanel = digits;
        controller.codePanel = list;
        appbar.SetActive(false);
        phone.SetActive(false);
        digits.SetActive(false);
        list.SetActive(false);
    }

    private static Node BuildAppbar(Node root, Navigation navigation)
    {
        var bar = root.AddChild("appbar").StretchTop(0, 104);
        var back = bar.AddChild("back").Place(CardInset, 28, RowHeight, RowHeight);
        // A corner radius of half the side makes the square button a circle.
        var button = back.AddComponent<Button>(b => { b.Style = ButtonStyle.Secondary; b.CornerRadius = RowHeight / 2; });
        button.OnClick.AddListener(navigation.back);
        back.AddChild("arrow").Stretch().AddComponent<ArtView>(v => v.Paint = (list, r, a) => BackArrow(list, r, a));
        return bar;
    }

    private static Node BuildPhonePanel(Node scene, LoginUIController controller, Navigation navigation, Node appbar)
    {
        var card = SignInLook.Card(scene, "phoneNumberPanel");
        card.StretchTop(0, 470, CardInset, CardInset);
        PhoneIcon(card).Place(Inner, 26, 40, 40);
        SignInLook.Text(card, "phoneTitle", "Verify your phone", Theme.FontMedium + 6, Theme.Text).Node.StretchTop(24, 44, Inner, Inner);
        SignInLook.Text(card, "phoneSubtitle", "We will text you a 6-digit code.", Theme.FontSmall, Theme.TextDim).Node.StretchTop(68, 30, Inner, Inner);

        var selector = card.AddChild("OpencodePanel").StretchTop(114, RowHeight, Inner, Inner);
        selector.AddComponent<Button>(b => { b.Style = ButtonStyle.Secondary; b.CornerRadius = Theme.ButtonRadius; })
            .OnClick.AddListener(controller.ShowCountryList);
        // Shows a bare plus sign until CountryCodeList.SetCode writes the chosen code, such as
        // "+44".
        controller.countryCode = SignInLook.Text(selector, "countryCode", "+", Theme.FontMedium, Theme.Gold, TextAlign.Left);
        controller.countryCode.Node.PlaceAnchored(new Vec2(0, 0.5f), new Vec2(0, 0.5f), 18, 0, 86, 48);
        controller.selectCountryText = SignInLook.Text(selector, "selectCountryText", "Choose your country", Theme.FontSmall + 2, Theme.Text, TextAlign.Left);
        // The left margin of 110 clears the code label, which ends at 18 + 86 = 104, and the right
        // margin of 44 clears the chevron, which takes 16 + 20 = 36.
        controller.selectCountryText.Node.Stretch(110, 0, 44, 0);
        selector.AddChild("chevron").PlaceAnchored(new Vec2(1, 0.5f), new Vec2(1, 0.5f), -16, 0, 20, 24)
            .AddComponent<ArtView>(v => v.Paint = (list, r, a) => Chevron(list, r, a));

        // Holds the number without its country code; PhoneCodeForm joins the two when it asks for
        // an SMS.
        controller.phoneNumber = SignInLook.Field(card, "phoneNumber", "Phone number", ContentType.Standard, 20);
        controller.phoneNumber.Node.StretchTop(192, SignInLook.FieldHeight, Inner, Inner);
        SignInLook.GoldButton(card, nameof(LoginUIController.VerifyPhoneNumber), "Send code", controller.VerifyPhoneNumber)
            .Node.StretchTop(280, SignInLook.ButtonHeight, Inner, Inner);
        // The node is kept rather than the button, so that the whole control can be shown or
        // hidden; the click shares its handler with the arrow in the top bar.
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
        // PhoneCodeForm.EnterCode reads this text unchanged when Confirm is pressed.
        controller.confirmCode = SignInLook.Field(card, "confirmCode", "6-digit code", ContentType.IntegerNumber, 6);
        controller.confirmCode.FontSize = Theme.FontMedium + 6;
        controller.confirmCode.Node.StretchTop(112, 76, Inner + 60, Inner + 60);
        SignInLook.GoldButton(card, nameof(LoginUIController.EnterCode), "Confirm", controller.EnterCode)
            .Node.StretchTop(210, SignInLook.ButtonHeight, Inner, Inner);

        controller.reSendButton = SignInLook.QuietButton(card, "reSendButton", "Resend code", () => { });
        // Its one action is bound when a code has been sent; until then there is nothing to resend.
        controller.reSendButton.OnClick.RemoveAllListeners();
        // Stays disabled until ResendCountdown reaches zero, so a click cannot come before a code
        // was sent and the wait is over.
        controller.reSendButton.Interactable = false;
        var resend = controller.reSendButton.Node;
        resend.StretchTop(298, SignInLook.ButtonHeight, Inner, Inner);
        var badge = resend.AddChild("resendBadge").PlaceAnchored(new Vec2(1, 0.5f), new Vec2(1, 0.5f), -12, 0, 48, 48);
        controller.resendText = SignInLook.Text(badge, "resendText", "", Theme.FontSmall, Theme.GoldSoft);
        controller.resendText.Node.Stretch();
        // The painter below captures this label itself, so the ring follows the count shown in its
        // own badge.
        var text = controller.resendText;
        badge.AddComponent<ArtView>(v => v.Paint = (list, r, a) =>
        {
            // The ring is drawn only while a number is showing; clearing the text at the end of
            // the countdown or on a resend removes both together.
            if (text.Text.Length == 0) return;
            // The 48-wide badge gives a radius of 24 - 2 = 22, which keeps the 2-wide stroke
            // inside its bounds.
            list.CircleOutline(r.Center, r.W / 2 - 2, Theme.GoldSoft.WithAlpha(0.7f * a), 2);
        });

        // ShowPhonePanel hides this link and OnCodeSent shows it again, so it is stored as a node
        // of its own.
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
        var holder = SignInLook.Card(controller.loginPanel, "phoneOpener");
        // Placed 16 below the sign-in card's height. Being a child of that card, it disappears
        // whenever the sign-in card is switched off.
        holder.StretchTop(LoginCardHeight + 16, 84, 0, 0);
        // The controller swaps the cards first, then the navigation brings in the top bar with its
        // back button, which starts hidden.
        var open = SignInLook.LinkButton(holder, nameof(LoginUIController.ShowphonePanel), "Finish signing up with your phone", () =>
        {
            controller.ShowphonePanel();
            navigation.showContainer(appbar);
        });
        open.Node.Stretch(12, 10, 12, 10);
        controller.phoneOpener = holder;
        // Hidden by default; the controller keeps the holder so that it can be switched on when a
        // sign-up is unfinished.
        holder.SetActive(false);
    }

    /// <summary>
    /// Paints the icon from shapes, scaled in width to its node; the fixed insets suit the 40 by 40
    /// size used on the phone card.
    /// </summary>
    private static Node PhoneIcon(Node card) =>
        card.AddChild("phoneIcon").AddComponent<ArtView>(v => v.Paint = (list, r, a) =>
        {
            // The body takes the middle half of the width: in a 40-wide node it starts at 10 and
            // is 20 wide.
            var body = new Rect(r.X + r.W * 0.25f, r.Y, r.W * 0.5f, r.H);
            list.Rect(body, Theme.GoldSoft.WithAlpha(a), 6);
            // The screen is 12 shorter than the body, 28 of 40, which leaves a chin at the bottom
            // for the round button.
            list.Rect(body.Inset(3).Offset(0, -2) with { H = body.H - 12 }, Theme.Card.WithAlpha(a), 3);
            list.Circle(new Vec2(body.Center.X, body.Bottom - 4.5f), 2, Theme.Card.WithAlpha(a));
        }).Node;

    /// <summary>
    /// Two strokes meet at a tip 6 left of the center, giving a left-pointing arrow 12 wide and 24
    /// high whatever the size of the node.
    /// </summary>
    private static void BackArrow(DrawList list, Rect r, float a)
    {
        var c = r.Center;
        var color = Theme.Text.WithAlpha(a);
        list.Line(new Vec2(c.X + 6, c.Y - 12), new Vec2(c.X - 6, c.Y), 4, color);
        list.Line(new Vec2(c.X - 6, c.Y), new Vec2(c.X + 6, c.Y + 12), 4, color);
    }

    /// <summary>
    /// Points right, and follows its node's size: in the 20 by 24 node of the selector the strokes
    /// run from (5, 3) to the tip at (15, 12) and back to (5, 21).
    /// </summary>
    private static void Chevron(DrawList list, Rect r, float a)
    {
        var color = Theme.TextDim.WithAlpha(a);
        list.Line(new Vec2(r.X + 5, r.Y + 3), new Vec2(r.Right - 5, r.Center.Y), 3, color);
        list.Line(new Vec2(r.Right - 5, r.Center.Y), new Vec2(r.X + 5, r.Bottom - 3), 3, color);
    }
}
