/*
 * Builds the node tree of the sign-in screen and wires it to LoginUIController, which is created
 * before the cards so that each builder can store its fields and bind its buttons there. Build
 * then adds the links between cards, since their handlers need both cards to exist, hides all but
 * the starting one and passes the panels to the controller. Moving between the login and register
 * cards is a plain SetActive swap. SignInSteps later reads the typed texts and the privacy switch
 * through the same controller fields, so a field left unset here fails there.
 */
using Zentarra.Cloud;
using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Games.Dialogs;
using Zentarra.Ui;

namespace Zentarra.Account;

/// <summary>
/// The sign-in screen: the sign-in card, the registration card with the privacy switch, the policy
/// panel, and the app-wide gateway, which is created here for the whole run; the password-reset,
/// phone and code cards and the country list are built by their own types.
/// </summary>
public sealed class LoginScreen : IScreen
{
    /// <summary>
    /// Set as the tag of the node that carries both LoginUIController and IpManager, so a search by
    /// this tag leads to those two.
    /// </summary>
    public const string CountryCodeTag = "CountryCode";
    /// <summary>
    /// Distance from the canvas edge to a card; Inner is the distance from the card to its content.
    /// Together they start content 28 + 28 = 56 units in.
    /// </summary>
    internal const float CardInset = 28;
    internal const float Inner = 28;
    internal const float RowHeight = 64;
    internal const float LoginCardHeight = 548;
    private const float PolicyTextSize = Theme.FontSmall;
    private const float PolicyTextWidth = Theme.CanvasWidth - 2 * CardInset - 2 * 24;

    public string Name => LoginUIController.LoginScreenName;

    public void Build(Node root, App app)
    {
        // The screen's root is named after the screen, which would make "Login" name two nodes:
        // the sign-in button keeps the name.
        root.Name = "LoginScreen";
        SignInLook.Sky(root);
        SignInLook.Fox(root, "fox", 118).PlaceAnchored(new Vec2(0.5f, 0), new Vec2(0.5f, 0), 0, 34, 118, 118);
        SignInLook.Text(root, "title", "Zentarra", Theme.FontLarge, Theme.Gold).Node.StretchTop(150, 54);

        // SignInSteps finds the gateway through FirebaseController.instance and takes its
        // listeners off again in Close, because the gateway outlives this screen.
        var gateway = root.AddChild("FirebaseController");
        gateway.AddComponent<ActivityController>();
        gateway.AddComponent<FirebaseController>();

        var controllerNode = root.AddChild("LoginUIController");
        controllerNode.Tag = CountryCodeTag;
        // The key is read from GameServices.Current while the component is being added, so the
        // services must be set up before Build runs.
        var controller = controllerNode.AddComponent<LoginUIController>(c => c.tapJoyAppId = GameServices.Current.Config.OfferWallSdkKey);
        var ipManager = controllerNode.AddComponent<IpManager>();

        // Starts at 222, 18 below the title, which ends at 150 + 54 = 204. Hiding this one node
        // hides all the cards under it.
        var scene = root.AddChild("scenePanel").Stretch(0, 222, 0, 0);
        // The cards are the navigation's containers, in order: going back from one shows the one before.
        ResetCard.Build(scene, controller);
        var login = BuildLoginPanel(scene, controller);
        var register = BuildRegisterPanel(scene, controller);
        // Built on the root so that it can be shown while the scene panel is hidden.
        var policy = BuildPolicyPanel(root, controller, out var policyText);

        Opener(login, "OpenregisterPanel", "Create an account", () => { login.SetActive(false); register.SetActive(true); }, quiet: true)
            .Node.StretchTop(452, SignInLook.ButtonHeight, Inner, Inner);
        SignInLook.LinkButton(register, "OpenloginPanel", "I already have an account", () => { register.SetActive(false); login.SetActive(true); })
            .Node.StretchTop(572, 64, Inner, Inner);
        // Hides the whole scene and not just the register card. That card stays active underneath,
        // so it is back as soon as the scene is shown again.
        SignInLook.LinkButton(register, "OpenpolicyPanel", "Read the privacy policy", () => { scene.SetActive(false); policy.SetActive(true); })
            .Node.StretchTop(394, 64, Inner, Inner);
        // The login card is left active, which makes it the one the player meets first.
        register.SetActive(false);
        policy.SetActive(false);

        // Assigned before PhoneCards.AddTo receives the controller, so code there can rely on
        // these panels.
        controller.scenePanel = scene;
        controller.loginPanel = login;
        controller.registerPanel = register;
        controller.policyPanel = policy;
        controller.policyText = policyText;
        controller.iPManager = ipManager;
        PhoneCards.AddTo(root, scene, controller);

        // Needed before the sign-in steps start: showing the loading overlay through it is among
        // the first things SignInSteps.Start does.
        controller.dialogSystem = DialogSystem.AddTo(root, withWarning: false);
    }

