using System.Buffers.Binary;
using System.Net.Sockets;
using System.Threading.Channels;
using Engine;

namespace Host.Network;

/// <summary>Event codes the host socket client raises itself.</summary>
[Scripting.LuaVisible]
public static class CProtocal
{
    public const int Connect = 101;
    public const int Exception = 102;
    public const int Disconnect = 103;
}

/// <summary>Why a host socket connection ended.</summary>
[Scripting.LuaVisible]
public enum DisType
{
    Exception = 0,
    Disconnect = 1,
}

/// <summary>
/// The host's own TCP client. Frames in both directions are a 2-byte little-endian body length and the
/// body; a received body starts with its 16-bit event code. Connects and reads complete on socket
/// threads, which only queue events through <see cref="CNetworkManager.AddEvent"/>.
/// </summary>
[Scripting.LuaVisible]
public class CSocketClient : IDisposable
{
    public const int MAX_READ = 8192;

    /// <summary>Longest body a 16-bit length can announce.</summary>
    public const int MaxBody = ushort.MaxValue;

    public TcpClient? m_Client;
    public NetworkStream? m_OutStream;
    public MemoryStream? m_MemStream;
    public BinaryReader? m_Reader;
    public readonly byte[] m_ByteBuffer = new byte[MAX_READ];

    private readonly object m_Gate = new();
    private Channel<byte[]>? m_SendQueue;

    // Each connection attempt gets a new number; completions of an attempt that was closed or replaced
    // since are dropped, so closing never raises a late "exception" event.
    private int m_Generation;

    public void OnInit()
    {
        m_MemStream = new MemoryStream();
        m_Reader = new BinaryReader(m_MemStream);
    }

    public void OnRelease()
    {
        Close();
        m_Reader?.Close();
        m_MemStream?.Close();
        m_Reader = null;
        m_MemStream = null;
    }

    /// <summary>The same as <see cref="OnRelease"/>.</summary>
    public void Dispose()
    {
        OnRelease();
        GC.SuppressFinalize(this);
    }

