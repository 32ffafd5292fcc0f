/*
 * Runs IpManager against a loopback HTTP server and checks what the login form receives, what
 * stays in ipModel and what is logged. LocationGame launches a game with the server's address in
 * its configuration and puts the manager beside a recording form. RunRequest runs the routine that
 * fills the form, falling back to the machine's region, while Lookup calls GetIpModel, which
 * returns the answer and leaves the form alone. Both step the game until the work has ended.
 */
using Zentarra.TestSupport.Http;
using System.Globalization;
using System.Text.Json;
using Zentarra.Account;
using Zentarra.Platform.Config;
using Zentarra.Tests.Support;
using Zentarra.Tests.Time;

namespace Zentarra.Tests.Location;

[Collection(GameCollection.Name)]
public class IpManagerTests
{
    /// <summary>
    /// Sent to the service in the query; tests search the log for this exact text to prove that it
    /// does not appear there.
    /// </summary>
    private const string ApiKey = "0b8f2c1e-7d44-4a9e-9f3b-5c6d7e8f9a01";

    private sealed class LocationGame : IDisposable
    {
        public LocationGame(string serviceUrl)
        {
            Game = new GameHarness(new GameHarnessOptions
            {
                Config = new AppConfig { IpLocationUrl = serviceUrl, IpLocationApiKey = ApiKey },
            }).Launch();
            // Swapped in before the screen is loaded, so the manager is created with the tracked
            // client already in place. The wrapper ties requests to the app's pending work.
            ServiceSwap.With(Game.Services.Game, http: new TrackedHttpClient(Game.Services.Game.Http, Game.App.PendingWork));
            Game.App.Screens.Register("LocationHost", (root, _) =>
            {
                // The form and the manager share one node, and the form is added first, so it is
                // present when the manager arrives.
                var node = root.AddChild("login");
                Form = node.AddComponent<CountryCodeForm>();
                Manager = node.AddComponent<IpManager>();
            });
            Game.App.LoadScreen("LocationHost");
            // Manager and Form are set by the screen builder, so they can be used only after the
            // load and this step.
            Game.Host.Step();
        }

        public GameHarness Game { get; }
        public IpManager Manager { get; private set; } = null!;
        public CountryCodeForm Form { get; private set; } = null!;
        /// <summary>
        /// A static value that follows the configuration of the launched game, which is one reason
        /// these tests must not overlap.
        /// </summary>
        public string Address => IpManager.ConfiguredAddress;

        public void RunRequest(string uri)
        {
            var routine = Manager.StartRoutine(Manager.GetRequest(uri));
            // The routine advances as the game steps, so the wait has to drive the game and not
            // merely block.
            Game.WaitUntil(() => !routine.IsRunning, "the location routine");
        }

        /// <summary>Starts the lookup on the main thread, as the sign-in path does, and steps until it ends.</summary>
        public Task<IpModel?> Lookup(string uri)
        {
            // Completed on success and on failure alike; an exception left in the posted code
            // would keep the wait below from ending as it should.
            var done = new TaskCompletionSource<IpModel?>();
            Game.App.Post(async () =>
            {
                try { done.SetResult(await Manager.GetIpModel(uri)); }
                catch (Exception e) { done.SetException(e); }
            });
            Game.WaitUntil(() => done.Task.IsCompleted, "the location lookup");
            return done.Task;
        }

