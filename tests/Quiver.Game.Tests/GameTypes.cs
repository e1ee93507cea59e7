using System.Runtime.CompilerServices;
using Quiver.Engine;

namespace Quiver.Game.Tests;

/// <summary>The game's types are nameable by content in every test, as boot makes them for the game.</summary>
internal static class GameTypes
{
#pragma warning disable CA2255 // the rigs load shipped content, which names the game's types, before any game code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ContentTypes.RegisterAssembly(typeof(Quiver.Game.Flow.GameManager).Assembly);
}
