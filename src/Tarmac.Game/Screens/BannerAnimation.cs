using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Screens;

/// <summary>
/// The clip a ride banner plays once: it pops in from small, holds, and shrinks away, on the game
/// clock (a paused ride holds its banner where it is). Jumping to the end hides the banner.
/// </summary>
public class BannerAnimation : Behaviour
{
    public string m_clipName = "Notification";
    public float m_length = 1.6f;
    public float m_popSeconds = 0.18f;
    public float m_speed = 1f;

    private float _time = -1f;

    public bool isPlaying => _time >= 0f;

    public float time => _time;

    public void Play()
    {
        _time = 0f;
        GameObject.SetActive(true);
        Apply();
    }

    /// <summary>Jumps to the end of the clip: the banner is gone.</summary>
    public void JumpToEnd()
    {
        _time = -1f;
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (_time < 0f) return;
        _time += Time.DeltaTime * m_speed;
        if (_time >= m_length)
        {
            JumpToEnd();
            return;
        }
        Apply();
    }

    private void Apply()
    {
        var grow = m_popSeconds > 0f ? Math.Clamp(_time / m_popSeconds, 0f, 1f) : 1f;
        var shrink = m_popSeconds > 0f ? Math.Clamp((m_length - _time) / m_popSeconds, 0f, 1f) : 1f;
        // A small overshoot on the way in makes it land with a bump.
        var scale = MathF.Min(grow < 1f ? 0.4f + 0.75f * grow : 1f, shrink);
        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
