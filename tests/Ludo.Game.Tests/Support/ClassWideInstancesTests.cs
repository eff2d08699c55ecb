/*
 * Shows that a component error raised outside any step still surfaces when the after-test hook
 * checks the registered hosts.
 */
using Ludo.Engine.Headless;
using Ludo.Engine.Scenes;

namespace Ludo.Game.Tests.Support;

[Collection(ClassWideInstances.Name)]
public class ClassWideInstancesTests
{
    sealed class FailsWhenShown : Component
    {
        protected override void OnEnabled() => throw new InvalidOperationException("shown");
    }

    [Fact]
    public void AFailureCaughtAfterTheTestsLastStepFailsTheTestWhenItEnds()
    {
        var host = ClassWideInstances.NewHost();
        host.Step();
        // Shown from the test itself, outside any step: the host has no call to fail.
        host.Runtime.CreateObject("late").AddComponent<FailsWhenShown>();
        // Calling the hook by hand also empties the shared host list, so the hook that runs when
        // this test really ends does not meet the failed host again.
        var hook = new CheckHostsWhenATestEndsAttribute();

        var thrown = Assert.Throws<ComponentErrorException>(() => hook.After(typeof(ClassWideInstancesTests).GetMethod(nameof(AFailureCaughtAfterTheTestsLastStepFailsTheTestWhenItEnds))!));

        Assert.Equal("shown", thrown.InnerException!.Message);
    }
}
