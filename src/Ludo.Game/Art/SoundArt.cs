using Ludo.Engine.Platform;

namespace Ludo.Game.Art;

/// <summary>The board's sound effects, synthesized once: 44100 Hz mono, peaks at 0.8.</summary>
public static class SoundArt
{
    static readonly (float, float)[] Sine = [(1f, 1f)];
    static readonly (float, float)[] Bell = [(1f, 1f), (2f, 0.35f), (3.01f, 0.12f), (4.2f, 0.08f)];
    static readonly (float, float)[] Soft = [(1f, 1f), (2f, 0.25f), (3f, 0.1f)];
    static readonly (float, float)[] Brass = [(1f, 1f), (2f, 0.6f), (3f, 0.45f), (4f, 0.3f), (5f, 0.2f), (6f, 0.12f)];

    static readonly Lazy<AudioClip> Roll = new(MakeDiceRoll);
    static readonly Lazy<AudioClip> Chime = new(MakeSix);
    static readonly Lazy<AudioClip> Step = new(MakeMove);
    static readonly Lazy<AudioClip> Capture = new(MakeKill);
    static readonly Lazy<AudioClip> Arrive = new(MakeHome);
    static readonly Lazy<AudioClip> Victory = new(MakeWin);

    /// <summary>"DiceRoll": a die rattling and settling, about 0.5 s.</summary>
    public static AudioClip DiceRoll() => Roll.Value;

    /// <summary>"6": a bright two-note chime, about 0.4 s.</summary>
    public static AudioClip Six() => Chime.Value;

    /// <summary>"Move": a soft wooden tap, about 0.08 s.</summary>
    public static AudioClip Move() => Step.Value;

    /// <summary>"Kill": a falling whoop ending in a thud, about 0.45 s.</summary>
    public static AudioClip Kill() => Capture.Value;

    /// <summary>"Home": a rising arpeggio, about 0.5 s.</summary>
    public static AudioClip Home() => Arrive.Value;

    /// <summary>"Win": a short fanfare, about 1.5 s.</summary>
    public static AudioClip Win() => Victory.Value;

    /// <summary>All six, in the order above.</summary>
    public static IReadOnlyList<AudioClip> All() => [DiceRoll(), Six(), Move(), Kill(), Home(), Win()];

    static AudioClip MakeDiceRoll()
    {
        var sound = new SoundBuilder(0.5f);
        var noise = new Noise(0xD1CEu);
        // Knocks come quickly at first and spread out as the die loses speed.
        float t = 0.004f, gap = 0.02f, level = 1f;
        while (t < 0.44f)
        {
            sound.Noise(t, 0.02f, level, 0.0025f, noise.Range(1800f, 4200f), 4f, noise);
            sound.Note(t, 0.03f, noise.Range(220f, 330f), level * 0.25f, 0.0005f, 0.006f, Sine);
            t += gap * noise.Range(0.7f, 1.3f);
            gap *= 1.11f;
            level *= 0.92f;
        }
        sound.Noise(0f, 0.45f, 0.05f, 0.15f, 2500f, 1.2f, noise);
        return sound.Finish("DiceRoll");
    }

    static AudioClip MakeSix()
    {
        var sound = new SoundBuilder(0.4f);
        sound.Note(0f, 0.2f, 1046.5f, 0.8f, 0.003f, 0.09f, Bell);
        sound.Note(0.11f, 0.29f, 1568f, 0.9f, 0.003f, 0.13f, Bell);
        return sound.Finish("6");
    }

    static AudioClip MakeMove()
    {
        var sound = new SoundBuilder(0.08f);
        var noise = new Noise(0x7A9u);
        sound.Note(0f, 0.08f, 520f, 1f, 0.001f, 0.016f, [(1f, 1f), (2.3f, 0.3f)], endFrequency: 380f);
        sound.Noise(0f, 0.03f, 0.5f, 0.003f, 1200f, 2f, noise);
        return sound.Finish("Move");
    }

    static AudioClip MakeKill()
    {
        var sound = new SoundBuilder(0.45f);
        var noise = new Noise(0xB00Eu);
        sound.Note(0f, 0.3f, 880f, 0.7f, 0.01f, 0.5f, [(1f, 1f), (3f, 0.3f), (5f, 0.1f)], endFrequency: 140f, vibratoHz: 18f, vibratoDepth: 0.03f);
        sound.Note(0.28f, 0.17f, 90f, 1f, 0.002f, 0.06f, Sine, endFrequency: 45f);
        sound.Noise(0.28f, 0.1f, 1.5f, 0.02f, 200f, 1f, noise);
        return sound.Finish("Kill");
    }

    static AudioClip MakeHome()
    {
        var sound = new SoundBuilder(0.5f);
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int i = 0; i < notes.Length; i++)
        {
            float start = i * 0.09f;
            bool last = i == notes.Length - 1;
            sound.Note(start, 0.5f - start, notes[i], last ? 0.9f : 0.7f, 0.004f, last ? 0.2f : 0.12f, Soft);
        }
        return sound.Finish("Home");
    }

    static AudioClip MakeWin()
    {
        var sound = new SoundBuilder(1.5f);
        // Pick-up notes climbing to a held major chord with a little vibrato.
        (float Start, float Length, float Hz)[] calls = [(0f, 0.12f, 392f), (0.13f, 0.12f, 523.25f), (0.26f, 0.12f, 659.25f), (0.39f, 0.24f, 783.99f), (0.66f, 0.1f, 659.25f), (0.77f, 0.1f, 783.99f)];
        foreach (var (start, length, hz) in calls) sound.Note(start, length, hz, 0.6f, 0.015f, 0.4f, Brass);
        foreach (float hz in new[] { 523.25f, 659.25f, 783.99f, 1046.5f })
            sound.Note(0.9f, 0.6f, hz, 0.35f, 0.03f, 0.35f, Brass, vibratoHz: 5.5f, vibratoDepth: 0.006f);
        return sound.Finish("Win");
    }
}
