/*
 * Tests the sign-in limiter without a server, on a fake clock that moves only when a test advances
 * it. An attempt begins with TryBegin, which returns null when it must be refused, and finishes
 * with End on the returned slot, which reports failure, success or an unchecked password. The
 * tests build limiters with small limits and tell apart three rules: a wait per name, a budget of
 * failures per address, and a number of attempts open at once. Most go through Attempt, which
 * begins and ends in one step; those about open attempts hold the slots themselves.
 */
using System.Net;
using Ludo.Server.Wallet;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests;

/// <summary>The limiter on its own, where attempts can be held open and ended in any order.</summary>
public sealed class SignInLimiterTests
{
    static readonly IPAddress Here = IPAddress.Parse("10.0.0.1"), Elsewhere = IPAddress.Parse("10.0.0.2");

    readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// The defaults leave room in the limits that a test does not set: a hundred failures per
    /// address keep the address budget out of tests about one name.
    /// </summary>
    SignInLimiter Limiter(int freeFailures = 3, int failuresPerAddress = 100, int atOnce = 4) => new(new WalletSettings
    {
        SignInFreeFailures = freeFailures,
        SignInFailuresPerAddress = failuresPerAddress,
        SignInsAtOncePerAddress = atOnce,
        SignInAddressWindow = TimeSpan.FromMinutes(10),
    }, _time);

    /// <summary>
    /// Returns whether the attempt was let in, not whether the sign-in succeeded. A refused attempt
    /// never reaches End, so its failed value has no effect.
    /// </summary>
    static bool Attempt(SignInLimiter limiter, string name, bool? failed, IPAddress? from = null)
    {
        if (limiter.TryBegin(name, from ?? Here) is not { } slot) return false;
        slot.End(failed);
        return true;
    }

    [Fact]
    public void ExactlyTheFreeFailuresPassThenTheNextWaitsASecond()
    {
        var limiter = Limiter(freeFailures: 3);

        for (int i = 0; i < 3; i++) Assert.True(Attempt(limiter, "ann", failed: true));
        Assert.True(Attempt(limiter, "ann", failed: true), "the free failures leave no wait");
        Assert.False(Attempt(limiter, "ann", failed: false), "the failure past the free ones starts one");
        _time.Advance(TimeSpan.FromSeconds(1));
        Assert.True(Attempt(limiter, "ann", failed: false));
    }

    [Fact]
    public void SuccessesNeverCountAgainstTheNameOrTheAddress()
    {
        var limiter = Limiter(freeFailures: 1, failuresPerAddress: 3);

        // Twenty successes go far beyond both limits, so counting even a part of them would cause
        // a refusal.
        for (int i = 0; i < 20; i++) Assert.True(Attempt(limiter, "ann", failed: false), $"sign-in {i + 1}");
        // A success also clears the name's failures: one free failure after it, again and again.
        for (int i = 0; i < 2; i++)
        {
            Assert.True(Attempt(limiter, "bo", failed: true));
            Assert.True(Attempt(limiter, "bo", failed: false));
        }
        // Bo's two failures and this one make three. Bo's successes cleared the count of the name,
        // not that of the address.
        Assert.True(Attempt(limiter, "cy", failed: true));
        Assert.False(Attempt(limiter, "dee", failed: false), "three failures spend the address's budget, whatever succeeded in between");
    }

    [Fact]
    public void AnAttemptWhosePasswordWasNotCheckedNeitherCountsNorClears()
    {
        var limiter = Limiter(freeFailures: 1, failuresPerAddress: 3);

        // Ten unchecked attempts would exhaust both the one free failure and the budget of three
        // if they counted.
        for (int i = 0; i < 10; i++) Assert.True(Attempt(limiter, "ann", failed: null));
        Assert.True(Attempt(limiter, "ann", failed: true));
        Assert.True(Attempt(limiter, "ann", failed: null));
        Assert.True(Attempt(limiter, "ann", failed: true));
        Assert.False(Attempt(limiter, "ann", failed: false), "the unchecked attempt between two failures did not clear the first");
    }

    [Fact]
    public void AnAddressSpendsItsBudgetOverAllNamesUntilTheWindowPasses()
    {
        var limiter = Limiter(freeFailures: 5, failuresPerAddress: 3);

        // One failure per name stays well within the five free ones, so only the total for the
        // address can refuse the next attempt.
        for (int i = 0; i < 3; i++) Assert.True(Attempt(limiter, "name" + i, failed: true));
        Assert.False(Attempt(limiter, "another", failed: false));
        Assert.True(Attempt(limiter, "another", failed: false, Elsewhere));
        // One millisecond short of the window the failures still count; the next advance reaches
        // it exactly.
        _time.Advance(TimeSpan.FromMinutes(10) - TimeSpan.FromMilliseconds(1));
        Assert.False(Attempt(limiter, "another", failed: false));
        _time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.True(Attempt(limiter, "another", failed: false), "failures as old as the window are forgotten");
    }

    [Fact]
    public void AnAddressHasALimitedNumberOfAttemptsAtOnceAndANameOnlyOne()
    {
        var limiter = Limiter(atOnce: 2);

        var first = limiter.TryBegin("ann", Here);
        Assert.NotNull(first);
        // The address has a second place free, so it is ann's own open attempt that refuses this
        // one.
        Assert.Null(limiter.TryBegin("ann", Here));
        var second = limiter.TryBegin("bo", Here);
        Assert.NotNull(second);
        Assert.Null(limiter.TryBegin("cy", Here));
        // This slot is never ended, yet cy gets in from Here below: the limit of one open attempt
        // is per name and address together.
        Assert.NotNull(limiter.TryBegin("cy", Elsewhere));

        first.End(false);
        // Ending twice gives back one place only.
        first.End(false);
        // Takes the single place that ann gave back. Had her second End freed another, dee would
        // get in two lines down.
        var third = limiter.TryBegin("cy", Here);
        Assert.NotNull(third);
        Assert.Null(limiter.TryBegin("dee", Here));
        second!.End(false);
        third.End(false);
        Assert.NotNull(limiter.TryBegin("ann", Here));
    }

    [Fact]
    public void ADeviceThatHeldASessionPassesTheAddressBudgetButNotItsNamesWait()
    {
        var limiter = Limiter(freeFailures: 1, failuresPerAddress: 2);
        // Two failures under other names spend the budget of the address, so ann is refused
        // without having failed herself.
        Assert.True(Attempt(limiter, "guess1", failed: true));
        Assert.True(Attempt(limiter, "guess2", failed: true));
        Assert.Null(limiter.TryBegin("ann", Here));

        // The first failure is free and the second starts the wait, so both get in past the spent
        // budget, but the next attempt is refused although it is marked as returning.
        for (int i = 0; i < 2; i++)
        {
            var slot = limiter.TryBegin("ann", Here, returning: true);
            Assert.NotNull(slot);
            slot.End(true);
        }
        Assert.Null(limiter.TryBegin("ann", Here, returning: true));
    }

    [Fact]
    public void AFailureEndedTwiceCountsOnce()
    {
        var limiter = Limiter(freeFailures: 1);

        var slot = limiter.TryBegin("ann", Here)!;
        slot.End(true);
        slot.End(true);

        // Counted twice, the failure would exceed the one free and start a wait, and this attempt
        // would be refused.
        Assert.True(Attempt(limiter, "ann", failed: false));
    }
}
