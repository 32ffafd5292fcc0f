using System.Net;
using System.Net.Sockets;

namespace Zentarra.Tests.Support;

public class WebRequestTimingTests
{
    [Fact]
    public void A_slow_but_answering_server_takes_no_app_time_and_a_silent_one_lets_the_clock_run()
    {
        using var game = new GameHarness().Launch();
        using var slow = new LoopbackServer(answerAfter: TimeSpan.FromMilliseconds(300));
        using var silent = new LoopbackServer(answerAfter: Timeout.InfiniteTimeSpan);
        var http = game.Services.Game.Http;

        var start = game.Host.Clock.Time;
        var answered = http.GetAsync(slow.Url, TimeSpan.FromSeconds(30));
        game.WaitUntil(() => answered.IsCompleted, "the slow server's answer");
        Assert.True(answered.Result.IsSuccess);
        Assert.True(game.Host.Clock.Time - start < 0.5, $"the answer took {game.Host.Clock.Time - start} app seconds");

        start = game.Host.Clock.Time;
        var hanging = http.GetAsync(silent.Url, TimeSpan.FromSeconds(60));
        game.Host.Advance(TimeSpan.FromSeconds(5));
        Assert.False(hanging.IsCompleted);
        Assert.True(game.Host.Clock.Time - start >= 4.99);
    }

    private sealed class LoopbackServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();

        public LoopbackServer(TimeSpan answerAfter)
        {
            _listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    TcpClient client;
                    try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                    catch (Exception) { return; }
                    _ = Task.Run(async () =>
                    {
                        using (client)
                        {
                            try
                            {
                                var stream = client.GetStream();
                                await stream.ReadAsync(new byte[4096], _stop.Token);
                                await Task.Delay(answerAfter, _stop.Token);
                                var reply = "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray();
                                await stream.WriteAsync(reply, _stop.Token);
                            }
                            catch (Exception) { }
                        }
                    });
                }
            });
        }

        public string Url { get; }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
