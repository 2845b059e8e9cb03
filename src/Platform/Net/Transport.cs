namespace Motorworld.Platform.Net;

/// <summary>How a message travels: reliable and in order, or unreliable with stale datagrams dropped.</summary>
public enum Delivery : byte
{
    ReliableOrdered,
    Sequenced,
}

/// <summary>Receives what a transport reads; called from <see cref="INetTransport.Poll"/> on the main loop.</summary>
public interface ITransportListener
{
    /// <summary>A peer connected: on the server a new client, on a client the server.</summary>
    void OnConnected(int connection);

    void OnDisconnected(int connection, string reason);

    /// <summary>One message; <paramref name="data"/> is only valid during the call.</summary>
    void OnData(int connection, ReadOnlyMemory<byte> data, Delivery delivery);

    /// <summary>The transport cannot go on (socket error, relay lost).</summary>
    void OnFailure(string reason);
}

/// <summary>
/// Moves messages between the server and its clients. The networking layer does not know whether the bytes go
/// straight over UDP or through a relay.
/// </summary>
public interface INetTransport : IDisposable
{
    /// <summary>Starts listening for clients; false (with the reason logged by the caller) when it cannot.</summary>
    bool StartServer(ITransportListener listener, int maxClients, out string error);

    /// <summary>Starts connecting to the server; the connection is reported through the listener.</summary>
    bool StartClient(ITransportListener listener, out string error);

    /// <summary>Delivers events that arrived since the last poll.</summary>
    void Poll();

    void Send(int connection, ReadOnlySpan<byte> data, Delivery delivery);

    void Disconnect(int connection);

    /// <summary>Closes every connection and the socket; a stopped transport can be started again.</summary>
    void Stop();

    /// <summary>Round-trip time to a connection in milliseconds, or -1.</summary>
    int RoundTripMs(int connection);

    /// <summary>The largest message that goes to a connection unreliably in one datagram (it may grow as the path is probed), or 0.</summary>
    int MaxUnreliableBytes(int connection);
}
