using System.Globalization;
using Tarmac.Engine;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>The friend-to-beat banner of the HUD: the friend's picture (when one came) and score.</summary>
public class SubviewFacebookUser : Behaviour
{
    public UILabel? m_ScoreLabelRef;
    public UIImageView? m_UserImageView;

    public void updateInformation(Texture2D? picture, long score)
    {
        m_ScoreLabelRef?.setText(score.ToString(CultureInfo.InvariantCulture));
        if (m_UserImageView is null) return;
        m_UserImageView.GameObject.SetActive(picture is not null);
        if (picture is not null) m_UserImageView.setTexture(picture);
    }
}
