/*
 * Fills the country list that CountryListCard lays out and keeps the chosen calling code. JsonRead
 * needs the template row and list parent already set on the controller, and clones one row per
 * entry; Filter then only shows or hides those rows. SetCode stores the code with its plus sign,
 * and PhoneCodeForm puts it in front of the typed number.
 */
using System.Globalization;
using Zentarra.Engine;
using Zentarra.Engine.Ui;

namespace Zentarra.Account;

/// <summary>The login screen's country-code selector: the list built from the packaged resource, its search and the chosen code.</summary>
internal sealed class CountryCodeList
{
    private readonly LoginUIController _c;

    public CountryCodeList(LoginUIController controller) => _c = controller;

    public string? JsonRead(string name)
    {
        var json = _c.textResources("Jsons/" + name);
        if (string.IsNullOrEmpty(json)) return null;
        var entries = CountryCodes.FromJson(json);
        // Walks a copy of the children because destroying a row changes the live collection;
        // without this clearing, a second read would list each country twice.
        foreach (var old in _c.listParent.Children.ToArray()) old.Destroy();
        foreach (var entry in entries)
        {
            var row = Node.Instantiate(_c.countryListItem, _c.listParent);
            row.SetActive(true);
            var label = row.GetChild(0).Require<Label>();
            label.Text = string.Format(CultureInfo.InvariantCulture, "+{0} {1}", entry.Code, entry.Country);
            row.Require<OnCountryTap>().code = entry.Code.ToString(CultureInfo.InvariantCulture);
        }
        return json;
    }

    public void SetCode(string code, string country)
    {
        _c.countryCode.Text = "+" + code;
        _c.selectCountryText.Text = country;
        _c.code = "+" + code;
    }

    public void Show(bool list)
    {
        _c.scenePanel.SetActive(!list);
        _c.codePanel.SetActive(list);
    }

    public void Filter(string query)
    {
        // Typing "+44" searches for "44", and a lone "+" becomes an empty query, which shows each
        // row again.
        var q = (query ?? "").Trim().TrimStart('+');
        foreach (var row in _c.listParent.Children)
        {
            var text = row.ChildCount > 0 ? row.GetChild(0).GetComponent<Label>()?.Text ?? "" : "";
            row.SetActive(q.Length == 0 || text.Contains(q, StringComparison.OrdinalIgnoreCase));
        }
        if (_c.countryScroll != null) _c.countryScroll.ScrollY = 0;
    }
}
