/*
 * Checks how a web request and the virtual app clock interact: an answer that is delayed in real
 * time must cost almost no app seconds, while a request that gets no answer must not stop the
 * clock.
 */
using Zentarra.TestSupport.Http;
using Zentarra.Tests.Time;

namespace Zentarra.Tests.Support;

[Collection(GameCollection.Name)]
public class WebRequestTimingTests
{
    [Fact]
    public async Task A_slow_but_answering_server_takes_no_app_time_and_a_silent_one_lets_the_clock_run()
    {
        using var game = new GameHarness().Launch();
        await using var slow = new LoopbackHttpServer(new LoopbackAnswer(Body: "ok", Delay: TimeSpan.FromMilliseconds(300)));
        await using var silent = new LoopbackHttpServer(LoopbackAnswer.Hanging);
        var http = game.Services.Game.Http;

        var start = game.Host.Clock.Time;
        var answered = http.GetAsync(slow.Url, TimeSpan.FromSeconds(30));
        game.WaitUntil(() => answered.IsCompleted, "the slow server's answer");
        Assert.True(answered.Result.IsSuccess);
        Assert.True(game.Host.Clock.Time - start < 0.5, $"the answer took {game.Host.Clock.Time - start} app seconds");

        start = game.Host.Clock.Time;
        var hanging = http.GetAsync(silent.Url, TimeSpan.FromSeconds(60));
        // Five app seconds stay well below the 60-second timeout, so the request must still be
        // pending while the clock has moved on.
        game.Host.Advance(TimeSpan.FromSeconds(5));
        Assert.False(hanging.IsCompleted);
        Assert.True(game.Host.Clock.Time - start >= 4.99);
    }
}
