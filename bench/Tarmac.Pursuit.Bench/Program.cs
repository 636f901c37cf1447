using System.Globalization;
using Tarmac.Engine;
using Tarmac.Game.Content;
using Tarmac.Game.Content.Ride;
using Tarmac.Game.Powerups;
using Tarmac.Game.Pursuers;
using Tarmac.Game.Screens;
using Tarmac.Game.Tooling;

// Headless soak of the chase: `dotnet run -c Release --project bench/Tarmac.Pursuit.Bench -- --seconds 1800`.
// The autopilot rides the ride scene with the patrol and the helicopters; at the end the crashes
// are printed by cause, with the helicopter's attacks and the ride's own figures.
var seconds = 1800f;
var seed = 7;
for (var i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--seconds") seconds = float.Parse(args[i + 1], CultureInfo.InvariantCulture);
    if (args[i] == "--seed") seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
}

var data = Path.Combine(Path.GetTempPath(), "tarmac-pursuit-soak-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(data);
using var host = new HeadlessHost(data);
host.Context.LogSinks.Add(new ConsoleLogSink { MinimumLevel = LogLevel.Error });
GameRandom.InitState(seed);
GameScenes.RegisterAll();
ChunkTestBedScene.WithAutopilot = true;
host.LoadScene(ChunkTestBedScene.Name);

// For comparison runs: the ride without one of its pursuers.
if (args.Contains("--no-helicopter")) GameObject.Find(HelicopterAttack.ObjectName)?.SetActive(false);
if (args.Contains("--no-patrol")) GameObject.Find(PolicePatrol.ObjectName)?.SetActive(false);

var report = AutopilotRun.Run(host, seconds);
var attack = GameObject.Find(HelicopterAttack.ObjectName)?.GetComponent<HelicopterAttack>();
var offer = GameObject.FindObjectOfType<SaveMeUIController>(includeInactive: true);
var log = CrashLog.Current;

Console.WriteLine(report.ToJson());
Console.WriteLine($"crashes by cause ({log.Total}): {log}");
Console.WriteLine($"helicopters: {attack?.Spawns ?? 0} shown, {attack?.m_heli?.RocketsFired ?? 0} rockets, {attack?.m_heli?.BombsDropped ?? 0} bombs");
Console.WriteLine($"save-me: {offer?.Offers ?? 0} offered, {offer?.Rescues ?? 0} taken");
try
{
    Directory.Delete(data, recursive: true);
}
catch (IOException)
{
}
