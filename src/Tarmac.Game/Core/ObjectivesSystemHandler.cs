/*
 * Keeps the objectives as property records and moves them between a full list, a repeatable list,
 * a shown list and a finished list. The lists share the same record objects, so progress made on a
 * shown objective is already in the list that gets saved. Init must run first: it loads the lists,
 * fills the shown one and subscribes to the scoring tick. Reported actions then go through the two
 * check methods, which finish an objective by marking it, listing it and raising the event. A
 * finished objective keeps its shown slot until addNextObjectives retires it, and only then may
 * resetAfterSession drop the finished list.
 */
using System.Numerics;
using Tarmac.Engine;
using static Tarmac.Game.Core.ControlSystemConstants;

namespace Tarmac.Game.Core;

/// <summary>
/// Runs the objectives: the full list in offering order, the repeatable ones for the long run, three
/// shown at a time. The hub reports actions (by action and subject name); a finished objective is
/// handed to the hub through <see cref="OnFinishingObjective"/>, which pays its stars at once. The
/// scoring tick reaches it through the hub's <see cref="ControlSystem.UpdateUI"/>, so its tick path
/// reads the reused notification dictionary and allocates nothing.
/// </summary>
public sealed class ObjectivesSystemHandler : ControlSystemComponentBaseClass
{
    public const string FileName = "ObjectivesList.txt";
    public const string ResourceName = "ObjectivesList";

    /// <summary>
    /// Enum.GetNames makes a new array at each call, so the names are kept. The index is used as
    /// the enum value, which holds only while ActionType is numbered from 0 without gaps.
    /// </summary>
    private static readonly string[] ActionNames = Enum.GetNames<ActionType>();

    private PropertyList m_allObjectivesList = new();
    /// <summary>
    /// Holds references to records of the full and repeatable lists, not copies. It is not saved
    /// itself; init builds it again from the records' states.
    /// </summary>
    private List<PropertyDictionary> m_currentObjectivesList = new();
    /// <summary>
    /// What finished since resetAfterSession last ran. AddNextObjectives relies on it to know which
    /// shown objectives to retire.
    /// </summary>
    private List<PropertyDictionary> m_finishedObjectivesList = new();
    private PropertyList m_repeatableObjectivesList = new();
    /// <summary>
    /// A quick filter by action name that spares the callers a search of the shown list. Only
    /// addNextObjectives brings it up to date, so a change to the shown list elsewhere would leave
    /// it stale.
    /// </summary>
    private readonly Dictionary<string, bool> m_actionExistsInCurrentObjectiveList = new(StringComparer.Ordinal);
    private PropertyDictionary m_serialisableContentsDictionary = new();
    private bool _subscribed;

    /// <summary>
    /// Whether an objective can still be finished at all (a purchase with nothing left to buy cannot);
    /// one that cannot is not shown, so it never holds a slot for good. Set by the hub.
    /// </summary>
    public Func<PropertyDictionary, bool>? CanStillFinish { get; set; }

    public static event FinishingObjective? OnFinishingObjective
    {
        // The handler goes to the events object current at this moment, so removing it works only
        // while that same object is current.
        add => ProgressEvents.Current.FinishingObjective += value;
        remove => ProgressEvents.Current.FinishingObjective -= value;
    }

    public PropertyList allObjectivesList => m_allObjectivesList;

    public List<PropertyDictionary> currentObjectivesList => m_currentObjectivesList;

    public List<PropertyDictionary> finishedObjectivesList => m_finishedObjectivesList;

    public PropertyList repeatableObjectivesList => m_repeatableObjectivesList;

    public IReadOnlyDictionary<string, bool> actionExistsInCurrentObjectiveList => m_actionExistsInCurrentObjectiveList;

    public static string GetStringForActionType(ActionType action) =>
        (uint)action < (uint)ActionNames.Length ? ActionNames[(int)action] : ActionNames[0];

    /// <summary>
    /// The match is exact and case-sensitive. Null and unknown names also give Get, so a caller
    /// cannot tell them from a real "Get".
    /// </summary>
    public static ActionType GetActionTypeForString(string? name)
    {
        if (name is null) return ActionType.Get;
        for (var i = 0; i < ActionNames.Length; i++)
        {
            if (ActionNames[i] == name) return (ActionType)i;
        }
        return ActionType.Get;
    }

