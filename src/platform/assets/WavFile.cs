/*
 * Decodes a WAV file into interleaved floats. Load opens a file and hands it to Read, which checks
 * the RIFF header and walks the chunks in order: fmt goes through Validate, other chunks through
 * Skip, and the first data chunk ends the walk in ReadData, which decodes block by block with
 * Decode. The fmt chunk must come before data, because its values decide how the bytes are read.
 * ReadData relies on Validate having run, and refused content throws an InvalidDataException made
 * by Broken.
 */
using System.Buffers.Binary;
using Platform.Storage;

namespace Platform.Assets;

/// <summary>
/// A decoded RIFF/WAVE file: PCM 8/16/24-bit or IEEE float 32, samples interleaved and scaled to -1..1.
/// </summary>
public sealed class WavFile
{
    /// <summary>
    /// Extensible is not a sample format itself: Read replaces it with the tag found in the
    /// sub-format, so Validate and Decode deal with the other two.
    /// </summary>
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;
    private const int MaxChannels = 8, MinSampleRate = 1000, MaxSampleRate = 384_000;

    // Large enough to keep the read loop cheap, small enough for the stack.
    private const int ChunkBufferSize = 4096;

    public int SampleRate { get; }
    public int Channels { get; }
    public int BitsPerSample { get; }

    /// <summary>Interleaved samples, one per channel per frame, in -1..1.</summary>
    public float[] Samples { get; }

    /// <summary>
    /// Whole frames divided by the rate: 88,200 samples in 2 channels at 44,100 Hz are 44,100
    /// frames, or 1 second. The integer division loses nothing, as ReadData accepts whole frames
    /// only; the cast keeps fractions of a second.
    /// </summary>
    public double LengthSeconds => Channels == 0 ? 0 : (double)(Samples.Length / Channels) / SampleRate;

    private WavFile(int sampleRate, int channels, int bitsPerSample, float[] samples)
    {
        SampleRate = sampleRate;
        Channels = channels;
        BitsPerSample = bitsPerSample;
        Samples = samples;
    }

