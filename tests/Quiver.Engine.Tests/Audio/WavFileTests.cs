/*
 * Encodes one sample under test and one zero sample, then reads the header and the first sample
 * back at fixed byte offsets.
 */
using System.Buffers.Binary;

namespace Quiver.Engine.Tests.Audio;

public class WavFileTests
{
    /// <summary>
    /// Full scale is 32767 in both directions, so -1 gives -32767 and not -32768.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(3f, 32767)]          // clipped, not wrapped
    [InlineData(float.NaN, 0)]       // a broken sample is silence
    public void Samples_become_16_bit_pcm_after_a_44_byte_header(float sample, short expected)
    {
        var b = WavFile.Encode(new[] { sample, 0f }, 22050);
        // Two samples of two bytes make 4 data bytes, which the size field at offset 40 must
        // repeat.
        Assert.Equal(44 + 4, b.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
        Assert.Equal(4, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
        Assert.Equal(expected, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44)));
    }
}