    public void init(string path)
    {
        SetRootPath(path);
        if (loadProgress(FileName, Validate, out var file) != ProgressSource.None)
        {
            // The list is taken as present because Validate, handed to loadProgress, reports a
            // file without one.
            m_allObjectivesList = file.GetList(kObjctvObjectives)!;
            // Repeatable objectives are reset on every load, so their order carries over from the
            // file but their progress does not.
            m_repeatableObjectivesList = getRepeatableObjectives(file);
        }
        else
        {
            Debug.LogError("ObjectivesSystemHandler : no objective list found; no objectives are offered");
            m_allObjectivesList = new PropertyList();
            m_repeatableObjectivesList = new PropertyList();
        }

        // Migration replaces both lists, so it has to come before the shown list is filled;
        // otherwise the shown records would belong to lists that are no longer saved.
        if (ApplicationManager.SharedInstance().m_GameVersionChanged) MigrateToShippedList();

        m_currentObjectivesList = new List<PropertyDictionary>();
        m_finishedObjectivesList = new List<PropertyDictionary>();
        foreach (var name in ActionNames) m_actionExistsInCurrentObjectiveList[name] = false;
        addNextObjectives();
        // Init may run again on the same object; without the flag a second subscription would
        // count every tick's coins, score and distance twice.
        if (!_subscribed)
        {
            ControlSystem.UpdateUI += onScoreSystemContentChanged;
            _subscribed = true;
        }
    }

    internal static string? Validate(PropertyDictionary file) =>
        file.GetList(kObjctvObjectives) is null ? $"no \"{kObjctvObjectives}\" list" : null;

    /// <summary>
    /// A new game version brings the shipped list: the player keeps as many finished objectives as
    /// before (the first ones of the new list), progress of unfinished ones is dropped.
    /// </summary>
    private void MigrateToShippedList()
    {
        PropertyDictionary shipped;
        try
        {
            // Each early return in this method leaves the lists from the player's own file in
            // force.
            if (!XmlParser.SharedInstance().loadFromResourceFolder(ResourceName, out shipped, false)) return;
        }
        catch (FormatException e)
        {
            Debug.LogError($"ObjectivesSystemHandler : the shipped objective list cannot be read ({e.Message})");
            return;
        }
        if (Validate(shipped) is { } problem)
        {
            Debug.LogError($"ObjectivesSystemHandler : the shipped objective list is not usable ({problem})");
            return;
        }
        // The count must be taken before the list is replaced, since it is the only thing carried
        // over from the old one.
        var finished = 0;
        foreach (var objective in m_allObjectivesList.Dictionaries())
        {
            if (StateOf(objective) == ObjectivesState.Finished) finished++;
        }
        m_allObjectivesList = shipped.GetList(kObjctvObjectives)!;
        var marked = 0;
        foreach (var objective in m_allObjectivesList.Dictionaries())
        {
            // With 5 finished before, the first 5 records of the new list are marked whatever they
            // are; if the new list has only 4, all 4 are marked and the loop simply ends.
            if (marked == finished) break;
            objective.Set(kObjctvState, (int)ObjectivesState.Finished);
            marked++;
        }
        m_repeatableObjectivesList = getRepeatableObjectives(shipped);
    }

    /// <summary>The repeatable list of a file (or copies of the repeatable records of its full list), every one starting afresh.</summary>
    public static PropertyList getRepeatableObjectives(PropertyDictionary file)
    {
        var list = file.GetList(kObjctvRepeatableObjectives);
        if (list is null)
        {
            list = new PropertyList();
            // A file with neither list gives an empty repeatable list, not null.
            foreach (var objective in file.GetList(kObjctvObjectives)?.Dictionaries() ?? [])
            {
                // The copy gets its own state and progress, so finishing the repeatable one leaves
                // the full list's record alone. A shallow copy is enough because the reset below
                // replaces the progress value.
                if (objective.GetBool(kObjctvIsRepeatable)) list.Add(objective.ShallowCopy());
            }
        }
        foreach (var objective in list.Dictionaries()) ResetObjective(objective);
        return list;
    }

