using System.Buffers.Binary;

namespace Tilepath.Engine;

/// <summary>Length and format read from a sound file's headers (WAV, Ogg Vorbis, MP3, QOA) without decoding it.</summary>
public readonly record struct AudioFileInfo(float Length, int Frequency, int Channels)
{
    /// <summary>Reads the file's header; false when the format is not recognised or the file is damaged.</summary>
    public static bool TryRead(string file, out AudioFileInfo info)
    {
        info = default;
        try
        {
            using var f = File.OpenRead(file);
            var ext = Path.GetExtension(file).ToLowerInvariant();
            return ext switch
            {
                ".wav" => TryReadWav(f, out info),
                ".ogg" => TryReadOgg(f, out info),
                ".mp3" => TryReadMp3(f, out info),
                ".qoa" => TryReadQoa(f, out info),
                _ => TryReadWav(f, out info) || TryReadOgg(Rewind(f), out info) || TryReadQoa(Rewind(f), out info)
                     || TryReadMp3(Rewind(f), out info),
            };
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    private static Stream Rewind(Stream s) { s.Position = 0; return s; }

    private static bool ReadExactly(Stream s, Span<byte> buf)
    {
        int got = 0;
        while (got < buf.Length)
        {
            int n = s.Read(buf[got..]);
            if (n <= 0) return false;
            got += n;
        }
        return true;
    }

    internal static bool TryReadWav(Stream s, out AudioFileInfo info)
    {
        info = default;
        Span<byte> h = stackalloc byte[12];
        if (!ReadExactly(s, h)) return false;
        if (!h[..4].SequenceEqual("RIFF"u8) || !h[8..12].SequenceEqual("WAVE"u8)) return false;
        int channels = 0, rate = 0, byteRate = 0;
        Span<byte> ch = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (ReadExactly(s, ch))
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(ch[4..]);
            long next = s.Position + size + (size & 1);
            if (ch[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || !ReadExactly(s, fmt)) return false;
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                byteRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[8..]);
            }
            else if (ch[..4].SequenceEqual("data"u8))
            {
                if (byteRate <= 0) return false;
                // A data size past the end of the file (streams written without a final size) counts what is there.
                long available = s.Length - s.Position;
                long bytes = size == 0xFFFFFFFF || size > available ? available : size;
                info = new AudioFileInfo((float)((double)bytes / byteRate), rate, channels);
                return true;
            }
            if (next > s.Length) return false;
            s.Position = next;
        }
        return false;
    }

    /// <summary>The most channels a QOA file may hold; raylib's decoder keeps state for no more.</summary>
    internal const int QoaMaxChannels = 8;

    /// <summary>Samples per channel in every QOA frame but the last.</summary>
    internal const int QoaFrameSamples = 5120;

    /// <summary>QOA: "qoaf", the samples per channel (big-endian), then frames, each a header (channels,
    /// sample rate, its samples, its size) over its channels' state and slices. The whole chain of frames
    /// is walked, not only the first: raylib's decoder sizes its buffers by the header's count and trusts
    /// each frame's, so a file cut short or with a count it does not hold crashes the process there.</summary>
    internal static bool TryReadQoa(Stream s, out AudioFileInfo info)
    {
        info = default;
        Span<byte> h = stackalloc byte[8];
        if (!ReadExactly(s, h) || !h[..4].SequenceEqual("qoaf"u8)) return false;
        uint samples = BinaryPrimitives.ReadUInt32BigEndian(h[4..]);
        // A streaming file (no sample count) is not what the game ships; it counts as unreadable.
        if (samples == 0) return false;
        int channels = 0, rate = 0;
        long counted = 0;
        while (counted < samples)
        {
            if (!ReadExactly(s, h)) return false;
            int frameChannels = h[0];
            int frameRate = h[1] << 16 | h[2] << 8 | h[3];
            int frameSamples = h[4] << 8 | h[5];
            int frameBytes = h[6] << 8 | h[7];
            if (channels == 0)
            {
                channels = frameChannels;
                rate = frameRate;
                if (channels is 0 or > QoaMaxChannels || rate <= 0) return false;
            }
            // Every frame is full but the last, with the first frame's channels and rate.
            long expected = Math.Min(QoaFrameSamples, samples - counted);
            int slices = (frameSamples + 19) / 20;
            if (frameChannels != channels || frameRate != rate || frameSamples != expected
                || frameBytes != 8 + 16 * channels + 8 * slices * channels
                || s.Position - 8 + frameBytes > s.Length)
                return false;
            s.Position += frameBytes - 8;
            counted += frameSamples;
        }
        info = new AudioFileInfo((float)((double)samples / rate), rate, channels);
        return true;
    }

    internal static bool TryReadOgg(Stream s, out AudioFileInfo info)
    {
        info = default;
        Span<byte> page = stackalloc byte[27];
        if (!ReadExactly(s, page) || !page[..4].SequenceEqual("OggS"u8)) return false;
        int segments = page[26];
        s.Position += segments;
        Span<byte> id = stackalloc byte[16];
        if (!ReadExactly(s, id) || id[0] != 1 || !id[1..7].SequenceEqual("vorbis"u8)) return false;
        int channels = id[11];
        int rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(id[12..]);
        if (rate <= 0) return false;
        // The last page's granule position is the total number of samples.
        long len = s.Length;
        int window = (int)Math.Min(len, 65536);
        var tail = new byte[window];
        s.Position = len - window;
        if (!ReadExactly(s, tail)) return false;
        for (int i = window - 27; i >= 0; i--)
        {
            if (tail[i] != 'O' || tail[i + 1] != 'g' || tail[i + 2] != 'g' || tail[i + 3] != 'S') continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(i + 6));
            if (granule < 0) continue;
            info = new AudioFileInfo((float)((double)granule / rate), rate, channels);
            return true;
        }
        return false;
    }

    private static readonly int[] Mp3Bitrates1 = { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 0 };
    private static readonly int[] Mp3Bitrates2 = { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0 };
    private static readonly int[] Mp3Rates = { 44100, 48000, 32000, 0 };

    internal static bool TryReadMp3(Stream s, out AudioFileInfo info)
    {
        info = default;
        Span<byte> h = stackalloc byte[10];
        if (!ReadExactly(s, h)) return false;
        long start = 0;
        if (h[..3].SequenceEqual("ID3"u8))
            start = 10 + ((h[6] & 0x7F) << 21 | (h[7] & 0x7F) << 14 | (h[8] & 0x7F) << 7 | (h[9] & 0x7F));
        s.Position = start;
        var buf = new byte[Math.Min(8192, Math.Max(0, s.Length - start))];
        if (buf.Length < 4 || !ReadExactly(s, buf)) return false;
        for (int i = 0; i + 4 <= buf.Length; i++)
        {
            if (buf[i] != 0xFF || (buf[i + 1] & 0xE0) != 0xE0) continue;
            int versionBits = (buf[i + 1] >> 3) & 3;     // 3 = MPEG1, 2 = MPEG2, 0 = MPEG2.5
            int layerBits = (buf[i + 1] >> 1) & 3;       // 1 = layer III
            int bitrateIndex = buf[i + 2] >> 4, rateIndex = (buf[i + 2] >> 2) & 3;
            if (versionBits == 1 || layerBits != 1 || bitrateIndex is 0 or 15 || rateIndex == 3) continue;
            int rate = Mp3Rates[rateIndex] >> (versionBits == 3 ? 0 : versionBits == 2 ? 1 : 2);
            int kbps = (versionBits == 3 ? Mp3Bitrates1 : Mp3Bitrates2)[bitrateIndex];
            int channels = (buf[i + 3] >> 6) == 3 ? 1 : 2;
            int samplesPerFrame = versionBits == 3 ? 1152 : 576;
            // A Xing/Info frame names the frame count of a variable-rate file.
            int sideInfo = versionBits == 3 ? (channels == 1 ? 17 : 32) : (channels == 1 ? 9 : 17);
            int x = i + 4 + sideInfo;
            if (x + 12 <= buf.Length && (buf.AsSpan(x, 4).SequenceEqual("Xing"u8) || buf.AsSpan(x, 4).SequenceEqual("Info"u8))
                && (buf[x + 7] & 1) != 0)
            {
                uint frames = BinaryPrimitives.ReadUInt32BigEndian(buf.AsSpan(x + 8));
                info = new AudioFileInfo((float)((double)frames * samplesPerFrame / rate), rate, channels);
                return true;
            }
            long audioBytes = s.Length - (start + i);
            info = new AudioFileInfo((float)(audioBytes * 8.0 / (kbps * 1000.0)), rate, channels);
            return true;
        }
        return false;
    }
}
