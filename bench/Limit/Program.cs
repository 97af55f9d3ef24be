// The limit program: draws a frame that the client wrote with --draw-list (the same quads, in the
// same order, from the same textures, in a window of the same size) as plainly as Raylib-cs
// allows, and prints the median time between frame starts. With --atlas the textures are first
// copied into one atlas, so the whole frame draws from a single texture.
//   Kelvora.Limit DRAW_LIST_FOLDER [--atlas] [--frames N] [--warm-up N] [--screenshot FILE.png]
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

string? folder = null, screenshot = null;
bool atlas = false;
int frames = 600, warmUp = 120;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--atlas": atlas = true; break;
        case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--warm-up": warmUp = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--screenshot": screenshot = args[++i]; break;
        default: folder = args[i]; break;
    }
}
if (folder == null)
{
    Console.Error.WriteLine("usage: Kelvora.Limit DRAW_LIST_FOLDER [--atlas] [--frames N] [--warm-up N] [--screenshot FILE.png]");
    return 2;
}

var list = DrawList.Read(folder);
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(list.Width, list.Height, "limit");
Raylib.SetTargetFPS(0);
var quads = list.Quads;
var textures = atlas ? Atlas.Load(folder, list, out quads) : list.Textures.Select(t => Load(Path.Combine(folder, t.File), t.Bilinear)).ToArray();

var times = new double[frames];
long last = Stopwatch.GetTimestamp();
for (int frame = -warmUp; frame < frames; frame++)
{
    Raylib.BeginDrawing();
    DrawFrame();
    Raylib.EndDrawing();
    long now = Stopwatch.GetTimestamp();
    if (frame >= 0) times[frame] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
    last = now;
}
if (screenshot != null)
{
    // One more frame, read back before it is presented, to compare with the game's screenshot.
    Raylib.BeginDrawing();
    DrawFrame();
    Rlgl.DrawRenderBatchActive();
    var image = Raylib.LoadImageFromScreen();
    Raylib.EndDrawing();
    Raylib.ExportImage(image, screenshot);
    Raylib.UnloadImage(image);
}
Raylib.CloseWindow();
Array.Sort(times);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median_frame_ms\t{times[frames / 2]:0.####}\tquads\t{quads.Length}\ttextures\t{textures.Length}"));
return 0;

void DrawFrame()
{
    Raylib.ClearBackground(Color.Black);
    foreach (var q in quads)
    {
        if (q.Texture < 0) Raylib.DrawRectangleRec(q.Screen, q.Tint);
        else Raylib.DrawTexturePro(textures[q.Texture], q.Source, q.Screen, Vector2.Zero, 0, q.Tint);
    }
}

static Texture2D Load(string path, bool bilinear)
{
    var texture = Raylib.LoadTexture(path);
    if (texture.Id == 0) throw new IOException($"'{path}' could not be loaded");
    Raylib.SetTextureFilter(texture, bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
    Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
    return texture;
}

/// <summary>One quad: a source rectangle of a texture (-1: a plain colour) onto a screen rectangle.</summary>
internal readonly record struct Quad(int Texture, Rectangle Source, Rectangle Screen, Color Tint);

internal sealed record TextureFile(string File, bool Bilinear);

/// <summary>The frame the client wrote: window size, textures and quads (see the client's --draw-list).</summary>
internal sealed record DrawList(int Width, int Height, TextureFile[] Textures, Quad[] Quads)
{
    public static DrawList Read(string folder)
    {
        int width = 0, height = 0;
        var textures = new SortedDictionary<int, TextureFile>();
        var quads = new List<Quad>();
        foreach (string line in File.ReadLines(Path.Combine(folder, "draws.tsv")))
        {
            var f = line.Split('\t');
            float F(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
            switch (f[0])
            {
                case "window": (width, height) = (int.Parse(f[1], CultureInfo.InvariantCulture), int.Parse(f[2], CultureInfo.InvariantCulture)); break;
                case "texture": textures[int.Parse(f[1], CultureInfo.InvariantCulture)] = new TextureFile(f[2], f[3] == "bilinear"); break;
                case "quad":
                    // Corners top left, bottom left, bottom right, top right; the game's quads are upright rectangles.
                    float x0 = F(6), y0 = F(7), x1 = F(10), y1 = F(11);
                    var source = new Rectangle(F(2), F(3), F(4) - F(2), F(5) - F(3));
                    var tint = new Color(byte.Parse(f[14]), byte.Parse(f[15]), byte.Parse(f[16]), byte.Parse(f[17]));
                    quads.Add(new Quad(int.Parse(f[1], CultureInfo.InvariantCulture), source, new Rectangle(x0, y0, x1 - x0, y1 - y0), tint));
                    break;
            }
        }
        if (textures.Keys.Where((k, i) => k != i).Any()) throw new InvalidDataException("the draw list's textures are not numbered 0, 1, 2, ...");
        return new DrawList(width, height, textures.Values.ToArray(), quads.ToArray());
    }
}

/// <summary>Every texture of the list copied into one atlas image, two pixels apart, in rows by height.</summary>
internal static class Atlas
{
    private const int Padding = 2;
    private const int AtlasWidth = 2048;

    public static Texture2D[] Load(string folder, DrawList list, out Quad[] quads)
    {
        var images = list.Textures.Select(t => Raylib.LoadImage(Path.Combine(folder, t.File))).ToArray();
        var place = new Vector2[images.Length];
        int x = Padding, y = Padding, rowHeight = 0;
        foreach (int i in Enumerable.Range(0, images.Length).OrderByDescending(i => images[i].Height))
        {
            if (x + images[i].Width + Padding > AtlasWidth) (x, y, rowHeight) = (Padding, y + rowHeight + Padding, 0);
            place[i] = new Vector2(x, y);
            x += images[i].Width + Padding;
            rowHeight = Math.Max(rowHeight, images[i].Height);
        }
        var atlas = Raylib.GenImageColor(AtlasWidth, y + rowHeight + Padding, Color.Blank);
        for (int i = 0; i < images.Length; i++)
        {
            var whole = new Rectangle(0, 0, images[i].Width, images[i].Height);
            Raylib.ImageDraw(ref atlas, images[i], whole, new Rectangle(place[i].X, place[i].Y, whole.Width, whole.Height), Color.White);
            Raylib.UnloadImage(images[i]);
        }
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(texture, list.Textures.Any(t => t.Bilinear) ? TextureFilter.Bilinear : TextureFilter.Point);
        quads = list.Quads.Select(q => q.Texture < 0 ? q
            : q with { Texture = 0, Source = q.Source with { X = q.Source.X + place[q.Texture].X, Y = q.Source.Y + place[q.Texture].Y } }).ToArray();
        return [texture];
    }
}
