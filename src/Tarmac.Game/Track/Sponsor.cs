using Tarmac.Engine;

namespace Tarmac.Game.Track;

/// <summary>Marks a sponsor hoarding or ramp in a chunk or set. It shows only while the game server's sponsor configuration names its place, which no configuration does today.</summary>
public sealed class Sponsor : Behaviour
{
    public enum eSponsorType
    {
        eSponsorType_None = 0,
        eSponsorType_RUVO = 1,
        eSponsorType_PELA = 2,
        eSponsorType_RUVOnPELA = 3,
    }

    public enum eSponsorAdType
    {
        eSponsorAdType_None = 0,
        eSponsorAdType_Hoarding = 1,
        eSponsorAdType_Ramp = 2,
    }

    public enum eHoardingType
    {
        eHoardingTypeNone = 0,
        eHoardingTypeShoppe = 1,
        eHoardingTypeBig = 2,
        eHoardingTypeSmall = 4,
    }

    public enum eRampType
    {
        eRampTypeNone = 0,
        eRampTypeSmall = 8,
    }

    public eSponsorType m_sponsorType;
    public eSponsorAdType m_sponsorAdType;
    public eHoardingType m_hoardingType;
    public eRampType m_rampType;

    public void Init(int tesIndex)
    {
        var shown = Ads.AdsInterface.ShowsSponsor(this);
        if (GameObject.ActiveSelf != shown) GameObject.SetActive(shown);
    }
}
