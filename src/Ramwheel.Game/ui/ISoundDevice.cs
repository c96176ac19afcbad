namespace Ramwheel.Game;

/// <summary>Where the game's sound effects go: the window host's audio output. Called on the main thread.</summary>
public interface ISoundDevice
{
    /// <summary>Starts <paramref name="clip"/> at <paramref name="volume"/> (0 to 1), over whatever is already playing.</summary>
    void Play(SoundClip clip, float volume);
}
