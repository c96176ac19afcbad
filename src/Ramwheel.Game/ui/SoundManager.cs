using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>
/// Plays the sound effects on the host's audio device at the saved master volume, unless muted.
/// With no device (no sound card, or a host without audio) the game runs silently after one log line.
/// </summary>
public static class SoundManager
{
    public const string VolumeKey = "soundVolume";
    public const string MuteKey = "soundMute";
    public const int DefaultVolume = 80;

    public static readonly SoundClip Click = SoundClips.Click;
    public static readonly SoundClip CountIn = SoundClips.CountIn;
    public static readonly SoundClip Go = SoundClips.Go;
    public static readonly SoundClip Victory = SoundClips.Victory;
    public static readonly SoundClip Ram = SoundClips.Ram;
    public static readonly SoundClip Splash = SoundClips.Splash;

    private static Preferences? preferences;
    private static bool silentLogged;

    /// <summary>The audio output, set by the window host; null plays nothing (and says so once).</summary>
    public static ISoundDevice? device
    {
        get => output;
        set
        {
            output = value;
            silentLogged = false;
        }
    }

    private static ISoundDevice? output;

    /// <summary>Master volume, 0 to 100.</summary>
    public static int volume { get; private set; } = DefaultVolume;

    public static bool muted { get; private set; }

    /// <summary>Clips started on the device since the start (for checks).</summary>
    public static int played { get; private set; }

    /// <summary>Reads the saved volume and mute switch from the scene's preferences.</summary>
    public static void Attach(Preferences prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        preferences = prefs;
        var v = prefs.GetInt(VolumeKey, DefaultVolume);
        if (v is < 0 or > 100)
        {
            Log.Warning($"Saved sound volume {v} is outside 0 to 100; {DefaultVolume} is used");
            v = DefaultVolume;
        }

        volume = v;
        muted = prefs.GetInt(MuteKey, 0) == 1;
    }

    /// <summary>Sets and saves the master volume, kept within 0 to 100.</summary>
    public static void SetVolume(int value)
    {
        volume = Math.Clamp(value, 0, 100);
        preferences?.SetInt(VolumeKey, volume);
    }

    public static void SetMuted(bool value)
    {
        muted = value;
        preferences?.SetInt(MuteKey, value ? 1 : 0);
    }

    /// <summary>Plays <paramref name="clip"/> now, unless muted, at volume 0 or without a device.</summary>
    public static void Play(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (muted || volume <= 0)
        {
            return;
        }

        var sink = output;
        if (sink == null)
        {
            if (!silentLogged)
            {
                silentLogged = true;
                Log.Info("No audio device: the game runs without sound");
            }

            return;
        }

        try
        {
            sink.Play(clip, volume / 100f);
            played++;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Log.Exception(e, "Sound " + clip.Name);
        }
    }

    /// <summary>The click of a button.</summary>
    public static void PlayClick() => Play(Click);
}
