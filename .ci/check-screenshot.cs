// Checks that a PNG screenshot shows a drawn frame: readable, of the expected size if given,
// and neither blank nor one colour. Usage: dotnet run check-screenshot.cs -- FILE [WIDTH HEIGHT]
using System.Buffers.Binary;
using System.IO.Compression;

if (args.Length is not (1 or 3))
{
    Console.Error.WriteLine("usage: check-screenshot FILE [WIDTH HEIGHT]");
    return 2;
}
try
{
    (int w, int h, byte[] rgb) = Png.Read(File.ReadAllBytes(args[0]));
    if (args.Length == 3 && (w != int.Parse(args[1]) || h != int.Parse(args[2])))
        return Fail($"size {w}x{h}, expected {args[1]}x{args[2]}");
    var counts = new Dictionary<int, int>();
    long sum = 0, sumSq = 0;
    for (int i = 0; i < w * h; i++)
    {
        int r = rgb[i * 3], g = rgb[i * 3 + 1], b = rgb[i * 3 + 2];
        // Keeps the top five bits of each channel, so near shades count as one colour: (255, 128,
        // 7) gives 31, 16 and 0, key 32256.
        int key = (r >> 3) << 10 | (g >> 3) << 5 | (b >> 3);
        counts[key] = counts.GetValueOrDefault(key) + 1;
        int y = (r * 299 + g * 587 + b * 114) / 1000;
        sum += y;
        sumSq += (long)y * y;
    }
    // Rounding can take the variance of a flat image just below zero. Without the Max, sd would be
    // NaN, and NaN < 8 is false, so the contrast test would pass.
    double n = (double)w * h, mean = sum / n, sd = Math.Sqrt(Math.Max(0, sumSq / n - mean * mean));
    double top = counts.Values.Max() / n;
    Console.WriteLine($"{args[0]}: {w}x{h}, {counts.Count} colours, largest colour covers {top:P1}, brightness {mean:0} ± {sd:0.0}");
    if (counts.Count < 32) return Fail($"only {counts.Count} distinct colours");
    if (top > 0.8) return Fail("one colour covers most of the frame");
    if (sd < 8) return Fail("almost no contrast");
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or FormatException or UnauthorizedAccessException)
{
    return Fail(e.Message);
}

static int Fail(string why)
{
    Console.Error.WriteLine($"screenshot check failed: {why}");
    return 1;
}

/// <summary>Just enough PNG reading for 8-bit RGB and RGBA frames.</summary>
static class Png
{
    public static (int w, int h, byte[] rgb) Read(byte[] file)
    {
        ReadOnlySpan<byte> sig = [137, 80, 78, 71, 13, 10, 26, 10];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException("not a PNG file");
        int w = 0, h = 0, channels = 0;
        var idat = new MemoryStream();
        // A chunk is length, type, data and a checksum that is stepped over: 12 bytes besides the
        // data.
        for (int p = 8; p + 8 <= file.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(p));
            string type = System.Text.Encoding.ASCII.GetString(file, p + 4, 4);
            if (len < 0 || p + 12 + len > file.Length) throw new InvalidDataException("truncated chunk " + type);
            var data = file.AsSpan(p + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced images are read");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {data[9]} not read") };
                // The pixel limit also keeps the buffer sizes below within an int: at most 320
                // million bytes for raw RGBA rows with their filter bytes.
                if (w <= 0 || h <= 0 || (long)w * h > 64_000_000) throw new InvalidDataException($"bad size {w}x{h}");
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            p += 12 + len;
        }
        if (channels == 0) throw new InvalidDataException("no header");
        // The IDAT chunks are pieces of one zlib stream, so they are joined first and the stream
        // is rewound before inflating.
        idat.Position = 0;
        int stride = w * channels;
        var raw = new byte[(stride + 1) * h];
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);
        var cur = new byte[stride];
        // Starts as zeros, which the filters expect above the first row; the buffers swap after
        // each row.
        var prev = new byte[stride];
        var rgb = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
        {
            int f = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // Decodes in place from left to right, since a must already be decoded. The cast
                // wraps at 256: 200 + 100 gives 44.
                cur[i] = (byte)(cur[i] + f switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"bad row filter {f}"),
                });
            }
            for (int x = 0; x < w; x++)
                for (int k = 0; k < 3; k++) rgb[(y * w + x) * 3 + k] = cur[x * channels + k];
            (prev, cur) = (cur, prev);
        }
        return (w, h, rgb);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and 15
    /// the estimate is 15, so c is returned.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
