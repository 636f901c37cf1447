/*
 * Keeps an on/off flag, m_Acitve, and shows it through one of two textures. ToggleButtonState
 * flips the flag and, for the Music and SFX kinds, also sets the volume and saves it;
 * SetSavedState changes only flag and picture, so restoring a state writes nothing back. Both
 * finish in ShowState, which reads the flag, so the flag has to be set first.
 */
using Tarmac.Engine;
using Tarmac.Game.Ride;

namespace Tarmac.Game.UI;

/// <summary>An on/off button (music, effects): its picture shows the state, and the music and effects kinds switch the volume and remember it.</summary>
public class ButtonWithToggleState : UIButtonWithCallback
{
    public Texture2D? m_ActiveTexture;
    public Texture2D? m_DectiveTexture;
    public bool m_Acitve;
    public ToggleButton m_ButtonType = ToggleButton.Others;

    public override void onHighlightedState(TouchPrint touch)
    {
        base.onHighlightedState(touch);
        var material = OwnMaterial();
        if (material is not null) material.Color = Color.White;
    }

    public void ToggleButtonState()
    {
        m_Acitve = !m_Acitve;
        ShowState();
        var volume = m_Acitve ? 1f : 0f;
        switch (m_ButtonType)
        {
            case ToggleButton.Music:
                // Without a registered audio side this call is skipped, yet the preference is
                // still saved: switching music off stores 0 either way.
                UIUtility.Audio?.SetMusicVolume(volume);
                PlayerPrefs.SetFloat(SliderButton.MusicVolumeKey, volume);
                PlayerPrefs.Save();
                break;
            case ToggleButton.SFX:
                UIUtility.Audio?.SetSoundEffectsVolume(volume);
                PlayerPrefs.SetFloat(SliderButton.SfxVolumeKey, volume);
                PlayerPrefs.Save();
                break;
        }
    }

    /// <summary>Shows a remembered state without touching volumes or preferences.</summary>
    public void SetSavedState(bool state)
    {
        m_Acitve = state;
        ShowState();
    }

    private void ShowState()
    {
        var texture = m_Acitve ? m_ActiveTexture : m_DectiveTexture;
        var material = OwnMaterial();
        // A missing texture leaves the previous picture in place.
        if (material is not null && texture is not null) material.Texture = texture;
    }
}