    private static void ResetObjective(PropertyDictionary objective)
    {
        objective.Set(kObjctvState, (int)ObjectivesState.YetToStart);
        // The start value is deep-copied because a "UseAll" objective's progress is a table
        // changed in place; sharing it would mark power-ups as used in the start value too, and
        // the next reset would not clear them.
        objective.Set(kObjctInProgressTempData, PropertyList.DeepCopyValue(objective[kObjctvResetTempDataToValue]));
    }

    private static ObjectivesState StateOf(PropertyDictionary objective) => (ObjectivesState)objective.GetInt(kObjctvState);

    protected override void OnDestroy()
    {
        if (_subscribed) ControlSystem.UpdateUI -= onScoreSystemContentChanged;
        _subscribed = false;
    }

    public override void onSessionStart()
    {
        if (checkIfActionExistsInCurrentObjectiveList(nameof(ActionType.Play)))
            checkIfObjectiveIsCompleted(nameof(ActionType.Play), cGame, 1, -1);
    }

    /// <summary>
    /// Call this after onSessionFinished: a finished objective no longer in this list would not be
    /// retired and would go on holding its slot. A new list is made, so one handed out earlier
    /// keeps its entries.
    /// </summary>
    public override void resetAfterSession() => m_finishedObjectivesList = new List<PropertyDictionary>();

    /// <summary>Session-based objectives that made progress in the ride start again; then the shown list is refilled.</summary>
    public override void onSessionFinished()
    {
        foreach (var objective in m_currentObjectivesList)
        {
            // Only unfinished progress is wiped. Finished objectives are left for
            // addNextObjectives to retire, and those not bound to a session carry their progress
            // into the next ride.
            if (objective.GetBool(kObjctvIsSessionBased) && StateOf(objective) == ObjectivesState.InProgress) ResetObjective(objective);
        }
        addNextObjectives();
    }

    public override void serialise()
    {
        // Only the two source lists are written, as the shown objectives are records within them.
        m_serialisableContentsDictionary.Clear();
        m_serialisableContentsDictionary.Set(kObjctvObjectives, m_allObjectivesList);
        m_serialisableContentsDictionary.Set(kObjctvRepeatableObjectives, m_repeatableObjectivesList);
        storeProgress(FileName, m_serialisableContentsDictionary, Validate);
    }

    public bool checkIfActionExistsInCurrentObjectiveList(string actionName) =>
        m_actionExistsInCurrentObjectiveList.TryGetValue(actionName, out var present) && present;

    /// <summary>Retires the finished objectives from the shown list (repeatable ones go to the back of their list afresh) and refills it.</summary>
    public void addNextObjectives()
    {
        foreach (var finished in m_finishedObjectivesList)
        {
            m_currentObjectivesList.Remove(finished);
            // An objective from the full list gives −1 here; it stays in place marked Finished and
            // is therefore not offered again.
            var index = m_repeatableObjectivesList.IndexOf(finished);
            if (index >= 0)
            {
                // Moving it to the back makes the repeatable ones take turns: with A, B, C and A
                // finished, the order becomes B, C, A and B is looked at first.
                m_repeatableObjectivesList.RemoveAt(index);
                m_repeatableObjectivesList.Add(finished);
                ResetObjective(finished);
            }
        }
        if (CanStillFinish is { } possible) m_currentObjectivesList.RemoveAll(o => StateOf(o) != ObjectivesState.Finished && !possible(o));
        foreach (var objective in m_allObjectivesList.Dictionaries())
        {
            if (m_currentObjectivesList.Count >= cMaxObjectivesShownAtATime) break;
            // Without a CanStillFinish check the call gives null, which is not false, so the
            // objective is offered.
            if (StateOf(objective) != ObjectivesState.Finished && !m_currentObjectivesList.Contains(objective) && CanStillFinish?.Invoke(objective) != false)
                m_currentObjectivesList.Add(objective);
        }
        foreach (var objective in m_repeatableObjectivesList.Dictionaries())
        {
            if (m_currentObjectivesList.Count >= cMaxObjectivesShownAtATime) break;
            if (m_currentObjectivesList.Contains(objective) || CanStillFinish?.Invoke(objective) == false) continue;
            var id = objective.GetInt(kObjctvId);
            // A repeatable copy has the same id as its record in the full list, so comparing ids
            // keeps one objective from taking two slots as two separate records.
            if (m_currentObjectivesList.TrueForAll(o => o.GetInt(kObjctvId) != id)) m_currentObjectivesList.Add(objective);
        }
        // Every ActionType name gets a key here, so the ContainsKey test below lets only those
        // names through; any other action in the file adds nothing.
        foreach (var name in ActionNames) m_actionExistsInCurrentObjectiveList[name] = false;
        foreach (var objective in m_currentObjectivesList)
        {
            Debug.Log("Current objectives are : " + objective.GetString(kObjctvTitle) + " state : " + objective.GetInt(kObjctvState));
            var action = objective.GetString(kObjctvActionType);
            if (action is not null && m_actionExistsInCurrentObjectiveList.ContainsKey(action)) m_actionExistsInCurrentObjectiveList[action] = true;
        }
    }

