using System.Runtime.CompilerServices;
using Tarmac.Game.Core;

namespace Tarmac.Game.Tests;

/// <summary>What the executable does before it makes a host, done once before any game test runs.</summary>
internal static class GameTestStartup
{
    [ModuleInitializer]
    internal static void Install() => GameLayers.Install();
}
