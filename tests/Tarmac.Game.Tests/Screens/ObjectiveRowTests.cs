/*
 * Builds an objectives list in a test UI scene, feeds it made-up objective records and checks what
 * the resulting rows show. Record makes the property dictionaries, addSubviews turns them into
 * rows, and the frames run afterwards come before the labels, tick and stars are read. One test
 * varies the record itself; the other keeps the records alike and lets the list's highlight set
 * the tick.
 */
using System.Numerics;
using Tarmac.Game.Content.Screens;
using Tarmac.Game.Core;
using Tarmac.Game.Screens;
using Tarmac.Game.Tests.UI;

namespace Tarmac.Game.Tests.Screens;

public class ObjectiveRowTests
{
    /// <summary>
    /// Columns are the case name, the record, the remaining text, the tick and the star count. The
    /// timed case leaves 60 - 12.6 = 47.4, shown as "47 to go". State 2 brings the tick, except in
    /// the special case, whose remaining text is empty too.
    /// </summary>
    public static TheoryData<string, PropertyDictionary, string, bool, int> Records => new()
    {
        { "counted, half done", Record(target: 20, progress: 8, state: 1, stars: 2), "12 to go", false, 2 },
        { "timed progress rounds", Record(target: 60, progress: 12.6f, state: 1, stars: 1), "47 to go", false, 1 },
        { "finished shows the tick", Record(target: 5, progress: 5, state: 2, stars: 3), "0 to go", true, 3 },
        { "special case keeps only the title", Record(target: 5, progress: 1, state: 2, stars: 1, special: true), string.Empty, false, 1 },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void ARowShowsItsObjective(string because, PropertyDictionary record, string remaining, bool ticked, int stars)
    {
        using var scene = new UITestScene();
        var list = ObjectivesListBuilder.List(scene.Root.Transform, "Objectives", new Vector3(-200f, 200f, 10f), 400f, 300f);
        scene.Enter();
        list.addSubviews([record], removeExisting: true);
        scene.Host.RunFrames(2);

        var row = Assert.IsType<SubviewObjectiveScrollview>(list.m_subViewsList[0]);
        Assert.Equal("collect coins", row.m_titleLabelRef!.m_text);
        Assert.True(remaining == (row.m_remainingTragetLabelRef!.m_text), because);
        Assert.Equal(ticked, row.m_rightMarkRef!.GameObject.ActiveSelf);
        Assert.Equal(stars, row.m_starsComponents!.m_starList.Count);
    }

    [Fact]
    public void TheListsHighlightTicksARow()
    {
        using var scene = new UITestScene();
        var list = ObjectivesListBuilder.List(scene.Root.Transform, "Objectives", new Vector3(-200f, 200f, 10f), 400f, 300f);
        scene.Enter();
        list.addSubviews([Record(10, 1, 1, 1), Record(10, 2, 1, 1)], removeExisting: true);
        scene.Host.RunFrames(2);

        // Both records have state 1, which alone shows no tick, so the tick on row 1 can come only
        // from this call.
        list.HighlightSubviewAtIndex(1);

        Assert.False(((SubviewObjectiveScrollview)list.m_subViewsList[0]).m_rightMarkRef!.GameObject.ActiveSelf);
        Assert.True(((SubviewObjectiveScrollview)list.m_subViewsList[1]).m_rightMarkRef!.GameObject.ActiveSelf);
    }

    private static PropertyDictionary Record(int target, float progress, int state, int stars, bool special = false)
    {
        var d = new PropertyDictionary();
        d.Set(ControlSystemConstants.kObjctvTitle, "collect coins");
        d.Set(ControlSystemConstants.kObjctvNumericTarget, target);
        // Whole progress is stored as an int and fractional progress as a float, so 8 and 12.6 put
        // both value types before the row.
        if (progress == MathF.Floor(progress)) d.Set(ControlSystemConstants.kObjctInProgressTempData, (int)progress);
        else d.Set(ControlSystemConstants.kObjctInProgressTempData, progress);
        d.Set(ControlSystemConstants.kObjctvState, state);
        d.Set(ControlSystemConstants.kObjctvStars, stars);
        if (special) d.Set(ControlSystemConstants.kObjctvSpecialCase, true);
        return d;
    }
}
