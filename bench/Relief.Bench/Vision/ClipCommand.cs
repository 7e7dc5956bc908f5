using Relief.TestClips;

namespace Relief.Bench.Vision;

/// <summary>
/// "clip OUT.avi [PAGE] [MOTION] [FOV] [EXPOSURE]": writes a test clip of demo page PAGE (1-based, default 1) with the
/// motion (any <see cref="ClipMotion"/>; default EntersAndLeaves), filmed through a lens of FOV degrees across the longer
/// side (default 60, the page held so that it fills the view alike) with an exposure of EXPOSURE seconds (default 0, sharp;
/// 0.025 smears a shake as a 1/40 s exposure does), to try "./run --camera file:OUT.avi".
/// </summary>
public static class ClipCommand
{
    public static async Task<int> Run(string[] args)
    {
        if (args.Length < 2) return Usage();
        var page = args.Length > 2 && int.TryParse(args[2], out var p) && p > 0 ? p : 1;
        var motion = args.Length > 3 && Enum.TryParse<ClipMotion>(args[3], true, out var m) ? m : ClipMotion.EntersAndLeaves;
        var fov = args.Length > 4 && float.TryParse(args[4], System.Globalization.CultureInfo.InvariantCulture, out var f) && f is >= 20 and <= 120 ? f : 60f;
        var exposure = args.Length > 5 && double.TryParse(args[5], System.Globalization.CultureInfo.InvariantCulture, out var e) && e is >= 0 and <= 0.2 ? e : 0;
        var data = Directory.CreateTempSubdirectory("relief-clip-").FullName;
        await using var server = await Relief.Server.EmbeddedServer.StartAsync(data, _ => { });
        var pages = await DemoPages.FetchAsync(server.BaseAddress);
        if (page > pages.Length) return Usage();
        using var clip = new TestClip(new ClipSettings(pages[page - 1].page, DemoPages.PageSize)
        {
            motion = motion, frameCount = 300, occlusion = true, fieldOfView = fov, exposure = exposure,
            distance = 1.3f * MathF.Tan(MathF.PI / 6) / MathF.Tan(fov / 2 * MathF.PI / 180),
        });
        clip.Write(args[1]);
        Console.WriteLine($"{args[1]}: {clip.frameCount} frames of page {page} ({pages[page - 1].id}), {motion}, a {fov}° lens" +
                          (exposure > 0 ? $", {exposure} s exposure" : ""));
        foreach (var (_, mat) in pages) mat.Dispose();
        Directory.Delete(data, recursive: true);
        return 0;
    }

    private static int Usage()
    {
        Console.Error.WriteLine($"usage: clip OUT.avi [PAGE] [{string.Join('|', Enum.GetNames<ClipMotion>())}] [FOV] [EXPOSURE]");
        return 2;
    }
}
