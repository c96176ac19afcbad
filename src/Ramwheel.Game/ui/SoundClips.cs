/*
 * Each clip is a formula of time in seconds, which Make samples once when the class is initialised
 * and stores as an array. The formulas multiply a Tone or Noise source by a Decay envelope, where
 * a higher rate dies away sooner.
 */
namespace Ramwheel.Game;

/// <summary>The game's sound effects, synthesised at start-up: no sample files to ship or license.</summary>
public static class SoundClips
{
    public static readonly SoundClip Click = Make("click", 0.05f, t => Tone(t, 1400, 0) * Decay(t, 60));

    /// <summary>
    /// The pitch falls during the hit: the factor 90 - 120t is multiplied by t again inside Tone,
    /// so the heard frequency is 90 - 240t, about 37 Hz at the end.
    /// </summary>
    public static readonly SoundClip Ram = Make("ram", 0.22f, t => ((Noise(t) * 0.6f) + (Tone(t, 90 - (t * 120), 0) * 0.8f)) * Decay(t, 18));

    public static readonly SoundClip Splash = Make("splash", 0.6f, t => Noise(t) * Decay(t, 5) * (0.4f + (0.6f * MathF.Sin(t * 40))) * 0.7f);

    public static readonly SoundClip CountIn = Make("countin", 0.18f, t => Tone(t, 660, 0) * Decay(t, 14));

    public static readonly SoundClip Go = Make("go", 0.35f, t => Tone(t, 990, 0) * Decay(t, 7));

    public static readonly SoundClip Victory = Make("victory", 0.9f, t =>
    {
        // A rising major arpeggio: C, E, G, high C.
        var note = Math.Min(3, (int)(t / 0.18f));
        float[] freq = [523.25f, 659.25f, 783.99f, 1046.5f];
        // Time since this note began, so each note's decay restarts at full level; at t = 0.5,
        // note is 2 and local is 0.14.
        var local = t - (note * 0.18f);
        return Tone(t, freq[note], 0) * Decay(local, note == 3 ? 4 : 10) * 0.8f;
    });

    private static SoundClip Make(string name, float seconds, Func<float, float> wave)
    {
        var samples = new float[(int)(seconds * SoundClip.SampleRate)];
        // At most 110 samples, about 5 ms; an empty clip gets 0, but the loop that divides by it
        // then never runs.
        var fade = Math.Min(samples.Length, SoundClip.SampleRate / 200);
        for (var i = 0; i < samples.Length; i++)
        {
            var v = wave(i / (float)SoundClip.SampleRate);
            if (i >= samples.Length - fade)
            {
                v *= (samples.Length - i) / (float)fade; // no click at the end
            }

            samples[i] = Math.Clamp(v, -1f, 1f);
        }

        return new SoundClip(name, samples);
    }

    private static float Tone(float t, float freq, float phase) => MathF.Sin((2 * MathF.PI * freq * t) + phase);

    private static float Decay(float t, float rate) => MathF.Exp(-rate * t);

    // Deterministic white noise, so every run makes the same clips.
    private static float Noise(float t)
    {
        // Hashes the sample's index, relying on uint arithmetic that wraps on overflow.
        var n = (uint)(t * SoundClip.SampleRate) * 747796405u + 2891336453u;
        n = ((n >> (int)((n >> 28) + 4)) ^ n) * 277803737u;
        return (((n >> 22) ^ n) / (float)uint.MaxValue * 2) - 1;
    }
}
