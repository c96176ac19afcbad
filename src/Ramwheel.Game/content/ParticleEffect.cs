using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>A particle burst (sparks, splash, celebration). <see cref="Play"/> starts it anew.</summary>
public sealed class ParticleEffect : Component
{
    public float duration = 1;

    public bool playOnStart = true;

    /// <summary>Game time at which the current burst started, or negative while not playing.</summary>
    public float startedAt { get; private set; } = -1;

    /// <summary>How many bursts this effect has started.</summary>
    public int playCount { get; private set; }

    public bool isPlaying => startedAt >= 0 && Time.Time - startedAt < duration;

    public void Play()
    {
        startedAt = Time.Time;
        playCount++;
    }

    protected override void OnStart()
    {
        if (playOnStart && playCount == 0)
        {
            Play();
        }
    }
}
