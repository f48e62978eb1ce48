using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Shared plumbing of the pool-thread works: run a job on the pool, hand its completion back to
/// the main thread, and drop the completion of a run that was disposed in the meantime (after
/// cleaning up its temporary files), so nothing of a reset pass reaches the next one.
/// </summary>
public abstract class PoolWork : WorkBase
{
    protected string m_error = "";
    protected readonly HandlerDef.KeyCompleteHandler? m_onCompleted;

    protected PoolWork(string key, HandlerDef.KeyCompleteHandler? onCompleted) : base(key) { m_onCompleted = onCompleted; }

    public string Error => m_error;

    /// <summary>Runs <paramref name="job"/> on the pool; <paramref name="complete"/> runs on the main thread unless this run was disposed.</summary>
    protected void StartJob(Func<string> job, Action<string> complete, Action<string>? discard = null)
    {
        int generation = Generation;
        Relay.RunAsync(new RelayBase(), _ =>
        {
            string error;
            try { error = job(); }
            catch (Exception ex) { error = ex.Message; }
            Relay.QueueOnMainThread(new RelayBase(), _ =>
            {
                if (generation != Generation) { discard?.Invoke(error); return; }
                m_error = error;
                complete(error);
            });
        });
    }

    protected void Report()
    {
        m_onCompleted?.Invoke(this, string.IsNullOrEmpty(m_error) ? ErrorCode.SUCCESS : ErrorCode.ERROR, m_error, null);
    }

    public override void Dispose() => Reset();

    public virtual void Reset()
    {
        NextGeneration();
        m_error = "";
        IsFinish = false;
    }

    protected static string TempBeside(string path, string tag) => WorkFiles.TempBeside(path, tag);
    protected static void Delete(string? path) => WorkFiles.Delete(path);

    /// <summary>
    /// Gunzips into a temporary file and checks its md5; "" and the temporary path on success. A
    /// known <paramref name="rawSize"/> (not negative) bounds the output: the gunzip stops once it passes it.
    /// </summary>
    protected static string GunzipChecked(string input, string output, string? md5, string failFormat, out string tmp, long rawSize = -1)
    {
        tmp = TempBeside(output, "unpack");
        FileHelper.CreateDirectoryFromFile(tmp);
        int res = GzipHelper.Uncompress(input, tmp, rawSize);
        if (res != 0) { Delete(tmp); return string.Format(failFormat, res, input); }
        string? check = Md5Helper.CheckFileMd5(tmp, md5);
        if (check != null) { Delete(tmp); return check; }
        return "";
    }

    /// <summary>
    /// Applies a patch into a temporary file and checks its md5; "" and the temporary path on
    /// success. A known <paramref name="rawSize"/> must be the size the patch's header promises.
    /// </summary>
    protected static string PatchChecked(string old, string patch, string output, string? md5, string failFormat, out string tmp, long rawSize = -1)
    {
        tmp = TempBeside(output, "merge");
        FileHelper.CreateDirectoryFromFile(tmp);
        int res = BsDiffHelper.MergePatchFile(old, tmp, patch, rawSize);
        if (res != 0) { Delete(tmp); return string.Format(failFormat, res, patch); }
        string? check = Md5Helper.CheckFileMd5(tmp, md5);
        if (check != null) { Delete(tmp); return check; }
        return "";
    }
}
