namespace Quiver.Game.Testing;

/// <summary>What the test menu is running.</summary>
public enum TestState
{
    Standard = 0,
    Record = 1,
    Autoplay = 2,
}
