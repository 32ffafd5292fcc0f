/*
 * Builds the cash-out screen's node tree in code and hands the finished controls to a
 * CashoutUIController. Build creates that controller before the controls, because buttons and the
 * amount field take its methods as handlers and its public fields receive the labels, inputs and
 * panels. The private helpers make the repeated pieces: method buttons, saved destinations,
 * address panels and the history row template. The history runs apart from the request form: a
 * CashOutActivities on the same node fills the list from its own listener. Sibling order is
 * drawing order here, so the background comes first and panels and dialogs last.
 */
using Zentarra.Account;
using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Games.Dialogs;
using Zentarra.Games.Sound;
using Zentarra.Rewards;
using Zentarra.Ui;

namespace Zentarra.Cloud.CashOut;

/// <summary>The cash-out screen: balance, method, destinations, the request, and the history below.</summary>
public sealed class CashOutScreen : IScreen
{
    public const string ScreenName = "CashOut";
    private const float Pad = Theme.Padding;
    /// <summary>
    /// Width left between the two side paddings; the half-width buttons and the history row are
    /// sized from it, so they line up with the cards.
    /// </summary>
    private const float Width = Theme.CanvasWidth - 2 * Theme.Padding;

    public string Name => ScreenName;

    public void Build(Node root, App app)
    {
        SignInLook.Sky(root);
        var controllerNode = root.AddChild(nameof(CashoutUIController));
        controllerNode.AddComponent<AudioManager>();
        var c = controllerNode.AddComponent<CashoutUIController>();

        ScreenBar.Build(root, "Cash Out", () => app.LoadScreen(LoginUIController.MainSceneName));

        // Balance.
        var balance = SignInLook.Card(root, "balanceCard");
        // The arguments are top, height, left inset and right inset. Blocks down to the request
        // button are stacked by hand with gaps of 12: this card ends at 104 + 120 = 224 and the
        // method buttons start at 236, so changing one height means moving everything below it.
        balance.StretchTop(104, 120, Pad, Pad);
        SignInLook.Text(balance, "balanceCaption", "Your points", Theme.FontSmall, Theme.TextDim).Node.StretchTop(12, 26, 20, 20);
        c.playerPointText = SignInLook.Text(balance, "playerPointText", "0", Theme.FontLarge, Theme.Gold);
        c.playerPointText.Node.StretchTop(36, 50, 20, 20);
        c.bitcoinCurrencyText = SignInLook.Text(balance, "bitcoinCurrencyText", "", Theme.FontSmall, Theme.GoldSoft);
        c.bitcoinCurrencyText.Node.StretchTop(86, 26, 20, 20);
        // Buttons take their node name from the handler through nameof, so renaming a handler
        // renames the node too.
        var security = SignInLook.QuietButton(balance, nameof(CashoutUIController.ShowMessage), "?", c.ShowMessage);
        // Keeps 12 units from the card's right edge and sits centred in its height: 28 + 64 + 28 =
        // 120.
        security.Node.Place(Width - 64 - 12, 28, 64, 64);
        c.securityButton = security.Node;
        c.securityButton.SetActive(false);

        // Method.
        c.faucetButtonImage = MethodButton(root, nameof(CashoutUIController.ChooseFaucetBtn), "FaucetPay", Pad, c.ChooseFaucetBtn,
            out c.minFaucetAmountText, "minFaucetAmountText");
        // Starts 6 units past the middle, and each button is 6 short of half the width, which
        // leaves a gap of 12 and ends this one level with the cards.
        c.walletButtonImage = MethodButton(root, nameof(CashoutUIController.ChooseWalletBtn), "Bitcoin wallet", Pad + Width / 2 + 6,
            c.ChooseWalletBtn, out c.minWalletAmountText, "minWalletAmountText");

        // Saved destinations, each with its change button.
        var destinations = SignInLook.Card(root, "destinationCard");
        // Holds two fields of 64 units at tops 2 and 70: the first ends at 66, the second at 134,
        // inside the height of 136.
        destinations.StretchTop(344, 136, Pad, Pad);
        c.emailInputField = Destination(destinations, "emailInputField", "No FaucetPay e-mail saved", 2,
            nameof(CashoutUIController.OpenFaucetPanel), c.OpenFaucetPanel);
        c.btcWalletText = Destination(destinations, "btcWalletText", "No bitcoin wallet saved", 70,
            nameof(CashoutUIController.OpenWalletPanel), c.OpenWalletPanel);

        // Amount and the request.
        c.placeholder = SignInLook.Text(root, "placeholder", "Cash Out Amount", Theme.FontSmall, Theme.TextDim, TextAlign.Left, wrap: true);
        c.placeholder.Node.StretchTop(492, 56, Pad + 4, Pad + 250);
        // The hint is empty because the separate placeholder label to the left carries the
        // caption. Input is limited to 12 characters.
        c.cashoutAmountField = SignInLook.Field(root, "cashoutAmountField", "", ContentType.IntegerNumber, 12);
        c.cashoutAmountField.Node.StretchTop(492, 56, Pad + 230, Pad);
        c.cashoutAmountField.OnValueChanged.AddListener(c.onAmountChange);
        c.claimButton = SignInLook.GoldButton(root, nameof(CashoutUIController.CashOut), "Cash Out", c.CashOut);
        c.claimButton.Node.StretchTop(560, SignInLook.ButtonHeight, Pad, Pad);
        SignInLook.LinkButton(root, nameof(CashoutUIController.OpenWeb), "No FaucetPay account? Sign up", c.OpenWeb)
            .Node.StretchTop(632, 44, Pad, Pad);

        // History.
        SignInLook.Text(root, "historyTitle", "Your cash-outs", Theme.FontMedium, Theme.Text, TextAlign.Left).Node.StretchTop(684, 32, Pad + 4, Pad);
        var list = root.AddChild("cashoutList").Stretch(Pad, 722, Pad, 16);
        list.AddComponent<ScrollList>();
        var rows = list.AddComponent<VirtualList>(l =>
        {
            // Must equal the height given to the template in HistoryRow. With the spacing, rows
            // repeat every 102 units.
            l.RowHeight = 92;
            l.Spacing = 10;
            l.PaddingBottom = 8;
        });
        rows.Template = HistoryRow(root);
        var empty = SignInLook.Text(root, "emptyText", "No cash-outs yet. Your requests and their payments show here.",
            Theme.FontSmall, Theme.TextDim, wrap: true);
        empty.Node.StretchTop(760, 80, Pad + 20, Pad + 20);
        // Hidden until the first result arrives, when CashOutActivities.Show switches it by the
        // row count; a player with history does not see it while loading.
        empty.Node.SetActive(false);
        // Both references are set in the setup callback because the component's Awake already uses
        // list to attach its row binder.
        var history = controllerNode.AddComponent<CashOutActivities>(h =>
        {
            h.list = rows;
            h.emptyText = empty.Node;
        });
        _ = history;

        // Panels over the content, dialogs over everything.
        (c.FaucetPanel, c.FaucetMail, c.faucetError) = AddressPanel(root, "FaucetPanel", "Your FaucetPay e-mail",
            "name@example.com", ContentType.EmailAddress, PayoutAddress.MaxEmailLength,
            nameof(CashoutUIController.SaveFaucetMail), c.SaveFaucetMail, nameof(CashoutUIController.CloseFaucetPanel), c.CloseFaucetPanel, "FaucetMail");
        (c.WalletPanel, c.WalletAddress, c.walletError) = AddressPanel(root, "WalletPanel", "Your bitcoin wallet address",
            "bc1q… or 1… or 3…", ContentType.Standard, PayoutAddress.MaxWalletLength,
            nameof(CashoutUIController.SaveWalletAddressl), c.SaveWalletAddressl, nameof(CashoutUIController.CloseWalletPopup), c.CloseWalletPopup, "WalletAddress");
        c.WalletChoicePopup = SignInLook.Card(root, "WalletChoicePopup");
        // Lies over the method buttons it refers to: it spans 246 to 322, they span 236 to 332.
        c.WalletChoicePopup.StretchTop(246, 76, Pad + 20, Pad + 20);
        SignInLook.Text(c.WalletChoicePopup, "choiceText", "Choose FaucetPay or a bitcoin wallet first", Theme.FontSmall, Theme.Gold, wrap: true)
            .Node.Stretch(16, 8, 16, 8);
        c.WalletChoicePopup.SetActive(false);

        CheckTimeController.Ensure(root);
        // Added last so that dialogs cover the address panels as well; add new content above this
        // point.
        c.dialogSystem = DialogSystem.AddTo(root);
    }

