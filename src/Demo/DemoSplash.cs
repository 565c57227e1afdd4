using System.Diagnostics;
using Corvane.Engine;

namespace Corvane.Demo;

/// <summary>
/// Makes the demo's splash with ffmpeg: a short logo movie (fade in, title, fade out) and a still
/// of the same title as the splash image. Made once per work folder and kept while the recipe
/// stays the same.
/// </summary>
internal static class DemoSplash
{
    public const string ImageName = "splash.jpg";
    public const string MovieName = "logo.mp4";

    private const string RecipeName = "recipe.txt";
    private const string Background = "0x15233A";
    private const string FallbackFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>Makes the image and movie in <paramref name="folder"/> unless they are there from the same recipe.</summary>
    /// <exception cref="IOException">ffmpeg is missing or fails.</exception>
    public static async Task EnsureAsync(string folder, CancellationToken cancellationToken)
    {
        var font = await BoldFontAsync(cancellationToken);
        var still = Title(font, fadeIn: false);
        var movie = Title(font, fadeIn: true) + ",fade=t=in:st=0:d=0.4,fade=t=out:st=2.5:d=0.5";
        var recipe = still + "\n" + movie + "\n";
        var recipeFile = Path.Combine(folder, RecipeName);
        if (File.Exists(recipeFile) && File.ReadAllText(recipeFile) == recipe
            && File.Exists(Path.Combine(folder, ImageName)) && File.Exists(Path.Combine(folder, MovieName)))
            return;

        Directory.CreateDirectory(folder);
        File.Delete(recipeFile);
        await FfmpegAsync(["-f", "lavfi", "-i", $"color=c={Background}:s=1280x720:d=1", "-vf", still, "-frames:v", "1", "-q:v", "3",
            Path.Combine(folder, ImageName)], cancellationToken);
        // One thread and fixed settings keep the movie the same from build to build.
        await FfmpegAsync(["-f", "lavfi", "-i", $"color=c={Background}:s=1280x720:r=30:d=3", "-vf", movie,
            "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-threads", "1", "-movflags", "+faststart",
            Path.Combine(folder, MovieName)], cancellationToken);
        File.WriteAllText(recipeFile, recipe);
    }

    // The title, an accent line and the byline; in the movie each comes in after the one before.
    private static string Title(string font, bool fadeIn)
    {
        string Appear(double at, double over) => fadeIn ? $":alpha='min(1,max(0,(t-{at})/{over}))'" : "";
        var file = font.Replace("\\", "/", StringComparison.Ordinal).Replace(":", "\\:", StringComparison.Ordinal);
        return $"drawtext=fontfile='{file}':text=CORVANE:fontsize=150:fontcolor=white:x=(w-tw)/2:y=(h-th)/2-50{Appear(0.3, 0.6)},"
            + $"drawbox=x=(iw-w)/2:y=ih/2+40:w=560:h=4:color=0x5C8FD6:t=fill{(fadeIn ? ":enable='gte(t,0.6)'" : "")},"
            + $"drawtext=fontfile='{file}':text='Corvane Games presents':fontsize=46:fontcolor=0xA8BCD8:x=(w-tw)/2:y=h/2+70{Appear(0.9, 0.5)}";
    }

    private static async Task<string> BoldFontAsync(CancellationToken cancellationToken)
    {
        var start = new ProcessStartInfo("fc-match") { ArgumentList = { "-f", "%{file}", "DejaVu Sans:bold" } };
        try
        {
            var file = (await ExternalProgram.OutputAsync(start, "finding the splash font", cancellationToken)).Trim();
            if (File.Exists(file)) return file;
        }
        catch (IOException)
        {
            // Without fontconfig the Debian font's usual place is tried.
        }
        return File.Exists(FallbackFont)
            ? FallbackFont
            : throw new IOException("no bold Latin font for the demo splash; install fonts-dejavu-core");
    }

    private static Task FfmpegAsync(string[] args, CancellationToken cancellationToken)
    {
        var start = new ProcessStartInfo("ffmpeg");
        foreach (var a in new[] { "-y", "-v", "error", "-nostdin" }.Concat(args)) start.ArgumentList.Add(a);
        return ExternalProgram.RunAsync(start, "making the demo splash with ffmpeg (Debian package ffmpeg)", cancellationToken);
    }
}
