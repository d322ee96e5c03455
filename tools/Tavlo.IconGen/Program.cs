using Tavlo.IconGen;

// Draws the application icon and writes it in the forms the packages need:
//   dotnet run --project tools/Tavlo.IconGen [OUT_DIR]      (default assets/icons)
// PNGs at every size, a Windows .ico and a macOS .icns made from them.
var outDir = args.Length > 0 ? args[0] : Path.Combine(FindRoot(), "assets", "icons");
Directory.CreateDirectory(outDir);

var pngs = new Dictionary<int, byte[]>();
var pixels = new Dictionary<int, byte[]>();
foreach (var size in IconArt.Sizes)
{
    pixels[size] = IconArt.Render(size);
    pngs[size] = Png.Encode(size, size, pixels[size]);
    File.WriteAllBytes(Path.Combine(outDir, $"tavlo-{size}.png"), pngs[size]);
}
File.WriteAllBytes(Path.Combine(outDir, "tavlo.ico"), Ico.Encode(pixels, pngs));
File.WriteAllBytes(Path.Combine(outDir, "tavlo.icns"), Icns.Encode(pngs));
Console.WriteLine($"icons written to {Path.GetFullPath(outDir)}");

static string FindRoot()
{
    var dir = new DirectoryInfo(Directory.GetCurrentDirectory());
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tavlo.slnx"))) dir = dir.Parent;
    return dir?.FullName ?? throw new InvalidOperationException("run inside the repository, or name the output folder");
}