    private static Picture MethodButton(Node root, string name, string caption, float x, Action onClick, out Label minText, string minName)
    {
        var node = root.AddChild(name).Place(x, 236, Width / 2 - 6, 96);
        // The button itself is plain; its visible face is the child picture below, which is
        // returned to the caller.
        var button = node.AddComponent<Button>(b => { b.Style = ButtonStyle.Plain; b.CornerRadius = Theme.CornerRadius; });
        button.OnClick.AddListener(onClick);
        var image = node.AddChild(name + "Image").Stretch().AddComponent<Picture>(p =>
        {
            p.Color = Theme.CardRaised;
            p.CornerRadius = Theme.CornerRadius;
            p.Shadow = true;
            // The picture covers the whole button, so it must let touches through or the button
            // would not get them.
            p.BlocksInput = false;
        });
        SignInLook.Text(node, "caption", caption, Theme.FontMedium, Theme.Text).Node.StretchTop(14, 36, 8, 8);
        minText = SignInLook.Text(node, minName, "", 15, Theme.TextDim, wrap: true);
        minText.Node.StretchTop(48, 42, 10, 10);
        return image;
    }

    private static TextInput Destination(Node card, string name, string placeholder, float top, string changeName, Action change)
    {
        var field = SignInLook.Field(card, name, placeholder, ContentType.Standard);
        // Only displays the saved destination; changing it goes through the button, which opens
        // the matching panel.
        field.ReadOnly = true;
        field.FontSize = Theme.FontSmall;
        // Full touch targets: the field and its button are 64 units tall.
        field.Node.StretchTop(top, Theme.TouchTarget, 14, 132);
        // Takes 14 + 110 = 124 units from the right edge, and the field stops at 132, leaving 8
        // between them.
        SignInLook.QuietButton(card, changeName, "Change", change).Node.PlaceAnchored(new Vec2(1, 0), new Vec2(1, 0), -14, top, 110, Theme.TouchTarget);
        return field;
    }

