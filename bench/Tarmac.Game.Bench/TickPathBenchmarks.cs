using BenchmarkDotNet.Attributes;
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Bench;

/// <summary>
/// The quarter-second tick of a running ride must allocate nothing once warm: the scoring handler
/// fills its reused dictionary, the hub forwards it through UpdateUI, the objectives engine advances
/// its "Get" and "Run" objectives and a HUD-like listener reads the figures.
/// <c>Tick</c> is the tick path alone; <c>QuarterSecondOfFrames</c> is 15 whole engine frames around one tick.
/// </summary>
[MemoryDiagnoser]
public class TickPathBenchmarks : IDisposable
{
    private HeadlessHost _host = null!;
    private ControlSystem _hub = null!;
    private ScoringSystemHandler _scoring = null!;
    private float _shown;

    [GlobalSetup]
    public void Setup()
    {
        GameLayers.Install();
        _host = new HeadlessHost();
        var objectives = new PropertyList();
        string[][] shown = [["Get", "Coins"], ["Get", "Score"], ["Run", "Distance"]];
        for (var i = 0; i < shown.Length; i++)
        {
            objectives.Add(new PropertyDictionary
            {
                ["id"] = i + 1, ["title"] = "{0} to go", ["actionType"] = shown[i][0], ["subject"] = shown[i][1],
                ["isNumericTarget"] = true, ["numericTarget"] = 2_000_000_000, ["durationTarget"] = 0,
                ["isSessionBased"] = false, ["isOneShotAction"] = false, ["isRepeatable"] = false,
                ["curState"] = 0, ["stars"] = 1, ["inProgressTargetData"] = 0, ["resetTempDataToValue"] = 0,
            });
        }
        _host.Context.Resources.Override("ObjectivesList", PropertyText.Write(new PropertyDictionary { ["Objectives"] = objectives }));
        _hub = ControlSystem.SharedInstance();
        _scoring = _hub.m_scoringSystemBehaviourHandler;
        ControlSystem.UpdateUI += (type, info) =>
        {
            if (type == UINotificationType.ScoringContentsChanged) _shown = info!.GetFloat(ControlSystemConstants.kCntlUserInfoSessionScoreTillNow);
        };
        _hub.onSessionStart();
        _host.RunFrames(120);
    }

    [GlobalCleanup]
    public void Dispose() => _host.Dispose();

    [Benchmark]
    public float Tick()
    {
        _scoring.onCollectingCoins();
        _scoring.scheduler(7.5f, ControlSystem.TickLength);
        return _shown;
    }

    [Benchmark]
    public float QuarterSecondOfFrames()
    {
        _host.Context.MakeCurrent();
        _hub.onColliding(GameLayers.Collectables, ControlSystemConstants.tCoins, false);
        for (var i = 0; i < 15; i++)
        {
            _hub.updatePlayerDisplacement(0.5f);
            _host.Loop.Frame(1f / 60f);
        }
        return _shown;
    }
}
