namespace Tarmac.Game.UI;

/// <summary>
/// The sound side the widgets use: the button click and the music and effects volumes the toggle
/// buttons switch. The game's audio manager registers itself with
/// <c>EngineContext.Current.Shared.Set&lt;IUIAudio&gt;(...)</c>; until it does, widgets are silent.
/// </summary>
public interface IUIAudio
{
    void PlaySoundEffect(string name);

    void SetMusicVolume(float volume);

    void SetSoundEffectsVolume(float volume);
}