    private static Node BuildLoginPanel(Node scene, LoginUIController controller)
    {
        var card = SignInLook.Card(scene, "loginPanel");
        card.StretchTop(0, LoginCardHeight, CardInset, CardInset);
        SignInLook.Text(card, "loginTitle", "Welcome back", Theme.FontMedium + 6, Theme.Text).Node.StretchTop(24, 44, Inner, Inner);
        SignInLook.Text(card, "loginSubtitle", "Sign in to keep collecting points", Theme.FontSmall, Theme.TextDim).Node.StretchTop(68, 30, Inner, Inner);
        // SignInSteps.Login reads this field and the password when the button is pressed, and
        // refuses to go on if either is empty.
        controller.loginEmail = SignInLook.Field(card, "loginEmail", "E-mail", ContentType.EmailAddress);
        controller.loginEmail.Node.StretchTop(116, SignInLook.FieldHeight, Inner, Inner);
        controller.loginPassword = SignInLook.Field(card, "loginPassword", "Password", ContentType.Password, 128);
        controller.loginPassword.Node.StretchTop(194, SignInLook.FieldHeight, Inner, Inner);
        var forgot = SignInLook.LinkButton(card, "OpenresetPanel", "Forgot your password?", () => ResetCard.Open(controller));
        // The left inset of 28 + 150 = 178 keeps the tappable area to the right side of the card.
        forgot.Node.StretchTop(262, 64, Inner + 150, Inner);
        // Relies on the caption being the link button's first child.
        forgot.Node.GetChild(0).Require<Label>().Align = TextAlign.Right;
        SignInLook.GoldButton(card, nameof(LoginUIController.Login), "Sign in", controller.Login)
            .Node.StretchTop(334, SignInLook.ButtonHeight, Inner, Inner);
        SignInLook.Text(card, "registerHint", "New to Zentarra?", Theme.FontSmall, Theme.TextDim).Node.StretchTop(416, 32, Inner, Inner);
        return card;
    }

    private static Node BuildRegisterPanel(Node scene, LoginUIController controller)
    {
        var card = SignInLook.Card(scene, "registerPanel");
        card.StretchTop(0, 660, CardInset, CardInset);
        SignInLook.Text(card, "registerTitle", "Create your account", Theme.FontMedium + 6, Theme.Text).Node.StretchTop(24, 44, Inner, Inner);
        controller.registerEmail = SignInLook.Field(card, "registerEmail", "E-mail", ContentType.EmailAddress);
        controller.registerEmail.Node.StretchTop(86, SignInLook.FieldHeight, Inner, Inner);
        controller.registerPassword = SignInLook.Field(card, "registerPassword", "Password (6 or more characters)", ContentType.Password, 128);
        controller.registerPassword.Node.StretchTop(164, SignInLook.FieldHeight, Inner, Inner);
        // Registration does not check this field; its text is stored as referenceMail when the
        // player's record is created, even if empty.
        controller.referenceEmail = SignInLook.Field(card, "referenceEmail", "Friend's e-mail (optional)", ContentType.EmailAddress);
        controller.referenceEmail.Node.StretchTop(242, SignInLook.FieldHeight, Inner, Inner);

        var toggleNode = card.AddChild("privacyPolicy").StretchTop(326, 64, Inner, Inner);
        // SignInSteps.Register turns the player away while this is off, before any account is
        // requested.
        controller.privacyPolicy = toggleNode.AddComponent<Toggle>();
        SignInLook.Text(toggleNode, "privacyCaption", "I accept the privacy policy", Theme.FontSmall + 2, Theme.Text, TextAlign.Left)
            .Node.Stretch(0, 0, 90, 0);

        SignInLook.GoldButton(card, nameof(LoginUIController.Register), "Create account", controller.Register)
            .Node.StretchTop(478, SignInLook.ButtonHeight, Inner, Inner);
        return card;
    }

    private static Node BuildPolicyPanel(Node root, LoginUIController controller, out Label policyText)
    {
        var card = SignInLook.Card(root, "policyPanel");
        card.Stretch(CardInset, 28, CardInset, 36);
        SignInLook.Text(card, "policyTitle", "Privacy policy", Theme.FontMedium + 6, Theme.Gold).Node.StretchTop(22, 44, Inner, Inner);
        var scroll = card.AddChild("policyScroll").Stretch(24, 80, 24, 118).AddComponent<ScrollList>(s => s.CornerRadius = 12);
        // A placeholder until the repository reports the policy ready and the controller's
        // ShowPolicyText runs.
        policyText = SignInLook.Text(scroll.Content, "policyText", "The privacy policy is on its way...", PolicyTextSize, Theme.TextDim, TextAlign.Left, wrap: true);
        policyText.VerticalAlign = VerticalAlign.Top;
        // The height of 60 is provisional; FitPolicyText sets the real one from the measured text.
        policyText.Node.Place(0, 0, PolicyTextWidth, 60);

        // Width of one of two equal buttons: the card's inner width less one gap, halved. Each
        // button's far inset adds half and the gap, which leaves it exactly this width.
        float half = (Theme.CanvasWidth - 2 * CardInset - 2 * Inner - Theme.Gap) / 2;
        SignInLook.QuietButton(card, nameof(LoginUIController.Decline), "Decline", controller.Decline)
            .Node.StretchBottom(28, SignInLook.ButtonHeight, Inner, Inner + half + Theme.Gap);
        SignInLook.GoldButton(card, nameof(LoginUIController.Accept), "Accept", controller.Accept)
            .Node.StretchBottom(28, SignInLook.ButtonHeight, Inner + half + Theme.Gap, Inner);
        return card;
    }

    private static Button Opener(Node parent, string name, string caption, Action open, bool quiet) =>
        quiet ? SignInLook.QuietButton(parent, name, caption, open) : SignInLook.GoldButton(parent, name, caption, open);

    /// <summary>Gives the policy label the height its wrapped lines need, so the list scrolls through all of it.</summary>
    internal static void FitPolicyText(Label label)
    {
        float height = Math.Max(label.Measure(PolicyTextWidth).Y, label.App.TextMeasurer.Measure("Ag", label.ResolvedFontSize).Y) + 8;
        label.Node.Place(0, 0, PolicyTextWidth, height);
    }
}
