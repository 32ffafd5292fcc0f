using System.Collections;
using System.Globalization;
using System.Text.Json;
using Zentarra.Engine;
using Zentarra.Platform.Http;
using Zentarra.Rewards;

namespace Zentarra.Account;

/// <summary>
/// Asks the IP geolocation service where the connection comes from: the start path fills the
/// record's ip and country from it, the registration action pre-fills the form's calling code.
/// </summary>
public sealed class IpManager : Component
{
    /// <summary>Generous bound on the app clock; the service sets none of its own.</summary>
    public const double RequestTimeoutSeconds = 60;

    /// <summary>The login form whose calling code is pre-filled (looked up on the screen when empty).</summary>
    public ICountryCodeForm? loginUIController;

    /// <summary>The last answer read, or none.</summary>
    public IpModel? ipModel;

    /// <summary>The machine's region, the calling code's fallback when the lookup yields none.</summary>
    public Func<RegionInfo?> regionSource = RegionCallingCode.CurrentRegion;

    /// <summary>The configured request address (service, /api/json, api_key), or empty when no service is configured.</summary>
    public static string ConfiguredAddress =>
        GameServices.IsSet ? GameServices.Current.Config.IpLocationRequestUrl : "";

    /// <summary>The answer for <paramref name="uri"/>, or none when no answer came; an unreadable answer throws.</summary>
    public async Task<IpModel?> GetIpModel(string uri)
    {
        // No service configured: nothing to ask, and nothing worth an error line.
        if (string.IsNullOrWhiteSpace(uri)) return null;
        var response = await AppClockHttp.GetAsync(App, GameServices.Current.Http, uri, RequestTimeoutSeconds);
        return Read(uri, response);
    }

    /// <summary>The same lookup as a timed routine; on success it pre-fills the form, otherwise the region's code.</summary>
    public IEnumerator GetRequest(string uri)
    {
        IpModel? answer = null;
        if (!string.IsNullOrWhiteSpace(uri))
        {
            var request = AppClockHttp.GetAsync(App, GameServices.Current.Http, uri, RequestTimeoutSeconds);
            while (!request.IsCompleted) yield return null;
            try
            {
                answer = Read(uri, request.GetAwaiter().GetResult());
            }
            catch (JsonException e)
            {
                App.Log.Error(LogLabel(uri) + ": Error: " + e.Message);
            }
        }
        var form = Form();
        if (form is null) yield break;
        if (answer != null)
        {
            form.SetCode(answer.CallingCode.ToString(CultureInfo.InvariantCulture), answer.CountryName ?? "");
            yield break;
        }
        var region = RegionCallingCode.ForRegion(regionSource());
        if (region != null) form.SetCode(region.Code.ToString(CultureInfo.InvariantCulture), region.Country);
    }

    /// <summary>The log label of a request: its last path segment without the query ("json").</summary>
    public static string LogLabel(string uri)
    {
        var path = uri;
        var cut = path.IndexOfAny(['?', '#']);
        if (cut >= 0) path = path[..cut];
        var slash = path.LastIndexOf('/');
        return slash >= 0 ? path[(slash + 1)..] : path;
    }

    private IpModel? Read(string uri, HttpResponse response)
    {
        var label = LogLabel(uri);
        switch (response.Outcome)
        {
            case HttpOutcome.Success:
                var body = response.Body;
                App.Log.Info(label + ":\nReceived: " + body);
                var model = IpModel.FromJson(body);
                ipModel = model;
                return model;
            case HttpOutcome.ProtocolError:
                App.Log.Error(label + ": HTTP Error: " + Redact(response.Error, uri));
                return null;
            default:
                App.Log.Error(label + ": Error: " + Redact(response.Error, uri));
                return null;
        }
    }

    // Error texts may quote the address; its query holds the API key, which is never logged.
    private static string Redact(string? error, string uri)
    {
        if (string.IsNullOrEmpty(error)) return "";
        var query = uri.IndexOf('?');
        return query < 0 ? error : error.Replace(uri[query..], "", StringComparison.Ordinal);
    }

    private ICountryCodeForm? Form() =>
        loginUIController ??= GetComponent<ICountryCodeForm>() ?? App.FindComponent<ICountryCodeForm>();
}
