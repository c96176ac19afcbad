namespace Ramwheel.Game;

/// <summary>A short mono sound effect: samples from -1 to 1 at <see cref="SampleRate"/> per second.</summary>
public sealed class SoundClip(string name, float[] samples)
{
    public const int SampleRate = 22050;

    public string Name { get; } = name;

    public float[] Samples { get; } = samples;

    public float Seconds => Samples.Length / (float)SampleRate;

    /// <summary>Whatever the audio device keeps for this clip (a loaded sound); game code never reads it.</summary>
    public object? DeviceData { get; set; }
}
