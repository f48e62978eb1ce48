
using System.IO.Compression;
using Vantor.Engine;

namespace Vantor;

/// <summary>gzip files (RFC 1952): the packaged and downloaded bundles and the downloaded md5 list.</summary>
public static class GzipHelper
{
    private const int BufferSize = 2048;

    /// <summary>Compresses a file into a gzip file: 0 on success, 1 on failure. A file that cannot be opened throws.</summary>
    public static int GZipFile(string sourcefilename, string zipfilename, int level)
    {
        using var input = new FileStream(sourcefilename, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize);
        using var output = new FileStream(zipfilename, FileMode.Create, FileAccess.Write, FileShare.None, BufferSize);
        try
        {
            using var gz = new GZipStream(output, ToLevel(level), leaveOpen: true);
            input.CopyTo(gz, BufferSize);
            return 0;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Debugger.LogError("GZip 压缩文件失败， filename:{0}, msg:{1}, stack:{2}", sourcefilename, ex.Message, ex.StackTrace);
            return 1;
        }
    }

    /// <summary>True on success.</summary>
    public static bool Compress(string inPath, string outPath, int level) => GZipFile(inPath, outPath, level) == 0;

    /// <summary>
    /// Decompresses a gzip file: 0 on success, 1 on failure (not gzip, truncated, a trailer
    /// mismatch, or more than <paramref name="maxSize"/> bytes when that is not negative: the
    /// caller's record says how big the output is, so nothing larger is ever written). A file that
    /// cannot be opened throws.
    /// </summary>
    public static int UnGzipFile(string zipfilename, string unzipfilename, long maxSize = -1)
    {
        using var input = new FileStream(zipfilename, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        using var output = new FileStream(unzipfilename, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        try
        {
            Gzip.Decompress(input, output, maxSize);
            return 0;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Debugger.LogError("GZip 解压文件失败， filename:{0}, msg:{1}, stack:{2}", zipfilename, ex.Message, ex.StackTrace);
            return 1;
        }
    }

    /// <summary>
    /// <see cref="UnGzipFile"/> that never leaves a partial output behind: 0 on success. The works
    /// call it from pool threads.
    /// </summary>
    public static int Uncompress(string inPath, string outPath, long maxSize = -1)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        int res;
        try { res = UnGzipFile(inPath, outPath, maxSize); }
        catch
        {
            TryDelete(outPath);
            throw;
        }
        if (res != 0) TryDelete(outPath);
        if (Debugger.UseLog)
            Debugger.LogWarning("解压用时:{0}ms， from:{1}, to:{2}, res:{3} ",
                (long)System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds, inPath, outPath, res);
        return res;
    }

    /// <summary>Decompresses gzip bytes into a file; true on success. The output is deleted after a failure.</summary>
    public static bool UnCompressStream(byte[] input, string strOutput, long maxSize = -1)
    {
        bool ok;
        using (var output = new FileStream(strOutput, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            try
            {
                Gzip.Decompress(new MemoryStream(input, false), output, maxSize);
                ok = true;
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException)
            {
                Debugger.LogError("UnCompressStream fail, msg:{0}, stack:{1}", ex.Message, ex.StackTrace);
                ok = false;
            }
        }
        if (!ok) TryDelete(strOutput);
        return ok;
    }

    private static CompressionLevel ToLevel(int level) => level switch
    {
        <= 0 => CompressionLevel.NoCompression,
        <= 3 => CompressionLevel.Fastest,
        >= 9 => CompressionLevel.SmallestSize,
        _ => CompressionLevel.Optimal,
    };

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
