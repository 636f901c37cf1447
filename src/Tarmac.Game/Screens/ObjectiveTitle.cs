using System.Globalization;
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Screens;

/// <summary>An objective's title as the player reads it: its "{0}" filled with a number ("Collect {0} coins" becomes "Collect 30 coins").</summary>
public static class ObjectiveTitle
{
    /// <summary>The title with {0} as the amount still to go, as a list row shows it.</summary>
    public static string Remaining(PropertyDictionary record) => Fill(record, RemainingAmount(record));

    /// <summary>The title with {0} as the whole target, as the banner of a finished objective shows it.</summary>
    public static string Target(PropertyDictionary record) => Fill(record, record.GetInt(ControlSystemConstants.kObjctvNumericTarget));

    /// <summary>The target less the progress so far; timed progress (a float) is rounded to whole units.</summary>
    public static int RemainingAmount(PropertyDictionary record) =>
        record.GetInt(ControlSystemConstants.kObjctvNumericTarget) - Mathf.RoundToInt(record.GetFloat(ControlSystemConstants.kObjctInProgressTempData));

    private static string Fill(PropertyDictionary record, int amount)
    {
        var title = record.GetString(ControlSystemConstants.kObjctvTitle) ?? string.Empty;
        if (!title.Contains('{', StringComparison.Ordinal)) return title;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, title, amount);
        }
        catch (FormatException)
        {
            // A title from a damaged or hand-edited file still shows, as written.
            Debug.LogWarning("ObjectiveTitle : the title \"" + title + "\" is not a format");
            return title;
        }
    }
}
