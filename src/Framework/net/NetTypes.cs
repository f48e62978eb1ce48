namespace Vantor;

/// <summary>Connection state shared by the connectors.</summary>
public enum ConnectState
{
    None = 0,
    Connecting = 1,
    Connected = 2,
    Disconnected = 3,
}

/// <summary>Outcome of a KCP connect, passed to its connect-failed callback.</summary>
public enum NErrorCode
{
    SUCCESS = 0,
    ERROR = 1,
    TIMEOUT = 2,
}

/// <summary>The shape shared by the TCP, KCP and UDP connectors.</summary>
public interface INetConnector
{
    ConnectState State { get; }
    event Action OnConnected;
    event Action OnDisconnected;
    void Connect(string ipOrName, int port);
    void Close();
    void Send(byte[] data);
    byte[]? Receive();
}
