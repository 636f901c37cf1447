namespace Tarmac.Engine;

public sealed partial class EngineContext
{
    private TweenRunner? _tweens;

    /// <summary>The enabled cameras, renderers, lights, text, particles and trails of this context.</summary>
    public RenderRegistry Rendering { get; } = new();

    public RenderSettingsState RenderSettings { get; } = new();

    /// <summary>Measures text for <see cref="TextMesh"/> bounds; the desktop backend installs the real font's.</summary>
    public IFontMetrics FontMetrics { get; set; } = ApproximateFontMetrics.Instance;

    public AudioState Audio { get; } = new();

    public QualityState Quality { get; } = new();

    /// <summary>Set by the backend that opens the graphics device.</summary>
    public string GraphicsDeviceName { get; set; } = string.Empty;

    public int GraphicsMemorySize { get; set; }

    /// <summary>The running tweens, driven by a hidden object made on first use.</summary>
    public TweenRunner Tweens => _tweens ??= TweenRunner.Create(this);
}
