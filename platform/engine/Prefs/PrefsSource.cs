namespace Quiver.Engine;

/// <summary>Which file a preference store's values were read from.</summary>
public enum PrefsSource { None, Main, Backup }
