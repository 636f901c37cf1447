/*
 * Exercises sliders, tabs, toggles and selectable buttons inside a small headless UI scene.
 * Widgets are configured as they are built, stored preferences are written before Enter, and Enter
 * then wakes and starts the widgets so they can pick those values up. From there a test either
 * sends finger positions or calls the widget directly, and checks its value, material or texture
 * along with what reached the processor or PlayerPrefs.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.UI;
using Tarmac.Game.UI;

namespace Tarmac.Game.Tests.UI;

public class WidgetTests
{
    /// <summary>A 200-wide fill bar starting at x = -100 with a 30-wide thumb: the thumb runs from -88 to 88.</summary>
    private static SliderButton Slider(UITestScene scene, eSliderType type)
    {
        // Track and fill are anchored at their left edge, so both span -100 to 100 and scaling the
        // fill on X grows it rightwards. The depths 11, 10.5 and 10 put the thumb in front, which
        // lets it take a touch before the track does.
        var track = scene.Button<UIImageView>("Track", new Vector3(-100f, 0f, 11f), 200f, 20f, v => v.m_propertiesAreSet = true, new Vector2(0f, 0.5f));
        var fill = UIFactory.Image(scene.Root.Transform, "Fill", new Material(), 200f, 20f, new Vector3(-100f, 0f, 10.5f), new Vector2(0f, 0.5f));
        return scene.Button<SliderButton>("Slider", new Vector3(-100f, 0f, 10f), 30f, 30f, s =>
        {
            s.m_sliderBgTransform = track.Transform;
            s.m_sliderFillTransform = fill.Transform;
            s.m_sliderType = type;
            s.offset = 10;
        });
    }

    /// <summary>
    /// A null leaves the key unset and shows the default: 0.5 for sensitivity, 0 for music. The
    /// Others row stores 0.1 under the sensitivity key and still starts at 1, so that kind does not
    /// take the stored value.
    /// </summary>
    [Theory]
    [InlineData(eSliderType.Sensitivity, null, 0.5f)]
    [InlineData(eSliderType.MusicSlider, null, 0f)]
    [InlineData(eSliderType.SFXSlider, 0.25f, 0.25f)]
    [InlineData(eSliderType.Quality, 0.75f, 0.75f)]
    [InlineData(eSliderType.Others, 0.1f, 1f)]
    public void ASliderStartsAtItsStoredValue(eSliderType type, float? stored, float expected)
    {
        using var scene = new UITestScene();
        var key = type switch
        {
            eSliderType.MusicSlider => "MUSICVOLUME",
            eSliderType.SFXSlider => "SFXVOLUME",
            eSliderType.Quality => "QUALITY",
            _ => "SENSITIVITY",
        };
        if (stored is { } v) PlayerPrefs.SetFloat(key, v);
        var slider = Slider(scene, type);
        scene.Enter();

        Assert.Equal(expected, slider.currentSliderValue);
        Assert.Equal(expected, slider.m_sliderFillTransform!.LocalScale.X);
        // The thumb travels 176 units from -88, so a stored 0.25 puts it at -88 + 44 = -44.
        Assert.Equal(-88f + expected * 176f, slider.Transform.Position.X, 3);
        Assert.Equal(0f, slider.Transform.Position.Y, 3);
    }

    /// <summary>
    /// The value is (x + 88) / 176 held between 0 and 1: x = 44 gives 132 / 176 = 0.75, and 95
    /// would pass 1 and is pinned there.
    /// </summary>
    [Theory]
    [InlineData(-300f, 0f)] // left of the track pins at 0
    [InlineData(-88f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(44f, 0.75f)]
    [InlineData(88f, 1f)]
    [InlineData(95f, 1f)] // on the track's end, past the thumb's range
    public void DraggingASliderFollowsTheFingerAndTellsTheProcessor(float fingerX, float value)
    {
        using var scene = new UITestScene();
        var slider = Slider(scene, eSliderType.MusicSlider);
        scene.Enter();

        // The finger lands on the thumb, then drags along; the track takes it when it leaves the thumb.
        scene.Finger(new Vector2(slider.Transform.Position.X, 0f), TouchPhase.Began);
        // The first move is kept within the track's -100 to 100 span; a target beyond its left end
        // is reached by a second move.
        scene.Finger(new Vector2(Math.Clamp(fingerX, -99f, 99f), 0f), TouchPhase.Moved);
        if (fingerX < -99f) scene.Finger(new Vector2(fingerX, 0f), TouchPhase.Moved);

        Assert.Equal(value, slider.currentSliderValue, 3);
        // In the -88 row the value stays at 0 throughout and two reports are still required, so a
        // report does not depend on the value changing.
        Assert.True(scene.Processor.SliderMoves.Count >= 2);
        scene.Finger(new Vector2(fingerX, 0f), TouchPhase.Ended);
        Assert.Equal(value, slider.currentSliderValue, 3);
    }

    [Fact]
    public void ADragKeepsTheSliderUntilReleaseWhereverTheFingerWanders()
    {
        using var scene = new UITestScene();
        var slider = Slider(scene, eSliderType.MusicSlider);
        // A button the finger crosses and is lifted over: it must not take the release.
        scene.Button<UIButton>("Neighbour", new Vector3(44f, 120f, 10f));
        scene.Enter();

        scene.Finger(new Vector2(slider.Transform.Position.X, 0f), TouchPhase.Began);
        scene.Finger(new Vector2(0f, 80f), TouchPhase.Moved); // well above the track
        // Only the finger's x counts during a drag: x = 0 gives 88 / 176 = 0.5 although the finger
        // is 80 units above the track.
        Assert.Equal(0.5f, slider.currentSliderValue, 3);
        scene.Finger(new Vector2(44f, 120f), TouchPhase.Moved); // over the neighbour
        Assert.Equal(0.75f, slider.currentSliderValue, 3);
        scene.Finger(new Vector2(44f, 120f), TouchPhase.Ended);

        Assert.Equal(0.75f, slider.currentSliderValue, 3);
        Assert.DoesNotContain(scene.Processor.Presses, p => p.Button == "Neighbour");
        Assert.False(slider.IsHighlighted);
        // Once let go the slider holds nothing: the next tap on the neighbour is the neighbour's.
        scene.Tap(new Vector2(44f, 120f));
        Assert.Contains(scene.Processor.Presses, p => p.Button == "Neighbour");
        Assert.Equal(0.75f, slider.currentSliderValue, 3);
    }

    [Fact]
    public void ATabReportsItsPressButTheScreenDecidesTheSelection()
    {
        using var scene = new UITestScene();
        var selected = new Material { Name = "on" };
        var unselected = new Material { Name = "off" };
        var tab = scene.Button<UITabButton>("TabBikes", new Vector3(0f, 0f, 10f), configure: t =>
        {
            t.m_selectedStateMaterial = selected;
            t.m_unSelectedStateMaterial = unselected;
            t.m_labelText = "BIKES";
            t.m_parentUIController = scene.Controller;
        });
        scene.Enter();
        Assert.True(tab.m_isSelected);
        Assert.Equal("on", tab.buttonMeshRenderer!.Material.Name);
        Assert.Equal("BIKES", tab.labelRef!.textMesh!.Text);

        scene.Tap(Vector2.Zero);
        Assert.Equal(("TabBikes", scene.Controller), (scene.Processor.Presses.Single().Button, scene.Processor.Presses.Single().Controller));
        // The tap reaches the processor but leaves the tab's own state alone; the screen has to
        // call SetSelected to change it.
        Assert.True(tab.m_isSelected);

        tab.SetSelected(false, force: false);
        Assert.Equal("off", tab.buttonMeshRenderer.Material.Name);
        // The wrong material is planted by hand to reveal whether SetSelected does any work.
        // Without force, a call that repeats the current state returns with the material
        // untouched; with force, it is applied again.
        tab.buttonMeshRenderer.Material = selected;
        tab.SetSelected(false, force: false);
        Assert.Same(selected, tab.buttonMeshRenderer.Material);
        tab.SetSelected(false, force: true);
        Assert.Equal("off", tab.buttonMeshRenderer.Material.Name);
    }

    [Theory]
    [InlineData(ToggleButton.Music, "MUSICVOLUME")]
    [InlineData(ToggleButton.SFX, "SFXVOLUME")]
    [InlineData(ToggleButton.Others, null)]
    public void AToggleFlipsItsPictureAndOnlyTheSoundKindsStoreAVolume(ToggleButton type, string? key)
    {
        using var scene = new UITestScene();
        var on = new Texture2D(2, 2) { Name = "on" };
        var off = new Texture2D(2, 2) { Name = "off" };
        var toggle = scene.Button<ButtonWithToggleState>("Toggle", new Vector3(0f, 0f, 10f), configure: b =>
        {
            b.m_ActiveTexture = on;
            b.m_DectiveTexture = off;
            b.m_ButtonType = type;
        });
        scene.Enter();

        toggle.ToggleButtonState();
        Assert.True(toggle.m_Acitve);
        Assert.Same(on, toggle.buttonMeshRenderer!.Material.Texture);
        toggle.ToggleButtonState();
        Assert.Same(off, toggle.buttonMeshRenderer.Material.Texture);
        // The second toggle switched the sound off, which stores 0. The fallback of -1 tells a
        // stored 0 from a key that was never written.
        if (key is null) Assert.False(PlayerPrefs.HasKey("MUSICVOLUME") || PlayerPrefs.HasKey("SFXVOLUME"));
        else Assert.Equal(0f, PlayerPrefs.GetFloat(key, -1f));

        // Restoring a saved state changes the picture only: the stored volume remains 0 even
        // though the toggle now shows as on.
        toggle.SetSavedState(true);
        Assert.Same(on, toggle.buttonMeshRenderer.Material.Texture);
        if (key is not null) Assert.Equal(0f, PlayerPrefs.GetFloat(key, -1f));
    }

    [Fact]
    public void ASelectedStateButtonKeepsItsTintAfterTheFingerLifts()
    {
        using var scene = new UITestScene();
        var dim = new Color(0.3f, 0.3f, 0.3f, 1f);
        var button = scene.Button<ButtonWithSelectedState>("Choice", new Vector3(0f, 0f, 10f), configure: b => b.m_DeselectedColor = dim);
        scene.Enter();
        button.setIsSelected(false);
        Assert.Equal(dim, button.buttonMeshRenderer!.Material.Color);
        // Pressing a deselected button turns its material white at once, replacing the dim tint
        // before the finger lifts.
        scene.Finger(Vector2.Zero, TouchPhase.Began);
        Assert.Equal(Color.White, button.buttonMeshRenderer.Material.Color);
        scene.Finger(Vector2.Zero, TouchPhase.Ended);
        button.setIsSelected(true);
        Assert.Equal(Color.White, button.buttonMeshRenderer.Material.Color);
    }
}
