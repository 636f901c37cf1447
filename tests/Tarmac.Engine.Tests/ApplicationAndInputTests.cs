/*
 * Checks that application events and scripted input reach behaviours through a HeadlessHost. A
 * Watcher component records what it receives while the tests drive the host frame by frame, then
 * its records are compared with what was scripted.
 */
using System.Numerics;

namespace Tarmac.Engine.Tests;

public class ApplicationAndInputTests
{
    private sealed class Watcher : Behaviour
    {
        public List<string> Seen = new();
        public int JumpDowns;
        public int Touches;

        protected override void OnApplicationPause(bool paused) => Seen.Add(paused ? "paused" : "resumed");

        protected override void OnApplicationQuit() => Seen.Add("quit");

        protected override void Update()
        {
            if (Input.GetButtonDown("Jump")) JumpDowns++;
            Touches += Input.TouchCount;
        }
    }

    [Fact]
    public void PauseResumeAndQuitReachLiveBehavioursOnly()
    {
        using var host = new HeadlessHost();
        var live = new GameObject("live").AddComponent<Watcher>();
        var asleep = new GameObject("asleep").AddComponent<Watcher>();
        asleep.GameObject.SetActive(false);
        host.Context.Application.SetPaused(true);
        // The repeated call must add nothing: Seen holds a single "paused".
        host.Context.Application.SetPaused(true);
        host.Context.Application.SetPaused(false);
        Application.Quit();
        // Quit was requested beforehand, so only one of the five frames runs.
        host.RunFrames(5);
        Assert.Equal(new[] { "paused", "resumed", "quit" }, live.Seen);
        Assert.Empty(asleep.Seen);
        Assert.Equal(1, host.Context.Clock.FrameCount);
    }

    [Fact]
    public void ButtonPressesAreSeenInOneFrameAndTouchesAsScripted()
    {
        using var host = new HeadlessHost();
        var w = new GameObject("w").AddComponent<Watcher>();
        host.RunFrames(1);
        host.RunFrames(4, beforeFrame: frame =>
        {
            // Held over several frames and then released, yet GetButtonDown may report the press
            // just once.
            host.Input.SetButton("Jump", frame < 3);
            // Set again before each frame; a touch left in place would be summed more than once.
            host.Input.SetTouches(frame == 1 ? [new Touch(0, new Vector2(480, 320), Vector2.Zero, 0.016f, 1, TouchPhase.Began)] : []);
        });
        Assert.Equal(1, w.JumpDowns);
        Assert.Equal(1, w.Touches);
        Assert.False(Input.GetButton("Jump"));
    }
}
