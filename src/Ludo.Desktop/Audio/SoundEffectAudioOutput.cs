using Ludo.Engine.Platform;
using Microsoft.Xna.Framework.Audio;

namespace Ludo.Desktop.Audio;

/// <summary>
/// One channel over MonoGame's SoundEffect: a new sound stops the one playing. Each clip is converted once.
/// Without a working audio device (a headless machine, a busy or missing card) the game stays silent
/// and says so once in the log.
/// </summary>
public sealed class SoundEffectAudioOutput(ILog log) : IAudioOutput, IDisposable
{
    readonly Dictionary<AudioClip, SoundEffect> _effects = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<AudioClip> _unplayable = new(ReferenceEqualityComparer.Instance);
    SoundEffectInstance? _playing;
    bool _broken;

    public bool IsSilent => _broken;

    public void Play(AudioClip clip, float volume, bool loop)
    {
        if (_broken) return;
        try
        {
            StopCurrent();
            if (clip.Samples.Length == 0 || _unplayable.Contains(clip)) return;
            SoundEffect effect;
            try
            {
                effect = EffectFor(clip);
            }
            catch (ArgumentException ex)
            {
                // A clip the device cannot take (e.g. an odd sample rate) is skipped; the others still play.
                _unplayable.Add(clip);
                log.Write($"Audio: clip \"{clip.Name}\" cannot be played ({ex.Message}).");
                return;
            }
            var instance = effect.CreateInstance();
            instance.Volume = Math.Clamp(float.IsNaN(volume) ? 0f : volume, 0f, 1f);
            instance.IsLooped = loop;
            instance.Play();
            _playing = instance;
        }
        catch (Exception ex)
        {
            _broken = true;
            log.Write($"Audio: no sound output ({ex.GetType().Name}: {ex.Message}); the game plays silent.");
            StopCurrent();
        }
    }

    SoundEffect EffectFor(AudioClip clip)
    {
        if (_effects.TryGetValue(clip, out var effect)) return effect;
        effect = new SoundEffect(Pcm16.FromFloats(clip.Samples), clip.SampleRate, AudioChannels.Mono) { Name = clip.Name };
        _effects.Add(clip, effect);
        return effect;
    }

    void StopCurrent()
    {
        var playing = _playing;
        _playing = null;
        if (playing == null) return;
        try
        {
            playing.Stop();
        }
        finally
        {
            playing.Dispose();
        }
    }

    public void Dispose()
    {
        try
        {
            StopCurrent();
            foreach (var e in _effects.Values) e.Dispose();
        }
        catch (Exception)
        {
            // Shutting down: a failing device has nothing more to say.
        }
        _effects.Clear();
    }
}
