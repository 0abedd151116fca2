using System.Globalization;
using System.Numerics;
using Zumbix.Engine;

// Zumbix.TextShot OUT.png LINES.txt: each line of LINES.txt is "pixel size<TAB>text", drawn one under
// the other, white on black, in a window just big enough; the PNG is written once every glyph is in.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Zumbix.TextShot OUT.png LINES.txt");
    return 2;
}
var lines = new List<(float size, string text)>();
foreach (var row in File.ReadAllLines(args[1]))
{
    var tab = row.IndexOf('\t', StringComparison.Ordinal);
    if (tab <= 0) continue;
    lines.Add((float.Parse(row[..tab], CultureInfo.InvariantCulture), row[(tab + 1)..]));
}
const int Margin = 16, Width = 640;
var height = Margin * 2 + (int)lines.Sum(l => l.size * 1.4f);
using var backend = new RaylibBackend(new RaylibOptions
{
    title = "Zumbix text", width = Width, height = height, resizable = false, msaa = false, vsync = false, audio = false, targetFps = 0,
});
var r = backend.RaylibRenderer;
// fallback faces and their atlases load behind the frame: draw until nothing is pending (bounded)
for (var frame = 0; frame < 600; frame++)
{
    r.BeginFrame(Color.black);
    var y = (float)Margin;
    foreach (var (size, text) in lines)
    {
        r.DrawText(text, new Vector2(Margin, y), size, 0, Color.white);
        y += size * 1.4f;
    }
    r.EndFrame();
    if (frame >= 2 && r.TextSettled)
    {
        if (!r.SaveScreenshot(args[0])) { Console.Error.WriteLine("the screenshot could not be written"); return 1; }
        r.Present();
        return 0;
    }
    r.Present();
}
Console.Error.WriteLine("the glyphs were still loading after 600 frames");
return 1;
