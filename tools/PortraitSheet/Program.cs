using SkiaSharp;
using Svg.Skia;

// portraitsheet CONTENT_DIR OUT.png: one column per expression; rows Lea talking, Lea
// listening, Steve talking, Steve listening, drawn as the mood view draws them over the street:
// the portrait's 540 x 720 rectangle standing 400 units above the screen's foot, the body below
// the chest under it, and a listener at 0.8 of the size from the feet, every colour multiplied
// by the listening grey. The last column is each portrait with its eyelids closed (a blink).
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: portraitsheet CONTENT_DIR OUT.png");
    return 2;
}
string art = Path.Combine(args[0], "art");
string[] moods = ["normal", "smile", "happy", "angry", "sad", "wut"];
string[] people = ["lea", "steve"];
const float Grey = 0.5f;
// Reference units of one cell: the width around a portrait and the screen from its top to the foot.
const float CellW = 620f, CellTop = 760f, CellH = 820f, Scale = 0.35f;
var pictures = new Dictionary<string, SKPicture>();
var svgs = new List<SKSvg>();
SKPicture Picture(string name)
{
    if (!pictures.TryGetValue(name, out SKPicture? picture))
    {
        var svg = new SKSvg();
        svgs.Add(svg);
        picture = svg.Load(Path.Combine(art, name + ".svg")) ?? throw new InvalidOperationException($"cannot read {name}.svg");
        pictures[name] = picture;
    }
    return picture;
}

int rows = people.Length * 2, cols = moods.Length + 1;
int width = (int)(cols * CellW * Scale), height = (int)(rows * CellH * Scale);
using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
using (var canvas = new SKCanvas(bitmap))
{
    canvas.Clear(SKColors.White);
    for (int row = 0; row < rows; row++)
    {
        for (int col = 0; col < cols; col++)
        {
            string who = people[row / 2];
            bool listening = row % 2 == 1;
            bool blink = col == moods.Length;
            string mood = blink ? "normal" : moods[col];
            float centreX = who == "lea" ? 0.27f * 1080f : 0.73f * 1080f;
            canvas.Save();
            canvas.Translate(col * CellW * Scale, row * CellH * Scale);
            canvas.Scale(Scale);
            canvas.ClipRect(new SKRect(0, 0, CellW, CellH));
            // The street behind, as on the screen around this portrait.
            canvas.Save();
            canvas.Translate(CellW / 2 - centreX, -CellTop);
            DrawFit(canvas, Picture("bg_street"), new SKRect(0, 0, 1080, 1920), null);
            canvas.Restore();
            float foot = 1920f - 400f - CellTop;
            float size = listening ? 0.8f : 1f;
            var rect = new SKRect(CellW / 2 - 270 * size, foot - 720 * size, CellW / 2 + 270 * size, foot);
            using SKPaint? tint = listening ? Tint(Grey) : null;
            DrawFit(canvas, Picture(who + "_base"), rect, tint);
            DrawFit(canvas, Picture($"{who}_{mood}"), rect, tint);
            // The body below the chest hangs from 6 units above the rectangle's foot, 546 high.
            var below = new SKRect(rect.Left, rect.Bottom - 6 * size, rect.Right, rect.Bottom + 540 * size);
            DrawFit(canvas, Picture(who + "_below"), below, tint);
            if (blink)
            {
                DrawFit(canvas, Picture("portrait_lids"), rect, tint);
            }
            canvas.Restore();
        }
    }
}
using (SKData data = bitmap.Encode(SKEncodedImageFormat.Png, 100))
using (FileStream file = File.Create(args[1]))
{
    data.SaveTo(file);
}
foreach (SKSvg svg in svgs)
{
    svg.Dispose();
}
Console.WriteLine($"portrait sheet written to {args[1]}");
return 0;

// Draws a picture stretched over a rectangle, as an image element fills its rectangle.
static void DrawFit(SKCanvas canvas, SKPicture picture, SKRect rect, SKPaint? paint)
{
    canvas.Save();
    canvas.Translate(rect.Left, rect.Top);
    canvas.Scale(rect.Width / picture.CullRect.Width, rect.Height / picture.CullRect.Height);
    canvas.DrawPicture(picture, paint);
    canvas.Restore();
}

// Every colour multiplied by the grey, alpha kept: the image element's tint.
static SKPaint Tint(float grey) => new()
{
    ColorFilter = SKColorFilter.CreateColorMatrix([
        grey, 0, 0, 0, 0,
        0, grey, 0, 0, 0,
        0, 0, grey, 0, 0,
        0, 0, 0, 1, 0,
    ]),
};
