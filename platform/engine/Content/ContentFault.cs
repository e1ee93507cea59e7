namespace Quiver.Engine;

/// <summary>
/// One thing wrong with a content file: the file (relative to its root), the object path
/// inside it, the field (component and field name) and what is wrong. Line is 1-based and
/// only known for malformed JSON.
/// </summary>
public sealed record ContentFault(string File, string? ObjectPath, string? Field, string Message, int Line = 0)
{
    public override string ToString()
    {
        var s = new System.Text.StringBuilder(File);
        if (Line > 0) s.Append(" (line ").Append(Line).Append(')');
        s.Append(':');
        if (!string.IsNullOrEmpty(ObjectPath)) s.Append(" object '").Append(ObjectPath).Append('\'');
        if (!string.IsNullOrEmpty(Field))
        {
            if (!string.IsNullOrEmpty(ObjectPath)) s.Append(',');
            s.Append(" field '").Append(Field).Append('\'');
        }
        if (!string.IsNullOrEmpty(ObjectPath) || !string.IsNullOrEmpty(Field)) s.Append(':');
        s.Append(' ').Append(Message);
        return s.ToString();
    }

    /// <summary>Faults as an indented list, one per line, for logs and command output.</summary>
    public static string Describe(IEnumerable<ContentFault> faults) =>
        string.Join('\n', faults.Select(f => "  " + f));
}
