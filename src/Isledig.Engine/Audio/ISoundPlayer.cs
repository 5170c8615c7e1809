using System.Numerics;

namespace Isledig.Engine.Audio;

/// <summary>What the game calls to make a sound. Plays never fail: without a device they are silent.</summary>
public interface ISoundPlayer
{
    /// <summary>A sound of the interface or of the player's own doing, at full level.</summary>
    void Play(SoundCue cue);

    /// <summary>A sound in the world: softer the further it is from where the camera looks, panned to its side.</summary>
    void PlayAt(SoundCue cue, Vector3 position);
}