    /// <summary>
    /// Owns the stream it opens and disposes it even when decoding fails.
    /// </summary>
    public static WavFile Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        FileStream stream;
        try
        {
            // Unbuffered: the decoder reads in its own stack-sized blocks.
            stream = SafeFile.OpenRead(path, Resources.MaxSoundBytes, "a sound");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be opened is reported with the same exception type as one with
            // bad content, so callers can handle both in one place.
            throw new InvalidDataException($"{path}: cannot open WAV file: {e.Message}", e);
        }
        using (stream)
        {
            return Read(stream, path);
        }
    }

    /// <summary>
    /// Reads forward from the stream's current position and leaves the stream open for its owner.
    /// It need not be seekable.
    /// </summary>
    public static WavFile Read(Stream stream, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(sourceName);

        Span<byte> header = stackalloc byte[12];
        // The header is "RIFF", a 4-byte length and "WAVE". The length is not consulted; the
        // chunks' own sizes guide the reading.
        if (ReadFully(stream, header) < 12)
            throw Broken(sourceName, "file is shorter than a RIFF header (truncated or empty)");
        if (!header[..4].SequenceEqual("RIFF"u8))
            throw Broken(sourceName, "not a RIFF file");
        if (!header[8..12].SequenceEqual("WAVE"u8))
            throw Broken(sourceName, "RIFF file is not of type WAVE");

        ushort format = 0;
        int channels = 0, sampleRate = 0, bits = 0, blockAlign = 0;
        bool haveFormat = false;

        // Both buffers are allocated outside the loop: stackalloc memory is released when the
        // method returns, so doing it per chunk would let a file of many chunks use up the stack.
        Span<byte> chunkHeader = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[40];
        while (true)
        {
            int got = ReadFully(stream, chunkHeader);
            // Zero bytes means the file ended cleanly between chunks, without a data chunk; 1 to 7
            // bytes means it was cut inside a header.
            if (got == 0)
                throw Broken(sourceName, haveFormat ? "no data chunk" : "no fmt chunk");
            if (got < 8)
                throw Broken(sourceName, "truncated chunk header");

            // The size is unsigned and covers the chunk's content, without this 8-byte header or
            // the pad byte.
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunkHeader[4..]);
            var id = chunkHeader[..4];

            if (id.SequenceEqual("fmt "u8))
            {
                if (haveFormat)
                    throw Broken(sourceName, "more than one fmt chunk");
                // The fields read below end at byte 16.
                if (size < 16)
                    throw Broken(sourceName, $"fmt chunk is {size} bytes, expected at least 16");
                // At most 40 bytes are kept, to fit the buffer; Skip passes over the rest and the
                // pad byte. A 50-byte chunk reads 40 and skips 10, a 17-byte one reads 17 and
                // skips 1.
                int want = (int)Math.Min(size, 40u);
                if (ReadFully(stream, fmt[..want]) < want)
                    throw Broken(sourceName, "truncated fmt chunk");
                Skip(stream, (long)size - want + (size & 1), sourceName, id);

                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                // Capped before the cast, so a huge rate stays positive and is refused by Validate
                // as too high rather than turning negative.
                sampleRate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible)
                {
                    // The sub-format tag occupies bytes 24 and 25.
                    if (want < 26)
                        throw Broken(sourceName, "extensible fmt chunk is too short to name its sub-format");
                    // The sub-format GUID starts with the plain format tag.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }
                // Runs after the extensible tag has been replaced, so that the real sample format
                // is what gets checked.
                Validate(sourceName, format, channels, sampleRate, bits, blockAlign);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                    throw Broken(sourceName, "data chunk comes before the fmt chunk");
                // Returns at once, so chunks after the first data chunk are not read.
                return ReadData(stream, sourceName, size, format, channels, sampleRate, bits, blockAlign);
            }
            else
            {
                // Chunks are padded to an even length: one of 5 bytes takes up 6. The sum is made
                // in long because the largest uint plus 1 would wrap to 0.
                Skip(stream, (long)size + (size & 1), sourceName, id);
            }
        }
    }

    /// <summary>
    /// After this returns, blockAlign lies between 1 (8-bit mono) and 32 (8 channels of float), so
    /// ReadData can divide by it, and Decode has a case for the bit depth.
    /// </summary>
    private static void Validate(string sourceName, ushort format, int channels, int sampleRate, int bits, int blockAlign)
    {
        if (format == FormatPcm)
        {
            if (bits != 8 && bits != 16 && bits != 24)
                throw Broken(sourceName, $"unsupported PCM bit depth {bits} (8, 16 or 24 are read)");
        }
        else if (format == FormatFloat)
        {
            if (bits != 32)
                throw Broken(sourceName, $"unsupported float bit depth {bits} (32 is read)");
        }
        else
        {
            throw Broken(sourceName, $"unsupported sample format 0x{format:X4} (PCM or IEEE float only)");
        }
        if (channels == 0)
            throw Broken(sourceName, "fmt chunk says zero channels");
        if (sampleRate == 0)
            throw Broken(sourceName, "fmt chunk says a sample rate of zero");
        // Beyond these no sound card plays it, and lengths computed from them overflow.
        if (channels > MaxChannels)
            throw Broken(sourceName, $"fmt chunk says {channels} channels (at most {MaxChannels} are played)");
        if (sampleRate is < MinSampleRate or > MaxSampleRate)
            throw Broken(sourceName, $"fmt chunk says a sample rate of {sampleRate} Hz ({MinSampleRate} to {MaxSampleRate} are played)");
        // One frame holds a sample per channel: 16-bit stereo gives 2 * (16 / 8) = 4 bytes.
        if (blockAlign != channels * (bits / 8))
            throw Broken(sourceName, $"block align {blockAlign} does not match {channels} channel(s) of {bits} bits");
    }

    /// <summary>
    /// Expects the stream at the first byte of the data content and values that Validate has
    /// passed.
    /// </summary>
    private static WavFile ReadData(Stream stream, string sourceName, uint size, ushort format,
        int channels, int sampleRate, int bits, int blockAlign)
    {
        if (size % (uint)blockAlign != 0)
            throw Broken(sourceName, $"data chunk of {size} bytes is not a whole number of {blockAlign}-byte frames");
        int bytesPerSample = bits / 8;
        // Counts samples, not frames: 8 bytes of 16-bit stereo are 4 samples in 2 frames.
        long count = size / bytesPerSample;
        if (count > Array.MaxLength)
            throw Broken(sourceName, $"data chunk of {size} bytes is too large");
        // Checked before the array is allocated, so a short file claiming a huge size costs no
        // memory. A stream that cannot seek is found out in the loop below instead.
        if (stream.CanSeek && stream.Length - stream.Position < size)
            throw Broken(sourceName, $"truncated: data chunk claims {size} bytes but only {stream.Length - stream.Position} remain");

        var samples = new float[count];
        // 4096 % 12 is 4, so the buffer has 4092 bytes.
        Span<byte> buffer = stackalloc byte[ChunkBufferSize - ChunkBufferSize % 12];
        int written = 0;
        long remaining = size;
        while (remaining > 0)
        {
            int want = (int)Math.Min(remaining, buffer.Length);
            int got = ReadFully(stream, buffer[..want]);
            // ReadFully comes back short only at the end of the stream. With 100 bytes remaining
            // and 60 read, the message says 40 are missing.
            if (got < want)
                throw Broken(sourceName, $"truncated: data chunk ends {remaining - got} bytes early");
            // Decode returns the index after its last sample, where the next block carries on.
            written = Decode(buffer[..got], samples, written, format, bits, sourceName);
            remaining -= got;
        }
        // An empty data chunk skips the loop and gives an empty array with a length of 0 seconds.
        return new WavFile(sampleRate, channels, bits, samples);
    }

    // The buffer length is a multiple of 12, so it never splits a sample of 1, 2, 3 or 4 bytes.
    private static int Decode(ReadOnlySpan<byte> bytes, float[] samples, int index, ushort format, int bits, string sourceName)
    {
        switch (bits)
        {
            case 8:
                // 8-bit samples are unsigned with silence at 128: 0 becomes -1, 128 becomes 0 and
                // 255 about 0.992.
                foreach (byte b in bytes)
                    samples[index++] = (b - 128) / 128f;
                break;
            case 16:
                // Signed samples are divided by the size of the negative limit, so -32768 becomes
                // exactly -1 and 32767 stays just under 1.
                for (int i = 0; i < bytes.Length; i += 2)
                    samples[index++] = BinaryPrimitives.ReadInt16LittleEndian(bytes[i..]) / 32768f;
                break;
            case 24:
                for (int i = 0; i < bytes.Length; i += 3)
                {
                    // Only the top byte is taken as signed, which carries the sign into the whole
                    // int: 00 00 80 gives -128 << 16 = -8388608, or -1, and FF FF FF gives -1
                    // before scaling.
                    int v = bytes[i] | (bytes[i + 1] << 8) | ((sbyte)bytes[i + 2] << 16);
                    samples[index++] = v / 8388608f;
                }
                break;
            case 32 when format == FormatFloat:
                for (int i = 0; i < bytes.Length; i += 4)
                {
                    float f = BinaryPrimitives.ReadSingleLittleEndian(bytes[i..]);
                    // Tested before the clamp, because Math.Clamp lets NaN through.
                    if (!float.IsFinite(f))
                        throw Broken(sourceName, $"sample {index} is not a finite number");
                    // Float files may hold values beyond full scale; they are cut to the range
                    // that Samples promises.
                    samples[index++] = Math.Clamp(f, -1f, 1f);
                }
                break;
        }
        return index;
    }

    /// <summary>
    /// Moves past count bytes, by seeking where possible and otherwise by reading and discarding.
    /// The chunk id is used for the error message.
    /// </summary>
    private static void Skip(Stream stream, long count, string sourceName, ReadOnlySpan<byte> chunk)
    {
        if (count == 0)
            return;
        if (stream.CanSeek)
        {
            // Seeking past the end of a file raises no error by itself, so the remaining length is
            // compared first.
            if (stream.Length - stream.Position < count)
                throw Broken(sourceName, $"truncated inside the '{ChunkName(chunk)}' chunk");
            stream.Seek(count, SeekOrigin.Current);
            return;
        }
        Span<byte> scratch = stackalloc byte[512];
        long left = count;
        while (left > 0)
        {
            int got = stream.Read(scratch[..(int)Math.Min(left, scratch.Length)]);
            if (got == 0)
                throw Broken(sourceName, $"truncated inside the '{ChunkName(chunk)}' chunk");
            left -= got;
        }
    }

    /// <summary>
    /// Stream.Read may return fewer bytes than asked for before the end, so this repeats until the
    /// buffer is full or a read gives 0. Callers compare the result with the length they wanted to
    /// detect truncation.
    /// </summary>
    private static int ReadFully(Stream stream, Span<byte> buffer)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int got = stream.Read(buffer[total..]);
            if (got == 0)
                break;
            total += got;
        }
        return total;
    }

    private static string ChunkName(ReadOnlySpan<byte> id)
    {
        Span<char> chars = stackalloc char[4];
        // Bytes outside printable ASCII become '?', so a damaged id cannot put control characters
        // into a message: 4C 49 00 54 shows as "LI?T".
        for (int i = 0; i < 4; i++)
            chars[i] = id[i] is >= 0x20 and < 0x7F ? (char)id[i] : '?';
        return new string(chars);
    }

    /// <summary>
    /// Returns the exception for the caller to throw, so the compiler sees that control ends there.
    /// </summary>
    private static InvalidDataException Broken(string sourceName, string problem) =>
        new($"{sourceName}: cannot read WAV: {problem}");
}
