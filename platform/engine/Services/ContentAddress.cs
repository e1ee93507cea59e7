namespace Quiver.Engine;

/// <summary>
/// The shape an address (or a catalogue's relative URL) must have: segments of letters,
/// digits, '.', '_' and '-' joined by '/', none empty and none starting with a dot. So no
/// address can climb out of the cache folder, name a drive or a device, or hide a file.
/// </summary>
public static class ContentAddress
{
    public const int MaxLength = 200;

    private static readonly HashSet<string> DeviceNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>Null when the address is well formed; otherwise why it is not.</summary>
    public static string? Problem(string? address)
    {
        if (string.IsNullOrEmpty(address)) return "is empty";
        if (address.Length > MaxLength) return $"is longer than {MaxLength} characters";
        foreach (var segment in address.Split('/'))
        {
            if (segment.Length == 0) return "has an empty segment (a leading, trailing or double '/')";
            if (segment[0] == '.') return $"has a segment \"{segment}\" that starts with a dot";
            foreach (var c in segment)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
                    return $"has a character '{c}' outside letters, digits, '.', '_', '-' and '/'";
            var stem = segment.Split('.')[0];
            if (DeviceNames.Contains(stem)) return $"names a device (\"{segment}\")";
        }
        return null;
    }

    public static bool IsValid(string? address) => Problem(address) is null;

    /// <summary>
    /// The file for a valid address under root, or null when the address is not valid or the
    /// path would lie outside root anyway.
    /// </summary>
    public static string? PathUnder(string root, string address)
    {
        if (!IsValid(address)) return null;
        var full = Path.GetFullPath(Path.Combine(root, address.Replace('/', Path.DirectorySeparatorChar)));
        var prefix = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal) ? full : null;
    }
}