    /// <summary>
    /// Looks at the full list alone, so finished repeatable objectives are not included. The list
    /// is new, but its records are the live ones.
    /// </summary>
    public List<PropertyDictionary> getCompletedObjectives()
    {
        var completed = new List<PropertyDictionary>();
        foreach (var objective in m_allObjectivesList.Dictionaries())
        {
            if (StateOf(objective) == ObjectivesState.Finished) completed.Add(objective);
        }
        return completed;
    }

    /// <summary>
    /// Advances the first shown objective with this action and subject by <paramref name="numericValueToBeAdded"/>
    /// (or a duration objective by <paramref name="timeValueToBeAdded"/>), finishing it when it reaches its target.
    /// Used with int for counts and float for score and distance.
    /// </summary>
    public void checkIfObjectiveIsCompleted<T>(string curActionType, string curSubject, T numericValueToBeAdded, T timeValueToBeAdded)
        where T : struct, INumber<T>
    {
        PropertyDictionary? objective = null;
        foreach (var candidate in m_currentObjectivesList)
        {
            // The search stops at the first match even if that one is finished. A second shown
            // objective with the same action and subject thus waits until the first is retired.
            if (candidate.GetString(kObjctvActionType) == curActionType && candidate.GetString(kObjctvSubject) == curSubject && !candidate.GetBool(kObjctvSpecialCase))
            {
                objective = candidate;
                break;
            }
        }
        if (objective is null || StateOf(objective) == ObjectivesState.Finished) return;

        var progress = ReadAs<T>(objective[kObjctInProgressTempData]);
        if (objective.GetBool(kObjctvIsNumericTarget))
        {
            var target = ReadAs<T>(objective[kObjctvNumericTarget]);
            var reached = Add(progress, numericValueToBeAdded);
            // With a target of 10, reports of 6 and then 7 store 6, reach 13 and finish with 10
            // stored, so progress never shows more than the target.
            if (reached >= target)
            {
                objective.Set(kObjctInProgressTempData, ToValue(target));
                onFinishingAnObjective(objective);
            }
            else if (!objective.GetBool(kObjctvIsOneTimeAction))
            {
                objective.Set(kObjctvState, (int)ObjectivesState.InProgress);
                objective.Set(kObjctInProgressTempData, ToValue(reached));
            }
        }
        else
        {
            var target = ReadAs<T>(objective[kObjctvDurationTarget]);
            var reached = Add(progress, timeValueToBeAdded);
            if (reached >= target)
            {
                onFinishingAnObjective(objective);
            }
            else if (!objective.GetBool(kObjctvIsOneTimeAction))
            {
                objective.Set(kObjctvState, (int)ObjectivesState.InProgress);
                objective.Set(kObjctInProgressTempData, ToValue(reached));
            }
        }
    }

