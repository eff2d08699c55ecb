/*
 * Checks the game's sound clips as sample data, without playing them. Clips gives each name and
 * length, Get turns the name into the SoundArt call, and one theory applies the same limits to
 * every clip.
 */
using Ludo.Engine.Platform;
using Ludo.Game.Art;

namespace Ludo.Game.Tests.Art;

public class SoundArtTests
{
    public static readonly TheoryData<string, float> Clips = new()
    {
        // name, length in seconds
        { "DiceRoll", 0.5f },
        { "6", 0.4f },
        { "Move", 0.08f },
        { "Kill", 0.45f },
        { "Home", 0.5f },
        { "Win", 1.5f },
    };

    /// <summary>
    /// Needs an arm for each name in Clips; an unknown name throws rather than passing unnoticed.
    /// </summary>
    static AudioClip Get(string name) => name switch
    {
        "DiceRoll" => SoundArt.DiceRoll(),
        "6" => SoundArt.Six(),
        "Move" => SoundArt.Move(),
        "Kill" => SoundArt.Kill(),
        "Home" => SoundArt.Home(),
        "Win" => SoundArt.Win(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void EachSoundIsAudibleWithinRangeAndStartsAndStopsQuietly(string name, float seconds)
    {
        var clip = Get(name);
        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(seconds, (float)clip.Seconds, 0.01f);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        Assert.Equal(0.8f, clip.Samples.Max(MathF.Abs), 0.01f);
        // The peak check alone would pass a single spike. In the 0.08 second clip, 3528 samples,
        // one sample of 0.8 gives an rms of only 0.013.
        double rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));
        Assert.True(rms > 0.02, $"{name} is not silent (rms {rms:F3})");
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f && MathF.Abs(clip.Samples[^1]) < 0.01f, "no click at either end");
        // A second call must return the same object, not an equal clip made anew.
        Assert.Same(clip, Get(name));
    }

    [Fact]
    public void AllListsTheSixSoundsOnceEach()
    {
        Assert.Equal(["DiceRoll", "6", "Move", "Kill", "Home", "Win"], SoundArt.All().Select(c => c.Name));
    }
}
