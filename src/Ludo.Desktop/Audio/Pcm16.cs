namespace Ludo.Desktop.Audio;

/// <summary>Float samples to the 16-bit little-endian PCM that SoundEffect takes.</summary>
public static class Pcm16
{
    public static byte[] FromFloats(ReadOnlySpan<float> samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            // NaN would otherwise turn into a full-scale click.
            if (float.IsNaN(s)) s = 0;
            short v = (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
            bytes[2 * i] = (byte)v;
            bytes[2 * i + 1] = (byte)(v >> 8);
        }
        return bytes;
    }
}
