using Ludo.Engine.Platform;

namespace Ludo.Game.Art;

/// <summary>Mixes synthesized notes and noise bursts into a mono buffer, then finishes it into a clip.</summary>
sealed class SoundBuilder(float seconds)
{
    public const int SampleRate = 44100;
    const float Peak = 0.8f;

    readonly float[] _samples = new float[(int)MathF.Ceiling(seconds * SampleRate)];

    /// <summary>
    /// A tone gliding from <paramref name="frequency"/> to <paramref name="endFrequency"/> (exponentially), with a linear attack,
    /// an exponential decay and a short release at the end. Each partial is a (frequency ratio, gain) pair.
    /// </summary>
    public void Note(float start, float length, float frequency, float amplitude, float attack, float decay,
        (float Ratio, float Gain)[] partials, float? endFrequency = null, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        int first = (int)(start * SampleRate), count = (int)(length * SampleRate);
        var phases = new double[partials.Length];
        float glide = MathF.Log((endFrequency ?? frequency) / frequency);
        const float release = 0.02f;
        for (int n = 0; n < count && first + n < _samples.Length; n++)
        {
            float t = n / (float)SampleRate;
            float f = frequency * MathF.Exp(glide * t / length) * (1f + vibratoDepth * MathF.Sin(MathF.Tau * vibratoHz * t));
            float envelope = MathF.Min(1f, t / MathF.Max(attack, 1e-4f)) * MathF.Exp(-t / decay) * MathF.Min(1f, (length - t) / release);
            float sum = 0f;
            for (int p = 0; p < partials.Length; p++)
            {
                phases[p] += Math.Tau * f * partials[p].Ratio / SampleRate;
                sum += MathF.Sin((float)phases[p]) * partials[p].Gain;
            }
            _samples[first + n] += sum * envelope * amplitude;
        }
    }

    /// <summary>White noise through a band-pass around <paramref name="centreHz"/>, fading exponentially: a click, knock or hiss.</summary>
    public void Noise(float start, float length, float amplitude, float decay, float centreHz, float q, Noise source)
    {
        int first = (int)(start * SampleRate), count = (int)(length * SampleRate);
        float f = 2f * MathF.Sin(MathF.PI * MathF.Min(centreHz, SampleRate / 6f) / SampleRate), damping = 1f / q;
        float low = 0f, band = 0f;
        for (int n = 0; n < count && first + n < _samples.Length; n++)
        {
            float t = n / (float)SampleRate;
            float high = source.NextSigned() - low - damping * band;
            band += f * high;
            low += f * band;
            _samples[first + n] += band * amplitude * MathF.Exp(-t / decay);
        }
    }

    /// <summary>Fades both ends so the clip starts and stops without a click, then scales it to the common peak.</summary>
    public AudioClip Finish(string name)
    {
        int fadeIn = SampleRate * 3 / 1000, fadeOut = SampleRate * 12 / 1000;
        float max = 0f;
        for (int i = 0; i < _samples.Length; i++)
        {
            if (i < fadeIn) _samples[i] *= i / (float)fadeIn;
            int fromEnd = _samples.Length - 1 - i;
            if (fromEnd < fadeOut) _samples[i] *= fromEnd / (float)fadeOut;
            max = MathF.Max(max, MathF.Abs(_samples[i]));
        }
        float scale = max > 0f ? Peak / max : 0f;
        for (int i = 0; i < _samples.Length; i++) _samples[i] *= scale;
        return new AudioClip(name, SampleRate, _samples);
    }
}
