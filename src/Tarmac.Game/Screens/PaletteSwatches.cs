using Tarmac.Engine;
using Tarmac.Game.Content.UI;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>A row of the ride's signal colours on the settings screen, repainted when the palette switch changes.</summary>
public class PaletteSwatches : Behaviour
{
    public List<UIImageView> m_swatches = new();

    [NotCopied] private Action? _repaint;

    protected override void OnEnable()
    {
        _repaint ??= Repaint;
        SettingsUIController.PaletteChanged += _repaint;
        Repaint();
    }

    protected override void OnDisable()
    {
        if (_repaint is not null) SettingsUIController.PaletteChanged -= _repaint;
    }

    /// <summary>The colours shown, in order: good, bad, caution, the four pick-ups, the target ring, the brake light.</summary>
    public static Color[] ColoursOf(SignalColours s) => [s.Good, s.Bad, s.Caution, s.Magnet, s.MegaCoins, s.Nitro, s.OtherPickup, s.TargetRing, s.BrakeLight];

    private void Repaint()
    {
        var colours = ColoursOf(UIPalette.Signals);
        for (var i = 0; i < m_swatches.Count && i < colours.Length; i++)
        {
            // Each swatch has a material of its own, given to its renderer when it wakes.
            if (m_swatches[i].m_materialUsed is { } material) material.Color = colours[i];
        }
    }
}
