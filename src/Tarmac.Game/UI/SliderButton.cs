using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Ride;

namespace Tarmac.Game.UI;

/// <summary>
/// A horizontal slider: this component sits on the thumb; a fill bar scaled along x from its left
/// edge shows the value. A finger on the thumb or the track moves the thumb to the finger and
/// tells the screen processor, which stores and applies the value. A drag keeps the slider until
/// the finger lifts, wherever the finger wanders meanwhile.
/// </summary>
public class SliderButton : UIButton
{
    public const string MusicVolumeKey = "MUSICVOLUME";
    public const string SfxVolumeKey = "SFXVOLUME";
    public const string QualityKey = "QUALITY";
    public const string SensitivityKey = "SENSITIVITY";

    public Transform? m_sliderBgTransform;
    public Transform? m_sliderFillTransform;
    public int offset;
    public eSliderType m_sliderType = eSliderType.MusicSlider;
    public Vector3 m_minXPosition;
    public Vector3 m_maxXPosition;
    public float m_dragRange;
    public float m_currentSliderValue;

    /// <summary>The value, normally 0 to 1; setting it moves the fill bar and the thumb.</summary>
    public float currentSliderValue
    {
        get => m_currentSliderValue;
        set
        {
            m_currentSliderValue = value;
            var fill = m_sliderFillTransform;
            if (fill is null) return;
            fill.LocalScale = new Vector3(value, 1f, 1f);
            Transform.Position = new Vector3(m_minXPosition.X + fill.LocalScale.X * m_dragRange, m_minXPosition.Y, m_minXPosition.Z);
        }
    }

    protected override void Start()
    {
        base.Start();
        var fill = m_sliderFillTransform;
        if (fill is not null)
        {
            var thumbWidth = m_buttonMeshRenderer is null ? 0f : UIUtility.RendererBounds(m_buttonMeshRenderer).Size.X;
            var fillBounds = FillBounds(fill);
            var thumbHalf = thumbWidth * 0.5f - 3f;
            var fillPosition = fill.Position;
            var y = offset + fillPosition.Y - fillBounds.Size.Y * 0.5f;
            var z = fillPosition.Z - 0.25f;
            m_minXPosition = new Vector3(fillPosition.X + thumbHalf, y, z);
            m_maxXPosition = new Vector3(fillPosition.X + fillBounds.Size.X - thumbHalf, y, z);
            m_dragRange = m_maxXPosition.X - m_minXPosition.X;
        }
        currentSliderValue = m_sliderType switch
        {
            eSliderType.MusicSlider => PlayerPrefs.GetFloat(MusicVolumeKey, 0f),
            eSliderType.SFXSlider => PlayerPrefs.GetFloat(SfxVolumeKey, 0f),
            eSliderType.Quality => PlayerPrefs.GetFloat(QualityKey, 0f),
            eSliderType.Sensitivity => PlayerPrefs.GetFloat(SensitivityKey, 0.5f),
            _ => 1f,
        };
    }

    public override void onTouchDetection(GameObject? touchedObject, TouchPrint[] touches)
    {
        if (touchedObject is null || touches.Length == 0) return;
        if (touchedObject != GameObject && (m_sliderBgTransform is null || touchedObject != m_sliderBgTransform.GameObject)) return;
        var touch = touches[0];
        Debug.Log("Input: touch " + touch.phase);
        if (touch.phase == TouchPhase.Began) TouchInputManager.captureTouch(GameObject);
        RouteTouch(touch);
    }

    public override void onHighlightedState(TouchPrint touch)
    {
        base.onHighlightedState(touch);
        var width = Screen.Width > 0 ? Screen.Width : UIUtility.LayoutWidth;
        var x = touch.position.X * UIUtility.LayoutWidth / width - UIUtility.LayoutWidth / 2f;
        Debug.Log("Slider value is " + x);
        x = Math.Clamp(x, m_minXPosition.X, MathF.Max(m_minXPosition.X, m_maxXPosition.X));
        currentSliderValue = m_dragRange > 0f ? (x - m_minXPosition.X) / m_dragRange : 0f;
        LiveProcessor(ref m_centralisedProcessor)?.actionOnSliderButtonMoved(m_parentUIController, this);
    }

    // The fill bar's drawn size at full scale, whatever value it shows now.
    private static Bounds FillBounds(Transform fill)
    {
        var renderer = fill.GetComponent<MeshRenderer>();
        if (renderer is null) return new Bounds(fill.Position, Vector3.Zero);
        var bounds = UIUtility.RendererBounds(renderer);
        var scaleX = fill.LocalScale.X;
        if (scaleX > 0f && MathF.Abs(scaleX - 1f) > 1e-6f) bounds = bounds with { Size = bounds.Size with { X = bounds.Size.X / scaleX } };
        return bounds;
    }
}
