namespace Zentarra.Account;

/// <summary>
/// The login form's calling-code selector as the location lookup reaches it: the login screen's
/// controller implements it, and <see cref="IpManager"/> pre-fills the code through it.
/// </summary>
public interface ICountryCodeForm
{
    /// <summary>Selects the calling code (decimal digits, no "+") and shows the country's name beside it.</summary>
    void SetCode(string code, string country);
}