    /// <summary>Marks <paramref name="powerupConsumed"/> used in every unfinished "UseAll" objective shown; one finishes when all its power-ups are used.</summary>
    public void checkIfUseAllPowerupsObjectiveIsCompleted(string powerupConsumed)
    {
        // Finishing raises an event in the middle of the loop; going by index, unlike foreach,
        // does not throw if a listener changes the shown list.
        for (var i = 0; i < m_currentObjectivesList.Count; i++)
        {
            var objective = m_currentObjectivesList[i];
            if (objective.GetString(kObjctvActionType) != nameof(ActionType.UseAll) || StateOf(objective) == ObjectivesState.Finished) continue;
            var used = objective.GetDictionary(kObjctInProgressTempData);
            if (used is null)
            {
                Debug.LogWarning($"ObjectivesSystemHandler : the objective {objective.GetInt(kObjctvId)} has no power-up table");
                continue;
            }
            // Only power-ups already in the table are marked. Adding others would not help, since
            // the table itself defines which ones are needed.
            if (used.ContainsKey(powerupConsumed)) used.Set(powerupConsumed, true);
            // All entries must be true: with two power-ups, using the first makes the objective
            // InProgress and using the second finishes it. An empty table counts as complete.
            var all = true;
            foreach (var (_, value) in used) all &= value.AsBool;
            if (all) onFinishingAnObjective(objective);
            else objective.Set(kObjctvState, (int)ObjectivesState.InProgress);
        }
    }

    /// <summary>
    /// State and list are set before the event, so listeners already see the objective as finished.
    /// The Finished state also keeps both check methods from finishing it again while it is still
    /// shown.
    /// </summary>
    private void onFinishingAnObjective(PropertyDictionary objective)
    {
        objective.Set(kObjctvState, (int)ObjectivesState.Finished);
        m_finishedObjectivesList.Add(objective);
        ProgressEvents.Current.FinishingObjective?.Invoke(UINotificationType.Objective, objective);
    }

    /// <summary>The scoring tick's figures advance the "Get" and "Run" objectives.</summary>
    public void onScoreSystemContentChanged(UINotificationType type, PropertyDictionary? userInfo)
    {
        // The event carries other notification types as well; only scoring figures are used here.
        if (type != UINotificationType.ScoringContentsChanged || userInfo is null) return;
        if (checkIfActionExistsInCurrentObjectiveList(nameof(ActionType.Get)))
        {
            // Each figure is added to the stored progress, so it must be the gain since the last
            // tick and not the ride's total. Coins are passed as int and so counted exactly; score
            // and distance go as float.
            checkIfObjectiveIsCompleted(nameof(ActionType.Get), cSubject_Coins, userInfo.GetInt(kCntlUserInfoSessionCoinsCollectedSinceLastFrame), -1);
            checkIfObjectiveIsCompleted(nameof(ActionType.Get), cSubject_Score, userInfo.GetFloat(kCntlUserInfoSessionScoreLastFrame), -1f);
        }
        if (checkIfActionExistsInCurrentObjectiveList(nameof(ActionType.Run)))
            checkIfObjectiveIsCompleted(nameof(ActionType.Run), cSubject_Distance, userInfo.GetFloat(kCntlUserInfoSessionDistanceSinceLastFrame), -1f);
    }

    // A stored int is taken as it is; any other number goes through double, rounded (halves to even) for an int.
    private static T ReadAs<T>(PropertyValue value) where T : struct, INumber<T>
    {
        if (value.Kind == PropertyKind.Int) return T.CreateTruncating(value.AsInt);
        var d = value.ToDouble();
        // Rounding gives 2 for 2.5 and 4 for 3.5. Saturating holds a number too big for an int,
        // such as 3 000 000 000, at 2 147 483 647.
        if (typeof(T) == typeof(int)) return T.CreateSaturating(Math.Round(d, MidpointRounding.ToEven));
        return T.CreateTruncating(d);
    }

    private static T Add<T>(T a, T b) where T : struct, INumber<T>
    {
        // Floats are added as double and rounded once on the way back. The stored progress is a
        // float again, so no extra precision builds up between calls.
        if (typeof(T) == typeof(float)) return T.CreateTruncating(double.CreateTruncating(a) + double.CreateTruncating(b));
        return a + b;
    }

    /// <summary>
    /// An int is stored as an int, so the next ReadAs takes it without going through double; every
    /// other number type is stored as a float.
    /// </summary>
    private static PropertyValue ToValue<T>(T value) where T : struct, INumber<T> =>
        typeof(T) == typeof(int) ? PropertyValue.From(int.CreateTruncating(value)) : PropertyValue.From(float.CreateTruncating(value));
}
