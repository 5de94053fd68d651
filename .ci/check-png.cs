#:package Raylib-cs@7.0.2
#:property AllowUnsafeBlocks=true
// Exits 0 when the PNG at the given path exists and holds more than one colour; the window smoke test uses it.
using Raylib_cs;

if (args.Length != 1 || !File.Exists(args[0]))
{
    Console.Error.WriteLine("check-png: no file " + (args.Length > 0 ? args[0] : "(none)"));
    return 1;
}
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Image image = Raylib.LoadImage(args[0]);
if (image.Width == 0 || image.Height == 0)
{
    Console.Error.WriteLine("check-png: not a readable image");
    return 1;
}
Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
var colours = new HashSet<int>();
unsafe
{
    byte* p = (byte*)image.Data;
    int n = image.Width * image.Height;
    for (int i = 0; i < n && colours.Count < 64; i += 7)
        colours.Add(p[i * 4] << 16 | p[i * 4 + 1] << 8 | p[i * 4 + 2]);
}
Raylib.UnloadImage(image);
Console.WriteLine($"check-png: {args[0]} {image.Width}x{image.Height}, {colours.Count}{(colours.Count >= 64 ? "+" : "")} colours sampled");
return colours.Count > 1 ? 0 : 1;