    /// <summary>Connects to <see cref="AppConst.SocketAddress"/>:<see cref="AppConst.SocketPort"/>.</summary>
    public void SendConnect() => ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);

    /// <summary>Drops any previous connection and starts connecting; the outcome arrives as event
    /// 101 (connected) or 102 (the connect failed, with its message in the log).</summary>
    public void ConnectServer(string? host, int port)
    {
        TcpClient client;
        int generation;
        lock (m_Gate)
        {
            CloseLocked();
            generation = ++m_Generation;
            client = new TcpClient { SendTimeout = 1000, ReceiveTimeout = 1000, NoDelay = true };
            m_Client = client;
        }
        Task connect;
        try
        {
            if (string.IsNullOrEmpty(host)) throw new ArgumentException("no server address");
            connect = client.ConnectAsync(host, port);
        }
        catch (Exception ex)
        {
            Close();
            EngineLog.Error(ex.Message);
            return;
        }
        _ = connect.ContinueWith(t => OnConnected(client, generation, t), TaskScheduler.Default);
    }

    private void OnConnected(TcpClient client, int generation, Task connect)
    {
        if (connect.IsFaulted || connect.IsCanceled)
        {
            var ex = connect.Exception?.GetBaseException();
            OnDisconnected(generation, DisType.Exception, ex?.Message ?? "connect cancelled");
            return;
        }
        NetworkStream stream;
        Channel<byte[]> queue;
        lock (m_Gate)
        {
            if (generation != m_Generation) return;
            stream = client.GetStream();
            m_OutStream = stream;
            queue = m_SendQueue = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        }
        _ = Task.Run(() => WriteLoopAsync(stream, queue));
        CNetworkManager.AddEvent(CProtocal.Connect, new CByteBuffer());
        _ = Task.Run(() => ReadLoopAsync(stream, generation));
    }

    private async Task ReadLoopAsync(NetworkStream stream, int generation)
    {
        while (true)
        {
            int n;
            try
            {
                n = await stream.ReadAsync(m_ByteBuffer.AsMemory(0, MAX_READ)).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                OnDisconnected(generation, DisType.Exception, ex.Message);
                return;
            }
            if (n < 1)
            {
                OnDisconnected(generation, DisType.Disconnect, "bytesRead < 1");
                return;
            }
            lock (m_Gate)
            {
                if (generation != m_Generation) return;
                OnReceive(m_ByteBuffer, n);
                Array.Clear(m_ByteBuffer, 0, n);
            }
        }
    }

    /// <summary>Appends received bytes and queues every whole frame; a partial frame (a bare length
    /// included) stays in <see cref="m_MemStream"/> for the next read.</summary>
    private void OnReceive(byte[] bytes, int length)
    {
        var ms = m_MemStream ??= new MemoryStream();
        var reader = m_Reader ??= new BinaryReader(ms);
        ms.Seek(0, SeekOrigin.End);
        ms.Write(bytes, 0, length);
        ms.Seek(0, SeekOrigin.Begin);
        while (ms.Length - ms.Position > 2)
        {
            int n = reader.ReadUInt16();
            if (ms.Length - ms.Position >= n)
            {
                var body = reader.ReadBytes(n);
                OnReceivedMessage(body);
            }
            else
            {
                ms.Position -= 2;
                break;
            }
        }
        var left = reader.ReadBytes((int)(ms.Length - ms.Position));
        ms.SetLength(0);
        ms.Write(left, 0, left.Length);
    }

    private static void OnReceivedMessage(byte[] body)
    {
        if (body.Length < 2)
        {
            EngineLog.Error($"SocketClient: message of {body.Length} bytes has no event code; dropped");
            return;
        }
        int code = BinaryPrimitives.ReadUInt16LittleEndian(body);
        CNetworkManager.AddEvent(code, new CByteBuffer(body[2..]));
    }

    private void OnDisconnected(int generation, DisType dis, string message)
    {
        lock (m_Gate)
        {
            if (generation != m_Generation) return;
            CloseLocked();
        }
        int code = dis == DisType.Exception ? CProtocal.Exception : CProtocal.Disconnect;
        EngineLog.Error("Connection was closed by the server:>" + message + " Distype:>" + dis);
        var buffer = new CByteBuffer();
        buffer.WriteShort((ushort)code);
        CNetworkManager.AddEvent(code, new CByteBuffer(buffer.ToBytes()));
    }

    /// <summary>Frames and sends a body; the buffer is closed afterwards in every case. A body over
    /// 65535 bytes is refused with an error, since its length would wrap and break the stream.</summary>
    public void SendMessage(CByteBuffer? buffer)
    {
        if (buffer == null) return;
        try
        {
            var body = buffer.ToBytes();
            if (body.Length > MaxBody)
            {
                EngineLog.Error($"SocketClient.SendMessage: body of {body.Length} bytes is over {MaxBody}; not sent");
                return;
            }
            var frame = new byte[2 + body.Length];
            BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)body.Length);
            body.CopyTo(frame, 2);
            lock (m_Gate)
            {
                if (m_Client != null && m_Client.Connected && m_SendQueue != null && m_SendQueue.Writer.TryWrite(frame))
                    return;
            }
            EngineLog.Error("client.connected----->>false");
        }
        finally
        {
            buffer.Close();
        }
    }

    private static async Task WriteLoopAsync(NetworkStream stream, Channel<byte[]> queue)
    {
        try
        {
            while (await queue.Reader.WaitToReadAsync().ConfigureAwait(false))
                while (queue.Reader.TryRead(out var frame))
                    await stream.WriteAsync(frame).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            EngineLog.Error("OnWrite--->>>" + ex.Message);
        }
    }

    /// <summary>Closes the connection if there is one and drops it.</summary>
    public void Close()
    {
        lock (m_Gate)
        {
            m_Generation++;
            CloseLocked();
        }
    }

    private void CloseLocked()
    {
        m_SendQueue?.Writer.TryComplete();
        m_SendQueue = null;
        if (m_Client != null)
        {
            if (m_Client.Connected) m_Client.Close();
            m_Client.Dispose();
        }
        m_Client = null;
        m_OutStream = null;
        m_MemStream?.SetLength(0);
    }
}
