using Zentarra.Account;
using Zentarra.Engine;

namespace Zentarra.Tests.Location;

/// <summary>A login form's calling-code selector that remembers what it was given.</summary>
public sealed class CountryCodeForm : Component, ICountryCodeForm
{
    public List<(string Code, string Country)> Calls { get; } = new();

    public void SetCode(string code, string country) => Calls.Add((code, country));
}
