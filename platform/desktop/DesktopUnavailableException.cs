namespace Quiver.Desktop;

/// <summary>The window could not be opened (no display, no OpenGL 3.3); the message says what to do.</summary>
public sealed class DesktopUnavailableException(string message) : Exception(message);
