/*
 * Builds the whole showcase in a headless host, lets it settle for 240 frames, then taps real
 * widgets and reads the outcome from the processor. The steps share one running scene and depend
 * on their order: the alert has to be opened before its OK button can be tapped, and dismissed
 * again before the tab is tried.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.UI;

namespace Tarmac.Game.Tests.UI;

public class ShowcaseTests
{
    private static void Tap(HeadlessHost host, GameObject target)
    {
        var p = target.Transform.Position;
        // The UI origin shows at the centre of a 960 x 640 screen, so a widget at (0, 0) is tapped
        // at pixel (480, 320).
        var pixel = new Vector2(p.X + 480f, p.Y + 320f);
        foreach (var phase in new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Ended })
        {
            host.Input.SetTouches([new Touch(0, pixel, Vector2.Zero, 1f / 60f, 1, phase)]);
            host.RunFrames(1);
        }
        host.Input.ClearTouches();
    }

    [Fact]
    public void TheShowcaseBuildsEveryWidgetAndAnswersTouches()
    {
        using var host = new HeadlessHost();
        var processor = UIShowcaseScene.Build();
        host.RunFrames(240);

        Assert.DoesNotContain(host.Log.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Equal(40, processor.m_list!.m_subViewsList.Count);
        // Forty rows of 64 plus 36 more give a content height of 2596.
        Assert.Equal(new Vector2(140f, 40f * 64f + 32f + 4f), processor.m_list.contentSize);
        Assert.Equal("NEW: Nitro x3", processor.m_list.m_subViewsList[1].property!.GetString("title"));
        Assert.Equal(5, processor.m_stars!.m_starList.Count);

        Tap(host, GameObject.Find("AlertTwoButton")!);
        Assert.Equal("AlertTwoButton", processor.LastAction);
        var alert = processor.m_alertView!;
        Assert.True(alert.GameObject.ActiveSelf);
        // The list's scroller camera is off while the alert is up and comes back on when it
        // closes.
        Assert.False(processor.m_list.m_scrollerCam!.Enabled);

        Tap(host, alert.m_okButtonRef!.GameObject);
        Assert.False(alert.GameObject.ActiveSelf);
        Assert.True(processor.m_list.m_scrollerCam.Enabled);
        Assert.Equal("Alert: yes", processor.m_statusLabel!.textMesh!.Text);

        var riders = processor.m_tabs[1];
        Tap(host, riders.GameObject);
        Assert.True(riders.m_isSelected);
        Assert.False(processor.m_tabs[0].m_isSelected);
    }
}
