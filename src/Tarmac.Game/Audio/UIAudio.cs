using Tarmac.Game.UI;

namespace Tarmac.Game.Audio;

/// <summary>
/// What the widgets ask of the sound, passed to the scene's <see cref="AudioManager"/>: the
/// button click, and the music and effects volumes, which change the playing sources at once.
/// </summary>
public sealed class UIAudio : IUIAudio
{
    public void PlaySoundEffect(string name) => AudioManager.SharedInstance?.PlayAudio(name);

    public void SetMusicVolume(float volume)
    {
        if (AudioManager.SharedInstance is { } manager) manager.MusicVolume = volume;
    }

    public void SetSoundEffectsVolume(float volume)
    {
        if (AudioManager.SharedInstance is { } manager) manager.SoundEffectsVolume = volume;
    }
}
