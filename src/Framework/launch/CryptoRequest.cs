namespace Vantor;

/// <summary>
/// One AES operation of <see cref="CryptographHelper"/> run on a pool thread and polled by its
/// owner: <see cref="isDone"/> turns true on the main thread once the job has finished, with the
/// result in <see cref="bytes"/>, or the reason in <see cref="error"/> (and no bytes) on failure.
/// </summary>
public sealed class CryptoRequest
{
    private volatile bool m_isDone;
    private byte[]? m_bytes;
    private string? m_error;

    public bool isDone => m_isDone;
    public byte[]? bytes => m_bytes;
    public string? error => m_error;
    /// <summary>Always 0: the request reports only that it is done.</summary>
    public float progress => 0f;

    public static CryptoRequest CreateAndEncrypt(byte[] bytes, byte[] key, byte[] iv) =>
        Start(() => CryptographHelper.Encrypt(bytes, key, iv));

    public static CryptoRequest CreateAndDecrypt(byte[] bytes, byte[] key, byte[] iv) =>
        Start(() => CryptographHelper.Decrypt(bytes, key, iv));

    private static CryptoRequest Start(Func<byte[]> job)
    {
        var r = new CryptoRequest();
        Relay.RunAsync(new RelayBase(), _ =>
        {
            byte[]? result = null;
            string? error = null;
            try { result = job(); }
            catch (Exception e) { error = e.Message; }
            Relay.QueueOnMainThread(new RelayBase(), _ =>
            {
                r.m_bytes = result;
                r.m_error = error;
                r.m_isDone = true;
            });
        });
        return r;
    }
}