    /// <summary>
    /// Makes a hidden full-screen panel with one input, an error line and two buttons. Returns the
    /// outer node, so switching it hides or shows the scrim and card together.
    /// </summary>
    private static (Node Panel, TextInput Input, Label Error) AddressPanel(Node root, string name, string title, string hint,
        ContentType type, int limit, string saveName, Action save, string closeName, Action close, string inputName)
    {
        var panel = root.AddChild(name).Stretch();
        panel.AddComponent<Picture>(p => p.Color = Theme.Scrim);
        var card = SignInLook.Card(panel, name + "Card");
        card.PlaceCentered(Width, 340, 0, -60);
        SignInLook.Text(card, "title", title, Theme.FontMedium, Theme.Gold).Node.StretchTop(22, 40, 20, 20);
        var input = SignInLook.Field(card, inputName, hint, type, limit);
        input.Node.StretchTop(80, SignInLook.FieldHeight, 24, 24);
        var error = SignInLook.Text(card, name + "Error", "", Theme.FontSmall, Theme.Negative, wrap: true);
        error.Node.StretchTop(150, 64, 24, 24);
        // Cancel and Save mirror each other around the card's middle: each stops 6 units short of
        // it, for a gap of 12.
        SignInLook.QuietButton(card, closeName, "Cancel", close).Node.StretchBottom(24, SignInLook.ButtonHeight, 24, Width / 2 + 6);
        SignInLook.GoldButton(card, saveName, "Save", save).Node.StretchBottom(24, SignInLook.ButtonHeight, Width / 2 + 6, 24);
        panel.SetActive(false);
        return (panel, input, error);
    }

    // Rows are cloned, and clones drop delegates: the card's look travels in a sprite.
    private static Node HistoryRow(Node root)
    {
        // Child order is a contract with CashOutActivities.BindRow, which finds the labels by
        // index: 0 title, 1 status, 2 detail. Adding or moving a child here would put text in the
        // wrong label or fail there.
        var row = root.AddChild("cashoutListItem");
        row.Place(0, 0, Width, 92);
        row.AddComponent<Picture>(p =>
        {
            // Turns the tint's byte alpha into a fraction for the drawing call: 255 gives 1, 51
            // gives 0.2.
            p.Sprite = Sprite.Vector("cashoutCard", (list, r, tint) => CardArt.Draw(list, r, tint.A / 255f));
            p.BlocksInput = false;
        });
        // The right inset of 130 clears the status label, which takes 18 + 110 = 128 units. Both
        // are 30 tall: 92 - 12 - 50.
        row.AddChild("title").Stretch(18, 12, 130, 50).AddComponent<Label>(l =>
        {
            l.Align = TextAlign.Left;
            l.FontSize = Theme.FontSmall;
            l.Color = Theme.Text;
        });
        row.AddChild("status").PlaceAnchored(new Vec2(1, 0), new Vec2(1, 0), -18, 12, 110, 30).AddComponent<Label>(l =>
        {
            l.Align = TextAlign.Right;
            l.FontSize = Theme.FontSmall;
            // Only a starting colour; BindRow sets it again from the row's status on each bind.
            l.Color = Theme.Gold;
        });
        row.AddChild("detail").Stretch(18, 48, 18, 10).AddComponent<Label>(l =>
        {
            l.Align = TextAlign.Left;
            l.FontSize = 17;
            l.Color = Theme.TextDim;
        });
        // The template is a child of the screen itself, so it is switched off to keep it from
        // showing as a stray row.
        row.SetActive(false);
        return row;
    }
}
