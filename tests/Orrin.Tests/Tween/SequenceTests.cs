/*
 * Plays sequences on the headless clock and checks the values and callbacks their tweens produce.
 * The Linear helper gives its tweens a linear ease, so an expected value is the end value times
 * the elapsed fraction, written into shared fields by the setters. Callbacks append to _log, whose
 * order is compared as time goes on. A sequence has to be put together before its first step,
 * because it refuses changes once started.
 */
using Orrin.Tween;

namespace Orrin.Tests.Tween;

/// <summary>Sequences: tweens appended, joined and inserted on one time line, intervals, callbacks, loops and kills.</summary>
[Collection("Engine")]
public sealed class SequenceTests : EngineTestBase
{
    float _x, _y, _z, _w;
    readonly List<string> _log = new();

    /// <summary>
    /// Keeps frames of up to two seconds from being shortened, so a step of 0.5 counts in full.
    /// </summary>
    public SequenceTests() => Time.MaxDelta = 2f;

    TweenHandle Linear(Func<float> get, Action<float> set, float end, float duration) =>
        Tweens.To(get, set, end, duration)!.SetEase(Ease.Linear);

    [Fact]
    public void Appended_joined_and_inserted_tweens_play_at_their_places_on_the_time_line()
    {
        // Places on the line: x 0 to 0.5, mid at 0.5, a gap to 0.75, y 0.75 to 1.25, z joined at
        // y's start and ending at 1.0, w 0 to 1. The latest end gives the length 1.25.
        var seq = Tweens.Sequence()
            .Append(Linear(() => _x, v => _x = v, 1f, 0.5f))
            .AppendCallback(() => _log.Add("mid"))
            .AppendInterval(0.25f)
            .Append(Linear(() => _y, v => _y = v, 2f, 0.5f).OnComplete(() => _log.Add("y")))
            .Join(Linear(() => _z, v => _z = v, 4f, 0.25f).OnComplete(() => _log.Add("z")))
            .Insert(0f, Linear(() => _w, v => _w = v, 1f, 1f));
        seq.Handle.OnComplete(() => _log.Add("seq"));
        Assert.Equal(1.25f, seq.Length, 4);
        Assert.Equal(1.25f, seq.Handle.Duration, 4);

        // Each row holds x, y, z and w after another quarter second; at 1.0, y is halfway and both
        // z and w are finished.
        float[][] expected = [[0.5f, 0, 0, 0.25f], [1, 0, 0, 0.5f], [1, 0, 0, 0.75f], [1, 1, 4, 1], [1, 2, 4, 1]];
        string[] logs = ["", "mid", "mid", "mid,z", "mid,z,y,seq"];
        for (var i = 0; i < expected.Length; i++)
        {
            Host.Step(0.25);
            Assert.Equal(expected[i], new[] { _x, _y, _z, _w });
            Assert.Equal(logs[i], string.Join(",", _log));
        }
        Assert.False(seq.Handle.IsActive);
        // One step past the end shows that no callback fires again.
        Host.Step(0.25);
        Assert.Equal("mid,z,y,seq", string.Join(",", _log));
    }

    [Fact]
    public void A_looping_sequence_ends_each_loop_then_replays_from_the_start()
    {
        var seq = Tweens.Sequence().Append(Linear(() => _x, v => _x = v, 1f, 0.5f)).AppendCallback(() => _log.Add("end"));
        seq.Handle.SetLoops(2).OnStepComplete(() => _log.Add("loop"));
        Host.Step(0.25);
        Host.Step(0.5);   // over the end of the first loop: it ends, then the second plays 0.25 in
        Assert.Equal(0.5f, _x, 4);
        Assert.Equal("end,loop", string.Join(",", _log));
        Host.Step(0.25);
        Assert.Equal(1f, _x, 4);
        Assert.Equal("end,loop,end,loop", string.Join(",", _log));
        Assert.False(seq.Handle.IsActive);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_tweens_and_a_started_sequence_takes_no_more()
    {
        var inner = Linear(() => _x, v => _x = v, 1f, 1f).OnKill(() => _log.Add("inner killed"));
        var seq = Tweens.Sequence().Append(inner);
        Host.Step(0.25);
        Assert.Equal(0.25f, _x, 4);
        seq.Append(Linear(() => _y, v => _y = v, 1f, 1f));
        Assert.Contains(Errors, e => e.Contains("cannot change once it has started"));
        // Still the length of inner alone, so the refused append left no trace.
        Assert.Equal(1f, seq.Length, 4);

        // Rewind writes the start value at once, without a step, and Play then sets the sequence
        // going again.
        seq.Handle.Rewind();
        Assert.Equal(0f, _x);
        seq.Handle.Play();
        Host.Step(0.5);
        Assert.Equal(0.5f, _x, 4);
        seq.Handle.Kill();
        Assert.False(inner.IsActive);
        Assert.Equal(["inner killed"], _log);
        Host.Step(0.5);
        Assert.Equal(0.5f, _x, 4);
    }
}
