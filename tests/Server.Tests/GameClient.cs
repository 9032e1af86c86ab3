/*
 * Wraps the static, callback-driven CoreLibrary so that tests can write straight-line code. The
 * constructor registers callbacks that append to Events and Messages, and these fill while
 * PumpUntil runs the library's loop. Connect and Expect build on PumpUntil to wait for one event
 * or one message. Library state is process-wide, so two clients cannot be used side by side.
 */
using System.Runtime.InteropServices;
using Platform.Core;
using Server;
using TestSupport;

namespace Server.Tests;

/// <summary>Drives the core library from the test thread against the sample server.</summary>
internal sealed class GameClient : IDisposable
{
    public readonly Dictionary<IntPtr, List<byte[]>> Messages = new();
    public readonly List<(IntPtr Session, string Event)> Events = new();

    public GameClient()
    {
        // Clears whatever an earlier client left in the library before initializing it again.
        CoreLibrary.ServerInterfaceFinalize();
        CoreLibrary.ServerInterfaceInitialize(() => false, () => { }, (_, _, _) => { });
        CoreLibrary.RegisterConnectCallback(s => Events.Add((s, "connect")));
        CoreLibrary.RegisterReadyCallback(s => Events.Add((s, "ready")));
        CoreLibrary.RegisterDisconnectCallback(s => Events.Add((s, "disconnect")));
        CoreLibrary.RegisterErrorCallback((s, code, text) => Events.Add((s, $"error {code} {text}")));
        CoreLibrary.RegisterRecvDataCallback((s, data, len) =>
        {
            // The bytes are copied out of native memory at once, so stored messages do not depend
            // on the buffer after the callback returns.
            var copy = new byte[len];
            Marshal.Copy(data, copy, 0, len);
            if (!Messages.TryGetValue(s, out var list)) Messages[s] = list = new();
            list.Add(copy);
        });
    }

    public IntPtr Connect(int port)
    {
        var s = CoreLibrary.CreateConnection("127.0.0.1", port);
        PumpUntil(() => Events.Contains((s, "ready")), "ready");
        return s;
    }

    public void Send(IntPtr session, MessageWriter message) =>
        Assert.True(CoreLibrary.ServerInterfaceSendData(session, message.Bytes, CoreLibrary.FlagOnce));

    /// <summary>Pumps until a message with the id arrives on the session and returns it (id skipped).</summary>
    public byte[] Expect(IntPtr session, ushort id)
    {
        byte[]? found = null;
        PumpUntil(() =>
        {
            if (!Messages.TryGetValue(session, out var list)) return false;
            int i = list.FindIndex(m => BitConverter.ToUInt16(m, 0) == id);
            if (i < 0) return false;
            found = list[i];
            // Drops the match and whatever arrived before it on this session, so tests must expect
            // messages in arrival order; a skipped one cannot be fetched later.
            list.RemoveRange(0, i + 1);
            return true;
        }, $"message {id}");
        // The first two bytes are the id that was just matched.
        return found![2..];
    }

    public void PumpUntil(Func<bool> condition, string what)
    {
        // One pass runs before the condition is first tested, so data already waiting is seen.
        CoreLibrary.ServerInterfaceLoop();
        Eventually.Until(condition, what, () => "events " + string.Join(", ", Events.Select(e => e.Event)), CoreLibrary.ServerInterfaceLoop);
    }

    public void Dispose() => CoreLibrary.ServerInterfaceFinalize();
}
