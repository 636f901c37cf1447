/*
 * Checks a vertical scrolling list: content size and clamping, the camera that draws the rows,
 * dragging, coasting, wheel scrolling, slanted rows, and replacing or highlighting rows. List
 * builds the widget, enters the scene, fills in rows and runs a frame, so tests start from a list
 * ready to scroll. The content offset grows as the rows move up, from 0 to the content height less
 * the window height. Touch movement is given in screen pixels and scaled to UI units by the list,
 * so the screen size has to be set before List is called.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.UI;
using Tarmac.Game.Core;
using Tarmac.Game.UI;
using Tarmac.Game.UI.Showcase;

namespace Tarmac.Game.Tests.UI;

public class ScrollViewTests
{
    /// <summary>A list whose window's top-left corner is at (-150, 150), 300 x <paramref name="windowHeight"/>, rows 100 apart.</summary>
    private static UIVerticalScrollView List(UITestScene scene, int rows, float windowHeight = 300f, float slant = 0f)
    {
        var listGo = UIFactory.Group(scene.Root.Transform, "List", Vector3.Zero);
        // The list stays inactive until its background, template and sizes are set, because it
        // depends on them once active.
        listGo.SetActive(false);
        var background = scene.Button<UIImageView>("ListBackground", new Vector3(-150f, 150f, 10f), 300f, windowHeight, v => v.m_propertiesAreSet = true);
        // Move the box so the object's position is the window's top-left corner.
        background.GetComponent<BoxCollider>()!.Center = new Vector3(150f, -windowHeight / 2f, 0f);
        var list = listGo.AddComponent<UIVerticalScrollView>();
        list.m_BackgroundGO = background.GameObject;
        // The layer number is turned into a one-bit mask, the form a camera's culling mask takes.
        list.m_contentsLayer = 1 << UILayers.Subview;
        list.m_subViewHeight = 100f;
        list.m_scrollDampValue = 1f;
        list.m_inertiaDuration = 2f;
        list.m_horizontalShiftPerUnitHeightShift = slant;
        list.m_subviewGO = Templates.Build(() =>
        {
            var row = new GameObject("Row");
            row.AddComponent<UIScrollViewSubView>();
            return row;
        });
        listGo.SetActive(true);
        scene.Enter();
        // Rows are added only after the list is active and the scene entered; the frame that
        // follows lets the list settle before a test measures it.
        list.addSubviews(Enumerable.Range(0, rows).Select(Item).ToArray(), removeExisting: true);
        scene.Host.RunFrames(1);
        return list;
    }

    private static PropertyDictionary? Item(int i)
    {
        // A new dictionary for every call lets a test recognise one row's data by reference.
        var d = new PropertyDictionary();
        d.Set("index", i);
        return d;
    }

    [Fact]
    public void TheContentIsAsTallAsItsRowsAndTheOffsetIsClampedToIt()
    {
        using var scene = new UITestScene();
        var list = List(scene, rows: 7);

        // Seven rows of 100 make 700. The window shows 300 of it, so the offset can reach 400 at
        // most, and 1000 is cut to that.
        Assert.Equal(new Vector2(0f, 700f), list.contentSize);
        list.contentOffset = new Vector2(0f, 1000f);
        Assert.Equal(400f, list.contentOffset.Y);
        list.contentOffset = new Vector2(0f, -50f);
        Assert.Equal(0f, list.contentOffset.Y);
        list.contentOffset = new Vector2(0f, 120f);
        // An offset of 120 lifts the rows' parent from y = 150, the window's top, to 270.
        Assert.Equal(new Vector3(-150f, 270f, 10f), list.subviewsParentGO!.Transform.Position);
    }

    [Fact]
    public void AListShorterThanItsWindowDoesNotScroll()
    {
        using var scene = new UITestScene();
        var list = List(scene, rows: 2);
        list.contentOffset = new Vector2(0f, 80f);
        // Two rows fill 200 of 300, which would give a negative limit; the offset must stay at 0
        // instead.
        Assert.Equal(0f, list.contentOffset.Y);
    }

    [Fact]
    public void TheRowCameraSeesAndDrawsExactlyTheWindow()
    {
        using var scene = new UITestScene();
        var list = List(scene, rows: 7);
        var camera = list.m_scrollerCam!;

        // The window's left edge at -150 is 330 from the left of a 960 wide screen, and its lower
        // edge at -150 is 170 from the bottom of 640. Both are divided by the screen size to give
        // fractions.
        Assert.Equal(new Rect(330f / 960f, 170f / 640f, 300f / 960f, 300f / 640f), camera.Rect);
        // Half of the 300 high window, so that one unit in the list is as large as one unit on the
        // screen around it.
        Assert.Equal(150f, camera.OrthographicSize, 3);
        Assert.Equal(1f, camera.Aspect, 3);
        Assert.Equal(new Vector2(0f, 0f), new Vector2(camera.Transform.Position.X, camera.Transform.Position.Y));
        Assert.Equal(1 << UILayers.Subview, camera.CullingMask);
        // Clearing only depth keeps the picture already drawn behind the rows; a colour clear
        // would paint over the list's background.
        Assert.Equal(CameraClearFlags.Depth, camera.ClearFlags);
        Assert.All(list.m_subViewsList, r => Assert.Equal(UILayers.Subview, r.GameObject.Layer));
    }

    [Fact]
    public void DraggingMovesTheRowsWithTheFingerAndStopsAtTheLastRow()
    {
        using var scene = new UITestScene();
        var list = List(scene, rows: 7);
        var at = new Vector2(0f, 0f);

        scene.Finger(at, TouchPhase.Began);
        for (var i = 0; i < 5; i++)
        {
            at.Y += 30f;
            scene.Finger(at, TouchPhase.Moved, new Vector2(0f, 30f));
        }
        Assert.True(list.m_isBeingDragged);
        // Five moves of 30 pixels at 960 by 640, where a pixel is one unit, give 150.
        Assert.Equal(150f, list.contentOffset.Y);

        // Ten more moves of 40 would bring the offset to 550, so the limit of 400 must hold during
        // the drag. The finger's position stays put here; the movement is in the delta.
        for (var i = 0; i < 10; i++) scene.Finger(at, TouchPhase.Moved, new Vector2(0f, 40f));
        Assert.Equal(400f, list.contentOffset.Y);
        scene.Finger(at, TouchPhase.Ended);
        // Letting go at the end still leaves some speed, which must die away without carrying the
        // offset past 400.
        Assert.True(list.m_scrollVelocity > 0f);
        scene.Host.RunFrames(30);
        Assert.Equal(400f, list.contentOffset.Y);
        scene.Host.RunFrames(400);
        Assert.Equal(400f, list.contentOffset.Y);
        Assert.Equal(0f, list.m_scrollVelocity);
    }

    [Fact]
    public void AFlingCoastsOnAtTheFingersLastSpeedAndSlowsToAStop()
    {
        using var scene = new UITestScene();
        // A screen twice the design size makes a pixel half a unit, 640 / 1280 = 0.5.
        scene.Host.Context.ScreenHeight = 1280;
        scene.Host.Context.ScreenWidth = 1920;
        var list = List(scene, rows: 40);
        // The touch factor is taken with the screen size of the list's first frame.
        Assert.Equal(0.5f, list.m_touchScaleFactor.Y);

        var at = new Vector2(0f, 0f);
        scene.Finger(at, TouchPhase.Began, frameSeconds: 0.02f);
        scene.Finger(at, TouchPhase.Moved, new Vector2(0f, 20f), 0.02f);
        var atRelease = 0f;
        // The speed is read inside the touch event, at the release itself, because by the end of
        // that frame coasting may already have slowed it.
        Tarmac.Game.Ride.TouchDetectionHandler watch = (go, touches) => atRelease = touches[0].phase == TouchPhase.Ended ? list.m_scrollVelocity : atRelease;
        Tarmac.Game.Ride.TouchInputManager.OnTouchDetection += watch;
        scene.Finger(at, TouchPhase.Ended, frameSeconds: 0.02f);
        Tarmac.Game.Ride.TouchInputManager.OnTouchDetection -= watch;

        // 20 pixels times 0.5 is 10 units, and 10 units in 0.02 seconds is 500 a second.
        Assert.Equal(500f, atRelease, 3);
        var released = list.contentOffset.Y;
        scene.Host.RunFrames(300, 0.02f);
        Assert.Equal(0f, list.m_scrollVelocity);
        Assert.True(list.contentOffset.Y > released + 100f);
    }

    [Theory]
    [InlineData(960, 640)]
    [InlineData(1200, 800)]
    [InlineData(1620, 1080)] // the game's 3:2 area in a 1920 x 1080 fullscreen
    public void TheRowsStayUnderTheFingerAtAnyWindowSize(int width, int height)
    {
        using var scene = new UITestScene();
        scene.Host.Context.ScreenWidth = width;
        scene.Host.Context.ScreenHeight = height;
        var list = List(scene, rows: 40);
        // The finger's position is in UI units but its delta is in pixels, so the delta has to be
        // scaled. At a height of 1080 a unit is 1.6875 pixels, and a move of 50 units is sent as
        // 84.375.
        var pixelsPerUnit = height / 640f;
        var at = new Vector2(0f, -100f);
        var row = list.m_subViewsList[2].Transform;
        var rowStart = row.Position.Y;

        scene.Finger(at, TouchPhase.Began);
        for (var i = 0; i < 4; i++)
        {
            at.Y += 50f;
            scene.Finger(at, TouchPhase.Moved, new Vector2(0f, 50f * pixelsPerUnit));
        }

        Assert.Equal(200f, list.contentOffset.Y, 2);
        // The row itself must have risen by the same 200 units as the finger, not just the offset.
        Assert.Equal(rowStart + 200f, row.Position.Y, 2);
    }

    [Fact]
    public void TheWheelScrollsTheListUnderThePointerOnly()
    {
        using var scene = new UITestScene();
        var list = List(scene, rows: 40);
        var input = scene.Host.Input;

        void Wheel(Vector2 ui, float notches)
        {
            input.PointerPosition = UITestScene.ToScreen(ui);
            input.WheelDelta = notches;
            scene.Host.RunFrames(1);
        }

        // Negative notches scroll towards the end of the list: three down and then one up leave
        // two steps.
        Wheel(Vector2.Zero, -3f);
        Assert.Equal(3 * UIVerticalScrollView.WheelStep, list.contentOffset.Y, 2);
        Wheel(Vector2.Zero, 1f);
        Assert.Equal(2 * UIVerticalScrollView.WheelStep, list.contentOffset.Y, 2);
        // The window spans x from -150 to 150, so a pointer at 300 is outside and the offset must
        // not change.
        Wheel(new Vector2(300f, 0f), -5f); // beside the window
        Assert.Equal(2 * UIVerticalScrollView.WheelStep, list.contentOffset.Y, 2);
        Wheel(Vector2.Zero, 50f); // past the top stays at the top
        Assert.Equal(0f, list.contentOffset.Y);
    }

    [Fact]
    public void OnAPausedGameTheListStillDragsAndCoasts()
    {
        using var scene = new UITestScene();
        var list = List(scene, rows: 40);
        // With a time scale of 0, scaled frame time is 0. Dividing a finger's movement by it would
        // give an infinite speed, which the finite check below rules out.
        scene.Host.Context.Clock.TimeScale = 0f;
        var at = Vector2.Zero;
        scene.Finger(at, TouchPhase.Began);
        scene.Finger(at, TouchPhase.Moved, new Vector2(0f, 12f));
        scene.Finger(at, TouchPhase.Ended);
        var released = list.contentOffset.Y;
        // At least 12, not exactly 12, because the release frame may already add some coasting.
        Assert.True(released >= 12f);
        Assert.True(list.m_scrollVelocity > 0f && float.IsFinite(list.m_scrollVelocity));
        scene.Host.RunFrames(30);
        Assert.True(list.contentOffset.Y > released);
    }

    [Fact]
    public void ASlantedListShiftsEachRowSidewaysAndScrollsDiagonally()
    {
        using var scene = new UITestScene();
        var list = List(scene, rows: 7, slant: 0.5f);
        // Row 1 lies 100 down, and 0.5 sideways for each unit of height moves it 50 to the left.
        Assert.Equal(new Vector3(-50f, -100f, 0f), list.m_subViewsList[1].Transform.LocalPosition);
        var before = list.subviewsParentGO!.Transform.Position;
        list.contentOffset = new Vector2(0f, 100f);
        // Scrolling shifts the parent 50 right for 100 up, so the rows move along the slant and
        // each one passes through the same slanted line.
        Assert.Equal(before + new Vector3(50f, 100f, 0f), list.subviewsParentGO.Transform.Position);
    }

    [Fact]
    public void AReplacedRowSlidesIntoTheOldRowsPlaceAndTheOldOneGoes()
    {
        using var scene = new UITestScene();
        var list = List(scene, rows: 5);
        var old = list.m_subViewsList[2];
        var place = old.Transform.LocalPosition;
        var replacement = Item(99);
        var done = 0;

        list.ReplaceSubviewAtIndex(2, replacement, () => done++);
        // The new row takes the index at once, while the old one stays in the scene until it is
        // removed later.
        var fresh = list.m_subViewsList[2];
        Assert.Same(replacement, fresh.property);
        scene.Host.RunFrames(200);

        Assert.Equal(1, done);
        Assert.False(old.IsAlive);
        // Only x is animated. One step is 200 / 60, about 3.33 units, which is the overshoot to
        // the left that the range allows; the 0.01 covers rounding.
        Assert.Equal(place.Y, fresh.Transform.LocalPosition.Y);
        // The slide's last step is not trimmed, so the row may end up to a step past its place.
        Assert.InRange(fresh.Transform.LocalPosition.X, place.X - 200f / 60f - 0.01f, place.X + 0.01f);
    }

    [Fact]
    public void ABlinkingReplacementBlinksForOneAndAHalfSecondsBeforeTheSlide()
    {
        using var scene = new UITestScene();
        var list = List(scene, rows: 5);
        var old = list.m_subViewsList[1];
        var done = false;

        // Data that is not a property dictionary is accepted, and the new row then has a null
        // property.
        list.ReplaceSubviewAtIndexWithBlinking(1, "not a dictionary", () => done = true);
        var fresh = list.m_subViewsList[1];
        var start = fresh.Transform.LocalPosition.X;
        Assert.Null(fresh.property);
        // 1.45 seconds is just short of the blinking time and the next 0.2 goes past it. The old
        // row disappears and the slide begins between the two checks.
        scene.Host.RunSeconds(1.45f);
        Assert.Equal(start, fresh.Transform.LocalPosition.X);
        Assert.True(old.IsAlive);
        scene.Host.RunSeconds(0.2f);
        Assert.False(old.IsAlive);
        Assert.True(fresh.Transform.LocalPosition.X < start);
        scene.Host.RunSeconds(3f);
        Assert.True(done);
    }

    [Fact]
    public void RefillingReplacesTheRowsAndAHighlightShowsTheRowsTick()
    {
        using var scene = new UITestScene();
        var list = List(scene, rows: 3);
        // A copy is needed because refilling changes the list, and the old rows are examined
        // afterwards.
        var first = list.m_subViewsList.ToArray();
        // The template is swapped on a filled list, so rows made from now on have a tick while the
        // existing ones do not.
        list.m_subviewGO = Templates.Build(() =>
        {
            var row = new GameObject("TickRow");
            var view = row.AddComponent<UIShowcaseRow>();
            var tick = new GameObject("Tick");
            tick.Transform.SetParent(row.Transform);
            view.m_rightMarkRef = tick.AddComponent<UIImageView>();
            return row;
        });

        list.addSubviews([Item(0), Item(1)], removeExisting: true);
        // The old rows are checked after a frame, which gives their removal time to take effect.
        scene.Host.RunFrames(1);
        Assert.All(first, r => Assert.False(r.IsAlive));
        Assert.Equal(2, list.m_subViewsList.Count);
        var tickOf = (int i) => ((UIShowcaseRow)list.m_subViewsList[i]).m_rightMarkRef!.GameObject;
        Assert.False(tickOf(1).ActiveSelf);

        // Ticks start hidden, and highlighting row 1 must show its tick alone.
        list.HighlightSubviewAtIndex(1);
        Assert.True(tickOf(1).ActiveSelf);
        Assert.False(tickOf(0).ActiveSelf);
    }

    [Fact]
    public void ReenteringTheScreenShowsTheListFromTheTopAndOutOfRangeIndicesDoNothing()
    {
        using var scene = new UITestScene();
        var list = List(scene, rows: 7);
        list.contentOffset = new Vector2(0f, 250f);
        // Leaving and entering are called directly on the controller; entering again must put the
        // offset back to 0 and have the row camera enabled.
        scene.Controller.onExit();
        scene.Controller.onEnter();
        Assert.Equal(0f, list.contentOffset.Y);
        Assert.True(list.m_scrollerCam!.Enabled);

        // With seven rows the valid indices are 0 to 6. Both 12 and -1 must be ignored without an
        // exception, leaving the row count as it was.
        list.ReplaceSubviewAtIndex(12, Item(1));
        list.HighlightSubviewAtIndex(-1);
        Assert.Equal(7, list.m_subViewsList.Count);
    }
}
