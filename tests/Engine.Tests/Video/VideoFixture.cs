/*
 * Pipes one raw RGBA frame per colour into ffmpeg and hands out the path of the resulting file.
 * The first read of File runs Make; later reads reuse its result. Tests look up Colours by frame
 * number, so its order matters.
 */
using System.Diagnostics;
using Vantor.Engine;

namespace Vantor.Engine.Tests;

/// <summary>A five-frame video made with ffmpeg: 32 × 16, 10 frames a second, each frame one solid colour, with half a second of a tone.</summary>
internal static class VideoFixture
{
    public static readonly Color32[] Colours =
    {
        new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(255, 255, 0, 255), new(255, 255, 255, 255),
    };

    /// <summary>
    /// A failure is kept too: later reads rethrow the same exception without running ffmpeg again.
    /// </summary>
    private static readonly Lazy<string> s_file = new(Make);

    public static string File => s_file.Value;

    private static string Make()
    {
        var dir = TestDirs.Make("vantor-video-");
        var path = Path.Combine(dir, "five.mkv");
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", "32x16", "-r", "10", "-i", "-",
                                  "-f", "lavfi", "-i", "sine=frequency=440:duration=0.5", "-c:v", "ffv1", "-c:a", "pcm_s16le", "-y", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Drained while the frames are written, so a full error pipe can't block ffmpeg and the
        // writes below.
        var err = p.StandardError.ReadToEndAsync();
        var frame = new byte[32 * 16 * 4];
        foreach (var c in Colours)
        {
            for (int i = 0; i < frame.Length; i += 4) { frame[i] = c.r; frame[i + 1] = c.g; frame[i + 2] = c.b; frame[i + 3] = 255; }
            p.StandardInput.BaseStream.Write(frame);
        }
        // End of input tells ffmpeg that no more frames come; otherwise WaitForExit would hang.
        p.StandardInput.Close();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the fixture: " + err.Result);
        return path;
    }
}
