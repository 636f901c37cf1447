/*
 * Checks how a layout text becomes widget positions: the pixel conversion, applying a screen's
 * entries on entering, keeping built positions when the text cannot be read, and the 2D camera
 * that frames the result. Most tests hand UITestScene a layout or use none, while the last one
 * reads the shipped layout through UIDesign. Widgets are matched by object name under the screen's
 * name, so they must be built before the scene is entered.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.UI;
using Tarmac.Game.Core;
using Tarmac.Game.UI;

namespace Tarmac.Game.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Layout pixels run right and down on a 960 by 640 sheet, while UI space has its origin in the
    /// centre and y up. So x is xpos - 480 and y is 320 - ypos: (100.5, 40) gives (-379.5, 280).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -480f, 320f)] // top-left corner
    [InlineData(480f, 320f, 0f, 0f)] // centre
    [InlineData(960f, 640f, 480f, -320f)] // bottom-right corner
    [InlineData(100.5f, 40f, -379.5f, 280f)]
    public void LayoutPixelsFromTheTopLeftBecomeUISpace(float xpos, float ypos, float x, float y)
    {
        var p = UIDesign.LayoutToWorld(xpos, ypos, 12f, camera: null);
        Assert.Equal(new Vector3(x, y, 12f), p);
    }

    [Fact]
    public void AScreenPlacesTheWidgetsTheFileNamesAndLeavesTheOthers()
    {
        var layout = "{TestScreen:#{Named:##{xpos:0,##ypos:0,##zpos:15}##,#Centre:##{xpos:480,##ypos:320,##zpos:7.5}##}#,OtherScreen:#{Unnamed:##{xpos:1,##ypos:1,##zpos:1}##}#}";
        // Reading and writing back must give the same text, which shows that the sample is well
        // formed before any position is judged by it.
        Assert.Equal(layout, PropertyText.Write(PropertyText.Read(layout)));
        using var scene = new UITestScene(layout);
        // The entry's zpos is counted from the camera, so a camera at -10 turns 15 into 5 and 7.5
        // into -2.5.
        scene.Camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var named = scene.Button<UIButton>("Named", new Vector3(1f, 2f, 3f));
        var centre = UIFactory.Label(scene.Root.Transform, "Centre", "c", 2f, new Vector3(5f, 5f, 5f));
        var unnamed = scene.Button<UIButton>("Unnamed", new Vector3(50f, 60f, 70f));

        scene.Enter();

        Assert.Equal(new Vector3(-480f, 320f, 5f), named.Transform.Position);
        Assert.Equal(new Vector3(0f, 0f, -2.5f), centre.Transform.Position);
        // This name occurs only under OtherScreen, so the widget must keep the place it was built
        // at.
        Assert.Equal(new Vector3(50f, 60f, 70f), unnamed.Transform.Position);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("not the format at all")]
    public void ABrokenOrEmptyLayoutFileKeepsEveryWidgetWhereItWasBuilt(string layout)
    {
        using var scene = new UITestScene(layout);
        // The complaint about the layout is part of the expected result, so it is announced to the
        // host before the screen is entered.
        scene.Host.ExpectErrors("is unreadable");
        var button = scene.Button<UIButton>("Named", new Vector3(1f, 2f, 3f));
        scene.Enter();
        Assert.Equal(new Vector3(1f, 2f, 3f), button.Transform.Position);
    }

    [Fact]
    public void TheUICameraIsMadeWhenTheSceneHasNoneAndSetForTheLayout()
    {
        using var host = new HeadlessHost();
        var camera = UIUtility.Get2dCamera();
        Assert.Equal(UIUtility.OrthoCameraName, camera.GameObject.Name);
        Assert.Same(camera, UIUtility.Get2dCamera());
        // The camera gets its settings during a frame, after which its OrthoCamera component has
        // switched itself off.
        host.RunFrames(1);
        Assert.True(camera.Orthographic);
        // The orthographic size is half the visible height, 640 / 2, and the aspect is 960 / 640.
        Assert.Equal(320f, camera.OrthographicSize);
        Assert.Equal(1.5f, camera.Aspect);
        Assert.False(camera.GetComponent<OrthoCamera>()!.Enabled);
    }

    [Fact]
    public void TheShippedLayoutReadsAndNamesTheShowcaseScreen()
    {
        using var host = new HeadlessHost();
        var design = UIDesign.SharedInstance();
        var screen = design.getUIDesignFor(UIShowcaseScene.ScreenName);
        Assert.NotNull(screen);
        // These values are tied to the shipped layout, so moving those widgets there means
        // changing them here.
        Assert.Equal(25f, screen.GetDictionary("ListPanel")!.GetFloat("zpos"));
        Assert.Equal(80, design.getUIDesignFor(UIUtility.CommonUIName)!.GetDictionary("BackButton")!.GetInt("xpos"));
    }
}
