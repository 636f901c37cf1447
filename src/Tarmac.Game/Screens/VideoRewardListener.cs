using Tarmac.Game.Ads;

namespace Tarmac.Game.Screens;

/// <summary>
/// A screen's one-shot wait for a rewarded video's reward: listening from the moment the video is
/// asked for until the reward comes or the screen gives up, and never twice.
/// </summary>
public sealed class VideoRewardListener(Action onReward)
{
    private bool _listening;

    public bool IsListening => _listening;

    public void Listen()
    {
        if (_listening) return;
        AdvertManager.OnVideoAdDisplayComplete += onReward;
        _listening = true;
    }

    public void Stop()
    {
        if (!_listening) return;
        AdvertManager.OnVideoAdDisplayComplete -= onReward;
        _listening = false;
    }
}
