using System.Runtime.CompilerServices;

namespace Quiver.Desktop.Tests;

/// <summary>The game's types are nameable by content in every window test, as boot makes them for the game.</summary>
internal static class GameTypes
{
#pragma warning disable CA2255 // the galleries load shipped content, which names the game's types, before any game code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Quiver.App.Boot.RegisterGameTypes();
}
