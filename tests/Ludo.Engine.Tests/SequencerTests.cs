/*
 * Tests sequences, the iterators a component starts and the runtime resumes frame by frame. Each
 * test takes a host and a bare component from NewHost, starts local iterators on it and steps the
 * host by hand. What counts is the frame on which each part runs, what ends a sequence, and that
 * one failing sequence does not hold up the others.
 */
using Ludo.Engine.Headless;
using Ludo.Engine.Scenes;
using Ludo.Engine.Timing;

namespace Ludo.Engine.Tests;

public class SequencerTests
{
    sealed class Probe : Component;

    static (HeadlessHost Host, Probe Probe) NewHost()
    {
        var host = new HeadlessHost();
        var probe = host.Runtime.CreateObject("probe").AddComponent<Probe>();
        return (host, probe);
    }

    [Fact]
    public void WaitsResumeOnTheFirstLaterFrameThatIsDue()
    {
        var (host, probe) = NewHost();
        var log = new List<string>();
        IEnumerator<object?> Seq()
        {
            log.Add($"start f{host.Runtime.FrameCount}");
            yield return Wait.EndOfFrame;
            log.Add($"end-of-frame f{host.Runtime.FrameCount}");
            yield return Wait.Seconds(0.5);
            log.Add($"after 0.5 s f{host.Runtime.FrameCount}");
            yield return null;
            log.Add($"next frame f{host.Runtime.FrameCount}");
        }
        host.Step(0.1f); // frame 1
        // StartSequence runs the iterator up to its first yield at once, which is why "start" is
        // logged with frame 1 still current.
        probe.StartSequence(Seq());
        for (int i = 0; i < 10; i++) host.Step(0.1f);

        // Started between frames 1 and 2, so its end-of-frame is frame 2's; 0.5 s after t=0.2 is frame 7 (t=0.7).
        Assert.Equal(["start f1", "end-of-frame f2", "after 0.5 s f7", "next frame f8"], log);
    }

    [Fact]
    public void StoppedSequencesAndSequencesOfRemovedOwnersNeverResume()
    {
        var (host, probe) = NewHost();
        int stoppedSteps = 0, ownedSteps = 0, nestedSteps = 0;
        IEnumerator<object?> Count(Action step)
        {
            while (true)
            {
                step();
                yield return null;
            }
        }
        IEnumerator<object?> Outer()
        {
            // Yielding another iterator runs it as part of this sequence; it counts once at the
            // start and once per step, like a sequence started directly.
            yield return Count(() => nestedSteps++);
        }
        var stopped = probe.StartSequence(Count(() => stoppedSteps++));
        var other = host.Runtime.CreateObject("owner").AddComponent<Probe>();
        other.StartSequence(Count(() => ownedSteps++));
        probe.StartSequence(Outer());
        host.Step();
        stopped.Stop();
        host.Runtime.Remove(other.Owner);
        host.Step();
        host.Step();

        // One run at the start and one in the first step make 2 for the stopped sequence and for
        // the removed owner's. The nested one also runs in the last two steps, making 4.
        Assert.Equal(2, stoppedSteps);
        Assert.Equal(2, ownedSteps);
        Assert.Equal(4, nestedSteps);
        Assert.False(stopped.IsRunning);
    }

    [Fact]
    public void AFailingSequenceIsReportedAndTheFrameGoesOn()
    {
        var (host, probe) = NewHost();
        // Without this the step would throw at the first failure and the later sequence could not
        // be checked.
        host.AllowErrors = true;
        bool laterRan = false;
        IEnumerator<object?> Fails()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        IEnumerator<object?> Later()
        {
            yield return null;
            laterRan = true;
        }
        // Started before the other one, so the failure comes first and laterRan shows that the
        // same frame carried on.
        probe.StartSequence(Fails());
        probe.StartSequence(Later());
        host.Step();

        Assert.Equal("boom", Assert.Single(host.Errors).Message);
        Assert.True(laterRan);
    }
}
