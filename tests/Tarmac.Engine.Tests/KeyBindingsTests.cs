namespace Tarmac.Engine.Tests;

public class KeyBindingsTests
{
    [Theory]
    // A hand-edited file giving two buttons one key: the saved key gives way to the button that has it.
    [InlineData("Left", "P", "Pause", "P")]
    [InlineData("Left", "P", "Left", "A")]
    [InlineData("Pause", "One", "Item1", "One")]
    // A blank saved key reads as the default.
    [InlineData("Pause", " ", "Pause", "P")]
    public void SavedKeysThatCollideOrAreBlankFallBackToTheDefaults(string button, string savedKey, string checkedButton, string expectedKey)
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetString(KeyBindings.PreferencePrefix + button, savedKey);
        var table = KeyBindings.Current;
        Assert.Contains(expectedKey, table.KeysFor(checkedButton));
        Assert.Equal(1, KeyBindings.Defaults.SelectMany(d => table.KeysFor(d.Button)).Count(k => k == expectedKey));
    }
}
