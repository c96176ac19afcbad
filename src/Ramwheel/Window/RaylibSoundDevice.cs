using System.Runtime.InteropServices;
using Ramwheel.Engine.Storage;
using Ramwheel.Game;
using Raylib_cs;

namespace Ramwheel.Window;

/// <summary>
/// The game's sound effects on raylib's audio output. Each clip becomes a raylib sound the first
/// time it plays and is kept for the run. Opened only when an audio device exists (a virtual
/// screen has none), so nothing is loaded or played without one. Window thread only.
/// </summary>
internal sealed unsafe class RaylibSoundDevice : ISoundDevice, IDisposable
{
    private readonly List<Sound> _loaded = [];

    private RaylibSoundDevice()
    {
    }

    /// <summary>The audio output, or null (with a log line) when the machine has none.</summary>
    public static RaylibSoundDevice? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            return new RaylibSoundDevice();
        }

        Log.Info("No audio output could be opened; the game plays without sound");
        return null;
    }

    public void Play(SoundClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.DeviceData is not Sound sound)
        {
            sound = Load(clip);
            clip.DeviceData = sound;
        }

        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0, 1));
        Raylib.PlaySound(sound);
    }

    private Sound Load(SoundClip clip)
    {
        var samples = clip.Samples;
        var data = (short*)NativeMemory.Alloc((nuint)Math.Max(1, samples.Length), sizeof(short));
        try
        {
            for (var i = 0; i < samples.Length; i++)
            {
                data[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            }

            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = SoundClip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };

            // raylib copies the samples into its own buffer, so ours can go at once.
            var sound = Raylib.LoadSoundFromWave(wave);
            _loaded.Add(sound);
            return sound;
        }
        finally
        {
            NativeMemory.Free(data);
        }
    }

    public void Dispose()
    {
        foreach (var sound in _loaded)
        {
            Raylib.UnloadSound(sound);
        }

        _loaded.Clear();
        Raylib.CloseAudioDevice();
    }
}
