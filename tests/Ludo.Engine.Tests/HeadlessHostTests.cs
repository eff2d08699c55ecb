/*
 * Checks how a headless host treats exceptions that the runtime catches while it runs components,
 * sequences and posted work. Arrange builds a host with one component that can be armed to throw,
 * and returns it with a call that brings the chosen moment about. One theory makes that call with
 * errors not allowed and expects the call itself to throw. The other sets AllowErrors first, makes
 * the call twice and counts what the host collected.
 */
using Ludo.Engine.Headless;
using Ludo.Engine.Input;
using Ludo.Engine.Scenes;

namespace Ludo.Engine.Tests;

public class HeadlessHostTests
{
    sealed class Failing : Component
    {
        /// <summary>
        /// Empty means armed for nothing: no callback below passes an empty moment, so the
        /// component runs quietly until When is set.
        /// </summary>
        public string When = "";
        void FailAt(string moment)
        {
            if (When == moment) throw new InvalidOperationException(moment);
        }
        protected internal override void OnCreated() => FailAt("created");
        protected internal override void OnFrame(float dt) => FailAt("frame");
        protected internal override void OnTapped() => FailAt("tapped");
        protected internal override void OnBackKey() => FailAt("back");
    }

    static IEnumerator<object?> FailsLater()
    {
        yield return null;
        throw new InvalidOperationException("sequence");
    }

    /// <summary>A host whose scene holds one tappable component failing at the moment named, and the call into the host that reaches it.</summary>
    static (HeadlessHost Host, Action Reach) Arrange(string when)
    {
        var host = new HeadlessHost();
        Failing? failing = null;
        host.Runtime.Scenes.Register("s", rt =>
        {
            var o = rt.CreateObject("o");
            o.AddComponent<TapArea>();
            failing = o.AddComponent<Failing>();
            // Creation callbacks run only after this builder has returned, so arming here is early
            // enough for "created". The other moments stay unarmed so that the first load and step
            // succeed.
            failing.When = when == "created" ? "created" : "";
        });
        if (when == "created") return (host, () => host.Load("s"));
        host.Load("s");
        host.Step();
        failing!.When = when;
        return (host, when switch
        {
            "frame" => () => host.RunFor(0.1),
            "tapped" => () => host.Tap(failing.Owner),
            "back" => () => host.PressBack(),
            "sequence" => () =>
            {
                failing.StartSequence(FailsLater());
                // The condition never holds, so frames run for the whole 0.1 s and the sequence
                // gets past its first yield to the throw.
                host.RunUntil(() => false, 0.1);
            },
            "posted" => () =>
            {
                host.Runtime.Post(() => throw new InvalidOperationException("posted"));
                host.Step();
            },
            _ => throw new ArgumentOutOfRangeException(nameof(when)),
        });
    }

    [Theory]
    [InlineData("created")]
    [InlineData("frame")]
    [InlineData("tapped")]
    [InlineData("back")]
    [InlineData("sequence")]
    [InlineData("posted")]
    public void AFailureTheRuntimeCatchesFailsTheHostsCallThatRanIt(string when)
    {
        var (host, reach) = Arrange(when);

        var thrown = Assert.Throws<ComponentErrorException>(reach);

        Assert.Equal(when, Assert.IsType<InvalidOperationException>(thrown.InnerException).Message);
        Assert.Single(host.Errors); // a run of frames stops at the one that failed
    }

    [Theory]
    [InlineData("created")]
    [InlineData("frame")]
    [InlineData("posted")]
    public void AllowedFailuresAreCollectedAndTheFramesGoOn(string when)
    {
        var (host, reach) = Arrange(when);
        host.AllowErrors = true;

        reach();
        reach();

        // Each RunFor(0.1) spans six frames that fail once each, so two calls give 12. A load or a
        // posted action fails once per call, giving 2.
        Assert.Equal(when == "frame" ? 12 : 2, host.Errors.Count);
        Assert.All(host.Errors, e => Assert.Equal(when, e.Message));
    }
}