        /// <summary>
        /// The task has already finished when Lookup returns, so this does not block. A failure
        /// comes out as the original exception, not wrapped in an AggregateException.
        /// </summary>
        public IpModel? Await(Task<IpModel?> task) => task.GetAwaiter().GetResult();

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public async Task An_answer_pre_fills_the_calling_code_and_country_and_logs_without_the_key()
    {
        // The calling code is a string here and a number in the lookup test; the reader must
        // accept both.
        await using var server = new LoopbackHttpServer(LoopbackAnswer.Json(
            """{"ip": "88.230.1.2", "country_name": "Turkey", "callingCode": "90"}"""));
        using var game = new LocationGame(server.Url);

        game.RunRequest(game.Address);

        Assert.Equal([("90", "Turkey")], game.Form.Calls);
        Assert.Equal("88.230.1.2", game.Manager.ipModel?.Ip);
        var head = Assert.Single(server.Heads);
        // The space after the key is the one before the HTTP version, so nothing may follow the
        // key in the query.
        Assert.StartsWith("GET /api/json?api_key=" + ApiKey + " ", head);
        Assert.True(game.Game.Host.Log.Contains("json:\nReceived: {\"ip\": \"88.230.1.2\""));
        Assert.DoesNotContain(game.Game.Host.Log.Lines, l => l.Text.Contains(ApiKey, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_lookup_gives_the_answer_it_read()
    {
        await using var server = new LoopbackHttpServer(LoopbackAnswer.Json("""{"ip": "5.6.7.8", "country_name": "Germany", "callingCode": 49}"""));
        using var game = new LocationGame(server.Url);

        var model = game.Await(game.Lookup(game.Address));

        Assert.NotNull(model);
        Assert.Equal("Germany", model!.CountryName);
        Assert.Same(model, game.Manager.ipModel);
        // A lookup alone never reaches the form; filling it is the routine's part.
        Assert.Empty(game.Form.Calls);
    }

    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(429, "Too Many Requests")]
    [InlineData(500, "Internal Server Error")]
    [InlineData(503, "Service Unavailable")]
    public async Task An_error_status_gives_none_and_one_error_line(int status, string reason)
    {
        // The body is valid JSON on purpose: the status alone must stop it from being read as an
        // answer.
        await using var server = new LoopbackHttpServer(new LoopbackAnswer(status, reason, Body: "{\"error\": true}"));
        using var game = new LocationGame(server.Url);

        var model = game.Await(game.Lookup(game.Address));

        Assert.Null(model);
        Assert.Null(game.Manager.ipModel);
        var error = Assert.Single(game.Game.Host.Log.Errors);
        // "HTTP Error" marks a server that answered with a failure; a connection that fails is
        // logged as plain "Error".
        Assert.StartsWith("json: HTTP Error: ", error);
        Assert.Contains(status.ToString(CultureInfo.InvariantCulture), error);
        Assert.DoesNotContain(ApiKey, error);
    }

    [Fact]
    public async Task A_refused_connection_gives_none_and_an_error_line()
    {
        var server = new LoopbackHttpServer(LoopbackAnswer.Json("{}"));
        var url = server.Url;
        // The address is taken first and the server closed afterwards, so nothing listens there
        // and the connection is refused.
        await server.DisposeAsync();
        using var game = new LocationGame(url);

        Assert.Null(game.Await(game.Lookup(game.Address)));
        var error = Assert.Single(game.Game.Host.Log.Errors);
        Assert.StartsWith("json: Error: ", error);
        Assert.DoesNotContain(ApiKey, error);
    }

    [Fact]
    public async Task An_unreadable_body_fails_the_lookup_with_the_reading_error()
    {
        // Well-formed JSON, but the text cannot become a number. Unlike an HTTP or connection
        // error, this reaches the caller as an exception.
        await using var server = new LoopbackHttpServer(LoopbackAnswer.Json("""{"callingCode": "nine-zero"}"""));
        using var game = new LocationGame(server.Url);

        var e = await Assert.ThrowsAsync<JsonException>(() => game.Lookup(game.Address));
        Assert.Equal("Cannot unmarshal type long", e.Message);
        Assert.Null(game.Manager.ipModel);
    }

    [Theory]
    [InlineData("tr-TR", "90", "Turkey")]
    [InlineData("en-US", "1", "United States")]
    [InlineData("de-DE", "49", "Germany")]
    public async Task Without_an_answer_the_form_gets_the_machines_own_region(string culture, string code, string country)
    {
        await using var server = new LoopbackHttpServer(new LoopbackAnswer(500, "Internal Server Error"));
        using var game = new LocationGame(server.Url);
        // Replaces the machine's region, so the expected code does not depend on where the test
        // runs: tr-TR gives 90 and Turkey.
        game.Manager.regionSource = () => new RegionInfo(culture);

        game.RunRequest(game.Address);

        Assert.Equal([(code, country)], game.Form.Calls);
    }

    [Fact]
    public async Task With_no_service_configured_nothing_is_asked_and_nothing_is_logged()
    {
        await using var server = new LoopbackHttpServer(LoopbackAnswer.Json("{}"));
        // An empty service address makes the configured address empty too, and the manager then
        // skips the request without an error.
        using var game = new LocationGame("");
        game.Manager.regionSource = () => new RegionInfo("tr-TR");

        Assert.Equal("", game.Address);
        Assert.Null(game.Await(game.Lookup(game.Address)));
        game.RunRequest(game.Address);

        // Exactly one entry, although both ways in were used: the lookup adds none and the routine
        // falls back to the region.
        Assert.Equal([("90", "Turkey")], game.Form.Calls);
        Assert.Empty(game.Game.Host.Log.Errors);
    }

    [Fact]
    public async Task Without_an_answer_or_a_known_region_the_form_stays_as_it_was()
    {
        await using var server = new LoopbackHttpServer(new LoopbackAnswer(502, "Bad Gateway"));
        using var game = new LocationGame(server.Url);
        // With neither an answer nor a region the form must not be called at all, not even with
        // empty values.
        game.Manager.regionSource = () => null;

        game.RunRequest(game.Address);

        Assert.Empty(game.Form.Calls);
    }

    /// <summary>
    /// The label goes into log lines, so the query must be cut off or the key would be logged with
    /// it. A path that ends in a slash, as in /v2/lookup/, has an empty last segment and gives an
    /// empty label.
    /// </summary>
    [Theory]
    [InlineData("https://geo.example/api/json?api_key=" + ApiKey, "json")]
    [InlineData("https://geo.example/api/json", "json")]
    [InlineData("https://geo.example/v2/lookup/?x=1", "")]
    [InlineData("https://geo.example/api/json#frag", "json")]
    public void The_log_label_is_the_last_path_segment_without_the_query(string uri, string label) =>
        Assert.Equal(label, IpManager.LogLabel(uri));
}
