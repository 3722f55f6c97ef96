/*
 * Drives PingManager without a network: FakePings answers from a script, and Seconds moves the
 * engine clock one second per frame. PingManager acts on a step every three seconds: it takes the
 * answer if there is one, records -1 for a lost one and starts the next request. 91 samples make a
 * cycle, which ends in an UPLOAD_INFO event collected in _reports, or in a switch to the fallback
 * address if nothing answered. Provider and resolver have to be replaced before StartGetIp.
 */
using System.Net;

namespace Client.Tests.Platform;

/// <summary>The ping measurement with scripted echo answers and the engine's clock, stepped one second a frame.</summary>
[Collection("Engine")]
public sealed class PingManagerTests : IDisposable
{
    readonly PlatformWorld _w = new();
    readonly FakePings _pings = new();
    readonly List<object?[]> _reports = new();
    readonly PingManager _ping;

    sealed class FakePings : IPingProvider
    {
        /// <summary>For each request in order: the seconds after its start when it answers and its round trip; null never answers.</summary>
        public readonly Queue<(double After, int Ms)?> Script = new();
        public readonly List<string> Started = new();

        public IPendingPing Start(string address)
        {
            Started.Add(address);
            // An empty script also means no answer, so a test that queues nothing loses every
            // ping.
            var s = Script.Count > 0 ? Script.Dequeue() : null;
            return new Pending(Time.RealElapsed, s);
        }

        sealed class Pending(double start, (double After, int Ms)? answer) : IPendingPing
        {
            /// <summary>
            /// Measured on the engine clock, so an answer becomes ready through stepped frames and
            /// not through real time.
            /// </summary>
            public bool IsDone => answer is { } a && Time.RealElapsed - start >= a.After;
            public int RoundTripTime => answer?.Ms ?? 0;
            public void Dispose() { }
        }
    }

    public PingManagerTests()
    {
        // This creates the PingManager object, so instance can be used on the next line.
        PlatformManager.instance.InitPlatformInfo();
        _ping = PingManager.instance!;
        _ping.provider = _pings;
        EventManager.instance.AddHandler(GameEventType.UPLOAD_INFO, (_, _, args) => _reports.Add(args ?? []));
    }

    public void Dispose() => _w.Dispose();

    void Seconds(int s) => _w.Host.Step(s, 1f);

    [Fact]
    public void An_answer_after_four_seconds_is_taken_at_the_step_six_seconds_on_and_a_lost_one_gives_minus_one_there()
    {
        _pings.Script.Enqueue((4, 20));
        _pings.Script.Enqueue(null);
        _ping.StartGetIp("127.0.0.1");
        Seconds(1);
        Assert.Equal(["127.0.0.1"], _pings.Started);
        // Second 4 is the first step after the start at second 1. The answer is due at second 5,
        // so the request stays open and no other one starts.
        Seconds(3);
        Assert.Single(_pings.Started);
        // At second 7 the step finds the answer, stores 20 and starts the second request at once.
        Seconds(3);
        Assert.Equal(2, _pings.Started.Count);
        var cycle = _ping._ping!;
        Assert.Equal([20], cycle.list.Select(v => v.time));
        // The second request waits through the step at second 10, as the first did at second 4,
        // and is recorded as lost at second 13.
        Seconds(6);
        Assert.Equal([20, -1], cycle.list.Select(v => v.time));
    }

    [Fact]
    public void A_cycle_of_91_samples_is_reported_with_the_addresses_and_its_samples_go_back_to_the_cache()
    {
        _pings.Script.Enqueue((0.5, 20));
        _pings.Script.Enqueue(null);
        _pings.Script.Enqueue((1, 31));
        for (var i = 0; i < 88; i++) _pings.Script.Enqueue((1, 40));
        _ping.StartGetIp("127.0.0.1");
        Seconds(1);
        // The 90 answered samples take 3 seconds each and the lost one 6, which makes 276 seconds
        // or 92 steps.
        Seconds(3 * 92);
        var report = Assert.Single(_reports);
        Assert.Equal(BigDataType.PING_TIME, report[0]);
        var samples = ((string)report[1]!).Split('|');
        Assert.Equal(91, samples.Length);
        Assert.Equal(["20", "-1", "31", "40"], samples[..4]);
        Assert.Equal("127.0.0.1", report[2]);
        Assert.Equal("127.0.0.1", report[3]);
        // Returned samples are blanked to an empty ip and time 0. The next cycle may already have
        // taken some, so its list is added to reach 91.
        Assert.Equal(91, _ping.cacheList.Count(v => v.ip == "" && v.time == 0) + (_ping._ping?.list.Count ?? 0));
    }

