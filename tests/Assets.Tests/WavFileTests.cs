/*
 * Feeds hand-built RIFF files to WavFile and compares the decoded header fields and samples, or
 * the message of the exception, with what is expected. Riff assembles the bytes: Fmt and Data make
 * chunks through Chunk, and Wave joins chunks behind the file header. Decodable and Broken supply
 * the cases, and their theories read each file twice, once from a seekable MemoryStream and once
 * from ForwardOnlyStream. The last test covers WavFile.Load with real files in a temporary folder.
 */
using System.Buffers.Binary;
using System.Text;
using Platform.Assets;

namespace Assets.Tests;

public class WavFileTests
{
    /// <summary>Builds RIFF files byte by byte, so each case says exactly what is in it.</summary>
    private static class Riff
    {
        /// <summary>
        /// The block align is worked out from channels and bits unless given: 2 channels of 16 bits
        /// make 4 bytes. Bit depths that do not fill whole bytes need it given, since 1 * 12 / 8
        /// rounds down to 1. Extra bytes follow the 16 standard ones and lengthen the chunk.
        /// </summary>
        public static byte[] Fmt(ushort format, int channels, int rate, int bits, int? blockAlign = null, byte[]? extra = null)
        {
            var body = new byte[16 + (extra?.Length ?? 0)];
            BinaryPrimitives.WriteUInt16LittleEndian(body, format);
            BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(2), (ushort)channels);
            BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(4), rate);
            int align = blockAlign ?? channels * bits / 8;
            BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(8), rate * align);
            BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(12), (ushort)align);
            BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(14), (ushort)bits);
            extra?.CopyTo(body, 16);
            return Chunk("fmt ", body);
        }

        public static byte[] Extensible(ushort subFormat, int channels, int rate, int bits)
        {
            // The extension is a 2-byte size followed by the 22 bytes it counts: valid bits at 2,
            // channel mask at 4 and the sub-format GUID at 8. The mask and the rest of the GUID
            // stay zero, so a reader is given only the GUID's first two bytes to go by.
            var extra = new byte[24];
            BinaryPrimitives.WriteUInt16LittleEndian(extra, 22);                  // cbSize
            BinaryPrimitives.WriteUInt16LittleEndian(extra.AsSpan(2), (ushort)bits);
            BinaryPrimitives.WriteUInt16LittleEndian(extra.AsSpan(8), subFormat); // GUID's first bytes
            return Fmt(0xFFFE, channels, rate, bits, extra: extra);
        }

        public static byte[] Chunk(string id, byte[] body, uint? claimedSize = null)
        {
            // RIFF chunks start at even offsets, so an odd body gets one zero byte that the size
            // field leaves out. A 3-byte body takes 8 + 3 + 1 = 12 bytes while its size says 3.
            var chunk = new byte[8 + body.Length + (body.Length & 1)];
            Encoding.ASCII.GetBytes(id).CopyTo(chunk, 0);
            // A claimed size changes only this field, not the bytes that follow, which is how a
            // chunk that runs past the end of the file is made.
            BinaryPrimitives.WriteUInt32LittleEndian(chunk.AsSpan(4), claimedSize ?? (uint)body.Length);
            body.CopyTo(chunk, 8);
            return chunk;
        }

        public static byte[] Data(params byte[] bytes) => Chunk("data", bytes);

        public static byte[] Wave(params byte[][] chunks)
        {
            var body = chunks.SelectMany(c => c).ToArray();
            var file = new byte[12 + body.Length];
            Encoding.ASCII.GetBytes("RIFF").CopyTo(file, 0);
            // The RIFF size leaves out its own 8-byte header but counts the "WAVE" tag, hence 4
            // plus the chunks.
            BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), 4 + body.Length);
            Encoding.ASCII.GetBytes("WAVE").CopyTo(file, 8);
            body.CopyTo(file, 12);
            return file;
        }

        /// <summary>
        /// BitConverter uses the host's byte order, so the samples match WAV's little-endian layout
        /// on a little-endian machine.
        /// </summary>
        public static byte[] Int16(params short[] values) =>
            values.SelectMany(v => BitConverter.GetBytes(v)).ToArray();

        public static byte[] Float32(params float[] values) =>
            values.SelectMany(v => BitConverter.GetBytes(v)).ToArray();
    }

    /// <summary>A stream that can only be read forward, as from a network or an archive.</summary>
    private sealed class ForwardOnlyStream(byte[] bytes) : Stream
    {
        private readonly MemoryStream inner = new(bytes);
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        /// <summary>
        /// Length, Position and Seek throw, so a reader that relies on any of them without checking
        /// CanSeek fails the test.
        /// </summary>
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        /// <summary>
        /// Handing out at most 7 bytes a call forces the reader to loop: the 12-byte RIFF header
        /// alone takes two reads. Code that takes a short read for the end of the file would fail
        /// here.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, Math.Min(count, 7));
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// Integer samples are expected as value / 2^(bits - 1), with 8-bit ones first shifted down by
    /// 128: 64 becomes -64 / 128 = -0.5. In 24-bit data the bytes 00 00 40 are 0x400000, or 4194304
    /// / 8388608 = 0.5. Stereo samples stay interleaved, left then right.
    /// </summary>
    public static TheoryData<string, byte[], int, int, int, float[]> Decodable => new()
    {
        {
            "16-bit mono",
            Riff.Wave(Riff.Fmt(1, 1, 44100, 16), Riff.Data(Riff.Int16(0, 16384, -32768, 32767))),
            44100, 1, 16, [0f, 0.5f, -1f, 32767 / 32768f]
        },
        {
            "8-bit unsigned",
            Riff.Wave(Riff.Fmt(1, 1, 22050, 8), Riff.Data(128, 255, 0, 64)),
            22050, 1, 8, [0f, 127 / 128f, -1f, -0.5f]
        },
        {
            "24-bit stereo",
            Riff.Wave(Riff.Fmt(1, 2, 48000, 24), Riff.Data(0x00, 0x00, 0x40, 0x00, 0x00, 0x80, 0xFF, 0xFF, 0xFF, 0x00, 0x00, 0x00)),
            48000, 2, 24, [0.5f, -1f, -1 / 8388608f, 0f]
        },
        {
            "float 32, clamped to -1..1",
            Riff.Wave(Riff.Fmt(3, 1, 44100, 32), Riff.Data(Riff.Float32(0.25f, -0.75f, 1.5f))),
            44100, 1, 32, [0.25f, -0.75f, 1f]
        },
        {
            "extensible header naming PCM",
            Riff.Wave(Riff.Extensible(1, 1, 44100, 16), Riff.Data(Riff.Int16(-16384))),
            44100, 1, 16, [-0.5f]
        },
        {
            "unknown chunks before and after fmt, one of odd size with its pad byte",
            Riff.Wave(Riff.Chunk("JUNK", [1, 2, 3]), Riff.Fmt(1, 1, 8000, 16), Riff.Chunk("LIST", new byte[10]),
                Riff.Data(Riff.Int16(8192)), Riff.Chunk("id3 ", new byte[5])),
            8000, 1, 16, [0.25f]
        },
        {
            "empty data chunk",
            Riff.Wave(Riff.Fmt(1, 1, 44100, 16), Riff.Data()),
            44100, 1, 16, []
        },
    };

    [Theory]
    [MemberData(nameof(Decodable))]
    public void Decodes_the_formats_it_supports(string because, byte[] file, int rate, int channels, int bits, float[] samples)
    {
        foreach (var stream in new Stream[] { new MemoryStream(file), new ForwardOnlyStream(file) })
        {
            var wav = WavFile.Read(stream, "test.wav");
            Assert.Equal(rate, wav.SampleRate);
            Assert.Equal(channels, wav.Channels);
            Assert.Equal(bits, wav.BitsPerSample);
            // Exact comparison works because the divisors are powers of two, so these fractions
            // have no rounding error as floats.
            Assert.True(samples.SequenceEqual(wav.Samples), $"{because}: got [{string.Join(", ", wav.Samples)}]");
            // Samples are divided by channels first to get frames: 4 stereo samples at 48000 Hz
            // are 2 frames, or 2 / 48000 s. An empty data chunk gives a length of zero.
            Assert.Equal(samples.Length / channels / (double)rate, wav.LengthSeconds, 12);
        }
    }

    public static TheoryData<string, byte[], string> Broken
    {
        get
        {
            // Most of a broken file is valid, so that the intended fault is the one reported. The
            // shared fmt chunk describes 16-bit mono, and the good file holds 10 bytes of samples,
            // so cutting 4 off leaves a data chunk that claims more than is there.
            var pcm16 = Riff.Fmt(1, 1, 44100, 16);
            var good = Riff.Wave(pcm16, Riff.Data(Riff.Int16(1, 2, 3, 4, 5)));
            return new()
            {
                { "empty", [], "shorter than a RIFF header" },
                { "truncated header", good[..10], "shorter than a RIFF header" },
                { "not RIFF", Encoding.ASCII.GetBytes("ID3\u0004 this is an mp3, honestly"), "not a RIFF file" },
                { "RIFF but not WAVE", [.. "RIFF"u8, 4, 0, 0, 0, .. "AVI "u8], "not of type WAVE" },
                { "no chunks at all", Riff.Wave(), "no fmt chunk" },
                { "only an unknown chunk", Riff.Wave(Riff.Chunk("LIST", new byte[4])), "no fmt chunk" },
                { "fmt but no data", Riff.Wave(pcm16), "no data chunk" },
                { "data before fmt", Riff.Wave(Riff.Data(Riff.Int16(1)), pcm16), "before the fmt chunk" },
                { "truncated data", good[..^4], "truncated" },
                { "data size beyond the file", Riff.Wave(pcm16, Riff.Chunk("data", Riff.Int16(1, 2), claimedSize: 1000)), "truncated" },
                { "truncated inside fmt", Riff.Wave(pcm16)[..24], "truncated fmt chunk" },
                { "unknown chunk runs past the end", Riff.Wave(Riff.Chunk("LIST", new byte[4], claimedSize: 0xFFFFFFFF)), "truncated inside the 'LIST' chunk" },
                { "fmt too short", Riff.Wave(Riff.Chunk("fmt ", new byte[8]), Riff.Data()), "at least 16" },
                { "ADPCM", Riff.Wave(Riff.Fmt(2, 1, 44100, 4, blockAlign: 1), Riff.Data(0)), "unsupported sample format 0x0002" },
                { "12-bit PCM", Riff.Wave(Riff.Fmt(1, 1, 44100, 12, blockAlign: 2), Riff.Data(0, 0)), "unsupported PCM bit depth 12" },
                { "64-bit float", Riff.Wave(Riff.Fmt(3, 1, 44100, 64), Riff.Data(new byte[8])), "unsupported float bit depth 64" },
                { "extensible naming a-law", Riff.Wave(Riff.Extensible(6, 1, 8000, 8), Riff.Data(0)), "unsupported sample format 0x0006" },
                { "zero channels", Riff.Wave(Riff.Fmt(1, 0, 44100, 16, blockAlign: 0), Riff.Data()), "zero channels" },
                { "zero sample rate", Riff.Wave(Riff.Fmt(1, 1, 0, 16), Riff.Data()), "sample rate of zero" },
                { "sample rate past any sound card", Riff.Wave(Riff.Fmt(1, 1, int.MaxValue, 16), Riff.Data()), "sample rate of 2147483647 Hz" },
                { "sample rate of one", Riff.Wave(Riff.Fmt(1, 1, 1, 16), Riff.Data()), "sample rate of 1 Hz" },
                { "more channels than speakers", Riff.Wave(Riff.Fmt(1, 300, 44100, 8, blockAlign: 300), Riff.Data()), "300 channels" },
                { "block align wrong", Riff.Wave(Riff.Fmt(1, 2, 44100, 16, blockAlign: 2), Riff.Data()), "block align 2" },
                { "partial frame", Riff.Wave(Riff.Fmt(1, 2, 44100, 16), Riff.Data(Riff.Int16(1, 2, 3))), "whole number of 4-byte frames" },
                { "NaN sample", Riff.Wave(Riff.Fmt(3, 1, 44100, 32), Riff.Data(Riff.Float32(0, float.NaN))), "sample 1 is not a finite number" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Refuses_broken_files_with_a_message_naming_the_source(string because, byte[] file, string problem)
    {
        // ForwardOnlyStream cannot tell its length, so truncation has to be noticed when the bytes
        // run out, and with the same wording as for a seekable stream.
        foreach (var stream in new Stream[] { new MemoryStream(file), new ForwardOnlyStream(file) })
        {
            // Assert.Throws accepts this exact exception type only, so an EndOfStreamException
            // escaping from a read would fail the case.
            var e = Assert.Throws<InvalidDataException>(() => WavFile.Read(stream, "sounds/test.wav"));
            Assert.StartsWith("sounds/test.wav: ", e.Message);
            Assert.True(e.Message.Contains(problem, StringComparison.Ordinal), $"{because}: \"{e.Message}\" does not say \"{problem}\"");
        }
    }

    [Fact]
    public void Load_reads_a_file_and_names_a_missing_one()
    {
        string dir = Path.Combine(Path.GetTempPath(), "wavfile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "tone.wav");
            File.WriteAllBytes(path, Riff.Wave(Riff.Fmt(1, 1, 44100, 16), Riff.Data(Riff.Int16(16384, -16384))));
            Assert.Equal([0.5f, -0.5f], WavFile.Load(path).Samples);

            string missing = Path.Combine(dir, "nope.wav");
            // A missing file must surface as InvalidDataException with the path in its message,
            // not as the FileNotFoundException that opening it would raise.
            var e = Assert.Throws<InvalidDataException>(() => WavFile.Load(missing));
            Assert.Contains(missing, e.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
