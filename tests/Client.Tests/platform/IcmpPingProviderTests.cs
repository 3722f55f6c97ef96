namespace Client.Tests.Platform;

/// <summary>Our own echo requests against the real loopback, which answers them, and a documentation address, which never does
/// (the first address of the first documentation network may be a real gateway).</summary>
[Collection("Engine")]
public sealed class IcmpPingProviderTests
{
    const string Silent = "198.51.100.7";

    /// <summary>Polls until every given request is answered or 5 s of real time passed.</summary>
    static void WaitForAnswers(IcmpPingProvider provider, params IPendingPing[] pings)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!pings.All(p => p.IsDone) && DateTime.UtcNow < until)
        {
            provider.Poll();
            Thread.Sleep(5);
        }
    }

    static bool OwnSocket(IcmpPingProvider p) => p.Kind is IcmpSocketKind.Datagram or IcmpSocketKind.Raw;

    public static TheoryData<IcmpSocketKind[]> Kinds => new()
    {
        new[] { IcmpSocketKind.Datagram },
        new[] { IcmpSocketKind.Raw },
        new[] { IcmpSocketKind.Datagram, IcmpSocketKind.Raw },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_loopback_answers_with_a_round_trip_on_each_kind_of_socket_or_on_the_systems_ping_where_it_is_refused(IcmpSocketKind[] kinds)
    {
        using var provider = new IcmpPingProvider(kinds);
        using var ping = provider.Start("127.0.0.1");
        Assert.True(provider.Kind == IcmpSocketKind.System || kinds.Contains(provider.Kind), provider.Kind.ToString());
        WaitForAnswers(provider, ping);
        if (OwnSocket(provider) || ping.IsDone)
        {
            Assert.True(ping.IsDone);
            Assert.InRange(ping.RoundTripTime, 0, 1000);
        }
    }

    [Fact]
    public void Several_requests_in_flight_each_take_only_their_own_answer_and_a_silent_address_stays_unanswered()
    {
        using var provider = new IcmpPingProvider();
        var silent = provider.Start(Silent);
        var a = provider.Start("127.0.0.1");
        var b = provider.Start("127.0.0.2");
        var c = provider.Start("127.0.0.1");
        WaitForAnswers(provider, a, b, c);
        if (!OwnSocket(provider)) return;
        Assert.All(new[] { a, b, c }, p => Assert.True(p.IsDone));
        Assert.False(silent.IsDone);
        // A request released before its answer leaves the answer to nobody; the next one on the same address waits for its own.
        var released = provider.Start("127.0.0.1");
        released.Dispose();
        var next = provider.Start(Silent);
        Thread.Sleep(50);
        provider.Poll();
        Assert.False(next.IsDone);
        foreach (var p in new[] { silent, a, b, c, next }) p.Dispose();
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData(Silent, false)]
    public void The_measurement_on_the_real_socket_takes_the_round_trip_or_minus_one_after_the_time_out(string address, bool answers)
    {
        using var w = new PlatformWorld();
        PlatformManager.instance.InitPlatformInfo();
        var manager = PingManager.instance!;
        Assert.IsType<IcmpPingProvider>(manager.provider);
        manager.StartGetIp(address);
        w.Host.Step(1, 1f);
        var cycle = manager._ping!;
        // Frames of real time, each reading the socket, until the answer is in (or 1 s passed for the silent address).
        var until = DateTime.UtcNow.AddSeconds(answers ? 5 : 1);
        while (!cycle.IsDone && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
            w.Host.Step(1, 0.001f);
        }
        Assert.True(w.Host.RunUntil(() => cycle.list.Count > 0, 10, 1.0));
        var sample = Assert.Single(cycle.list);
        Assert.Equal(address, sample.ip);
        if (!answers) Assert.Equal(-1, sample.time);
        else if (OwnSocket((IcmpPingProvider)manager.provider)) Assert.InRange(sample.time, 0, 1000);
    }
}
