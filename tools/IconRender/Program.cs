/*
 * Rasterises the SVG once per size into PNG bytes held in memory, then writes those same bytes as
 * loose files, an ICO and an ICNS, so the picture is drawn only in the first loop. The `pngs`
 * dictionary links the stages: a size listed for either container must also be in `sizes`, or its
 * lookup throws. Bad arguments return 2 and an unreadable source returns 1, both before anything
 * is written.
 */
using SkiaSharp;
using Svg.Skia;

// iconrender SOURCE.svg OUT_DIR: OUT_DIR/png/SIZE.png for each size, OUT_DIR/whatfate.ico and
// OUT_DIR/whatfate.icns, all from the one picture.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: iconrender SOURCE.svg OUT_DIR");
    return 2;
}
string source = args[0], outDir = args[1];
int[] sizes = [16, 24, 32, 48, 64, 128, 256, 512, 1024];
var pngs = new Dictionary<int, byte[]>();
using (var svg = new SKSvg())
{
    if (svg.Load(source) is not { } picture)
    {
        Console.Error.WriteLine($"iconrender: cannot read {source}");
        return 1;
    }
    foreach (int size in sizes)
    {
        using var bitmap = new SKBitmap(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            // The longer side decides the scale, so proportions hold: a 512 by 256 picture at size
            // 64 scales by 0.125 to 64 by 32, and the rest stays transparent.
            float scale = size / Math.Max(picture.CullRect.Width, picture.CullRect.Height);
            canvas.Scale(scale);
            canvas.DrawPicture(picture);
        }
        using SKData data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        pngs[size] = data.ToArray();
    }
}
Directory.CreateDirectory(Path.Combine(outDir, "png"));
foreach ((int size, byte[] png) in pngs)
{
    File.WriteAllBytes(Path.Combine(outDir, "png", $"{size}.png"), png);
}

// ICO: a directory of PNG images (Windows Vista and later read PNG entries).
int[] icoSizes = [16, 24, 32, 48, 64, 128, 256];
using (var ico = new BinaryWriter(File.Create(Path.Combine(outDir, "whatfate.ico"))))
{
    ico.Write((ushort)0);
    ico.Write((ushort)1);
    ico.Write((ushort)icoSizes.Length);
    // Image data starts after the 6-byte header and the 16-byte entries: with seven sizes, at 6 +
    // 112 = 118.
    int offset = 6 + 16 * icoSizes.Length;
    foreach (int size in icoSizes)
    {
        // A byte cannot hold 256, so the format writes it as 0.
        ico.Write((byte)(size >= 256 ? 0 : size));
        ico.Write((byte)(size >= 256 ? 0 : size));
        ico.Write((byte)0);
        ico.Write((byte)0);
        ico.Write((ushort)1);
        ico.Write((ushort)32);
        ico.Write(pngs[size].Length);
        ico.Write(offset);
        offset += pngs[size].Length;
    }
    // Same order as the directory, since the offsets were summed that way.
    foreach (int size in icoSizes)
    {
        ico.Write(pngs[size]);
    }
}

// ICNS: big-endian chunks of PNG data, one per type.
(string Type, int Size)[] icnsTypes = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];
using (var icns = new MemoryStream())
{
    foreach ((string type, int size) in icnsTypes)
    {
        icns.Write(System.Text.Encoding.ASCII.GetBytes(type));
        // The length counts the chunk's own 8-byte header.
        icns.Write(BigEndian(8 + pngs[size].Length));
        icns.Write(pngs[size]);
    }
    using var file = File.Create(Path.Combine(outDir, "whatfate.icns"));
    file.Write("icns"u8);
    file.Write(BigEndian(8 + (int)icns.Length));
    icns.WriteTo(file);
}
Console.WriteLine($"icons written to {outDir}");
return 0;

static byte[] BigEndian(int v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];
