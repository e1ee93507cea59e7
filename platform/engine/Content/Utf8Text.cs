using System.Buffers;
using System.Text;
using System.Text.Unicode;

namespace Quiver.Engine;

/// <summary>
/// Checks file bytes before a JSON reader sees them. The reader only notices a byte that is not
/// UTF-8 when a string holding it is read, long after the file was taken as good, and then it
/// throws from wherever that string is asked for.
/// </summary>
public static class Utf8Text
{
    /// <summary>The bytes after a UTF-8 byte order mark, which some editors put at the start.</summary>
    public static ReadOnlyMemory<byte> WithoutBom(ReadOnlyMemory<byte> bytes) =>
        bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;

    /// <summary>The offset of the first byte that is not part of UTF-8 text, or -1 when all of it is.</summary>
    public static int FirstBadByte(ReadOnlySpan<byte> bytes)
    {
        if (Utf8.IsValid(bytes)) return -1;
        int i = 0;
        while (i < bytes.Length)
        {
            if (Rune.DecodeFromUtf8(bytes[i..], out _, out int used) != OperationStatus.Done) return i;
            i += used;
        }
        return -1;
    }

    /// <summary>The 1-based line that holds byte <paramref name="offset"/>.</summary>
    public static int LineOf(ReadOnlySpan<byte> bytes, int offset) =>
        bytes[..Math.Clamp(offset, 0, bytes.Length)].Count((byte)'\n') + 1;
}