    [Fact]
    public void A_cycle_without_any_answer_sends_nothing_and_the_next_one_pings_the_fallback()
    {
        _ping.InitExtraIP("10.0.0.9");
        _ping.StartGetIp("127.0.0.1");
        Seconds(1);
        // Each lost ping takes two steps, so 91 of them need 546 seconds.
        Seconds(6 * 91);
        Assert.Empty(_reports);
        Seconds(3);
        Assert.Equal("10.0.0.9", _ping._ip);
        Assert.Equal("10.0.0.9", _pings.Started[^1]);
        Assert.Equal(91, _pings.Started.Count(a => a == "127.0.0.1"));
    }

    [Fact]
    public void A_second_start_only_restarts_the_step_timer()
    {
        var lookups = 0;
        PingManager.resolver = _ =>
        {
            lookups++;
            // The task is already complete, so the address is there when StartGetIp returns. The
            // first IPv4 address is used, past the leading ::1, while ipAllString keeps all three.
            return Task.FromResult(new[] { IPAddress.Parse("::1"), IPAddress.Parse("127.0.0.2"), IPAddress.Parse("127.0.0.3") });
        };
        _ping.StartGetIp("game.local");
        Assert.Equal("127.0.0.2", _ping._ip);
        Assert.Equal("::1|127.0.0.2|127.0.0.3", _ping.ipAllString);
        Seconds(1);
        _ping.preTime = 5;
        // The new name is ignored: no second lookup runs and the address stays; just preTime goes
        // from 5 back to 0.
        _ping.StartGetIp("other.local");
        Assert.Equal(0, _ping.preTime);
        Assert.Equal(1, lookups);
        Assert.Equal("127.0.0.2", _ping._ip);
    }

    [Fact]
    public void A_name_that_does_not_resolve_is_logged_and_measures_nothing_instead_of_failing_the_script()
    {
        PingManager.resolver = _ => Task.FromException<IPAddress[]>(new System.Net.Sockets.SocketException(11001));
        _ping.StartGetIp("nowhere.invalid");
        // Four seconds cover the moments at which a resolved address would have been pinged, yet
        // none is started.
        Seconds(4);
        Assert.Equal("", _ping._ip);
        Assert.Empty(_pings.Started);
        Assert.Contains(_w.Log.Warnings, t => t.StartsWith("PingManager: nowhere.invalid could not be resolved", StringComparison.Ordinal));
    }

    [Fact]
    public void A_slow_lookup_finishes_on_the_main_thread_in_a_later_frame()
    {
        var lookup = new TaskCompletionSource<IPAddress[]>();
        PingManager.resolver = _ => lookup.Task;
        _ping.StartGetIp("game.local");
        Assert.Equal("", _ping._ip);
        lookup.SetResult([IPAddress.Parse("127.0.0.5")]);
        // The result is ready, but _ip changes once a frame picks it up, so the host runs until
        // then, for 100 frames at most.
        Assert.True(_w.Host.RunUntil(() => _ping._ip == "127.0.0.5", 100));
    }

    [Fact]
    public void The_system_ping_answers_for_the_loopback_address_or_times_out_as_lost()
    {
        using var pending = new SystemPingProvider().Start("127.0.0.1");
        // Either the machine allows echo requests (done, a small round trip) or not (never done, so it times out).
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!pending.IsDone && DateTime.UtcNow < until) Thread.Sleep(20);
        if (pending.IsDone) Assert.InRange(pending.RoundTripTime, 0, 1000);
        else Assert.Equal(0, pending.RoundTripTime);
    }
}
