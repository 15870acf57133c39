/*
 * Builds all meshes and clips up front, printing how long each set takes, then turns them into
 * files in one output folder. The local function Sheet reads the shared meshes and cell, so both
 * must be set before its first call. Models go into two sheets, the kinds from two angles and the
 * remaining names from one; the clips already built become the WAV files.
 */
using System.Diagnostics;
using Quillrun.Engine.Rendering;
using Quillrun.Game.Content;
using Quillrun.Game.Content.Models;
using Quillrun.Game.Content.Sound;
using Quillrun.Tools.ContentPreview;

// Renders every model into contact sheets and writes every clip as a WAV, so they can be looked at and
// listened to before the game's renderer and mixer exist. Usage: ContentPreview [output folder]
var output = args.Length > 0 ? args[0] : Path.GetTempPath();
Directory.CreateDirectory(output);

var clock = Stopwatch.StartNew();
var meshes = ModelLibrary.BuildAll();
var modelMs = clock.Elapsed.TotalMilliseconds;
clock.Restart();
var clips = SoundLibrary.BuildAll();
var soundMs = clock.Elapsed.TotalMilliseconds;
Console.WriteLine($"models: {meshes.Count} in {modelMs:F1} ms ({meshes.Values.Sum(m => m.Vertices.Length)} vertices, max {meshes.Values.Max(m => m.Vertices.Length)} in one)");
Console.WriteLine($"clips: {clips.Count} in {soundMs:F1} ms ({clips.Values.Sum(c => c.Length):F1} s of sound)");
// Builds each clip again by itself and drops the result: only the time matters here, and clips
// over 20 ms are named.
var serial = Stopwatch.StartNew();
foreach (var name in SoundLibrary.Names)
{
    var one = Stopwatch.StartNew();
    SoundLibrary.Build(name);
    if (one.Elapsed.TotalMilliseconds > 20)
        Console.WriteLine($"  {name}: {one.Elapsed.TotalMilliseconds:F1} ms");
}
Console.WriteLine($"clips one after another: {serial.Elapsed.TotalMilliseconds:F1} ms");

const int cell = 192;
Sheet(Path.Combine(output, "models.png"), [.. ModelLibrary.KindNames], [(-35f, 12f), (90f, 0f)]);
Sheet(Path.Combine(output, "props.png"), [.. ModelLibrary.Names.Except(ModelLibrary.KindNames)], [(-35f, 15f)]);

foreach (var (name, clip) in clips)
    WavFile.Write(Path.Combine(output, "quillrun-" + name.Replace(' ', '-') + ".wav"), clip);
Console.WriteLine($"wrote {output}models.png, props.png and {clips.Count} WAV files");

void Sheet(string path, string[] names, (float Yaw, float Pitch)[] views)
{
    var columns = Math.Min(names.Length, 5);
    // Rounds up, so 7 names in 5 columns take 2 rows, and two views make 4. An empty names array
    // would divide by zero.
    var rowsPerView = (names.Length + columns - 1) / columns;
    var sheet = new Texture("sheet", columns * cell, rowsPerView * views.Length * cell);
    for (var i = 0; i < sheet.Pixels.Length; i += 4)
    {
        sheet.Pixels[i] = 226;
        sheet.Pixels[i + 1] = 240;
        sheet.Pixels[i + 2] = 226;
        sheet.Pixels[i + 3] = 255;
    }
    for (var v = 0; v < views.Length; v++)
    {
        for (var n = 0; n < names.Length; n++)
        {
            var picture = ModelSnapshot.Render(meshes[names[n]], cell, cell, views[v].Yaw, views[v].Pitch);
            var ox = n % columns * cell;
            // Views stack downwards: with 2 rows per view, n = 6 in view 1 lands at x 192, y 576.
            var oy = (v * rowsPerView + n / columns) * cell;
            for (var y = 0; y < cell; y++)
                for (var x = 0; x < cell; x++)
                {
                    var c = picture.GetPixel(x, y);
                    // Blends by the picture's alpha towards an opaque colour, so soft edges mix
                    // with the background and the sheet stays opaque.
                    if (c.A > 0)
                        sheet.SetPixel(ox + x, oy + y, Color.Lerp(sheet.GetPixel(ox + x, oy + y), c.WithAlpha(1f), c.A));
                }
        }
    }
    PngFile.Write(path, sheet);
}
