using Zentarra.Engine;
using Zentarra.Engine.Ui;

namespace Zentarra.Account;

/// <summary>One row of the country list: a tap selects its calling code on the login form.</summary>
public sealed class OnCountryTap : Component
{
    /// <summary>The row's calling code as decimal digits, without "+".</summary>
    public string code = "";

    private Button? _button;

    // Rows are copies of a template whose click listeners are not copied, so each row binds its own.
    protected override void Awake()
    {
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(OnTap);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(OnTap);

    /// <summary>Selects this row's code; the selector then shows the bare digits.</summary>
    public void OnTap()
    {
        var form = App.FindWithTag(LoginScreen.CountryCodeTag)?.GetComponent<LoginUIController>();
        if (form == null)
        {
            App.Log.Warn("A country row was tapped, but no login form is on the screen.");
            return;
        }
        form.SetCode(code, code);
        form.HideCountryList();
    }
}
