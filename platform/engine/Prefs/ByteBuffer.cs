using System.Buffers;

namespace Quiver.Engine;

/// <summary>
/// A growable byte buffer that is written again and again: <see cref="Clear"/> keeps its
/// array, so a save of the same size as the last allocates nothing.
/// </summary>
public sealed class ByteBuffer : IBufferWriter<byte>
{
    private byte[] _data;

    public ByteBuffer(int capacity = 4096) => _data = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }
    public ReadOnlySpan<byte> Written => _data.AsSpan(0, Length);
    internal byte[] Array => _data;

    public void Clear() => Length = 0;

    public void Advance(int count) => Length += count;

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return _data.AsMemory(Length);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return _data.AsSpan(Length);
    }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_data.AsSpan(Length));
        Length += bytes.Length;
    }

    /// <summary>Makes this a copy of <paramref name="bytes"/>.</summary>
    public void CopyFrom(ReadOnlySpan<byte> bytes)
    {
        Length = 0;
        Write(bytes);
    }

    private void Ensure(int sizeHint)
    {
        int need = Length + Math.Max(1, sizeHint);
        if (need <= _data.Length) return;
        System.Array.Resize(ref _data, Math.Max(need, _data.Length * 2));
    }
}
