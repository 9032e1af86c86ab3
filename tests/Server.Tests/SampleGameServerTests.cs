using System.Buffers.Binary;
using System.Net.Sockets;
using Platform.Core;
using Server;

namespace Server.Tests;

public sealed class SampleGameServerTests : IDisposable
{
    private readonly SampleGameServer _server = SampleGameServer.Start(new SampleServerOptions
    {
        WorldTick = TimeSpan.FromMilliseconds(20),
        VerifyLogin = (account, token) => token == "good-token",
    });
    private readonly GameClient _client = new();

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    private string Login(IntPtr login, string token)
    {
        _client.Send(login, new MessageWriter(MsgId.LoginReq).PutString("acc-1").PutString(token).PutString("dev").PutString("pc"));
        var r = new MessageReader(_client.Expect(login, MsgId.LoginAck));
        int result = r.GetInt();
        r.GetString();
        r.GetString();
        string ticket = r.GetString();
        Assert.Equal(token == "good-token" ? LoginService.ResultOk : LoginService.ResultTokenRefused, result);
        return ticket;
    }

    [Fact]
    public void LoginListEnterAndWorldEvents()
    {
        var login = _client.Connect(_server.LoginPort);
        _client.Send(login, new MessageWriter(MsgId.ServerListReq));
        var err = new MessageReader(_client.Expect(login, MsgId.Error));
        Assert.Equal((MsgId.ServerListReq, 1), (err.GetUShort(), err.GetInt()));

        string ticket = Login(login, "good-token");
        Assert.Equal(32, ticket.Length);
        _client.Send(login, new MessageWriter(MsgId.ServerListReq));
        var list = new MessageReader(_client.Expect(login, MsgId.ServerListAck));
        Assert.Equal(2, list.GetShort());
        Assert.Equal(1, list.GetInt());
        Assert.Equal("Sample World", list.GetString());
        Assert.Equal("127.0.0.1", list.GetString());
        Assert.Equal(_server.WorldPort, list.GetInt());
        Assert.Equal(0, list.GetUChar());

        var world = _client.Connect(_server.WorldPort);
        _client.Send(world, new MessageWriter(MsgId.EnterWorldReq).PutString(ticket).PutString("Hero"));
        var ack = new MessageReader(_client.Expect(world, MsgId.EnterWorldAck));
        Assert.Equal(WorldService.ResultOk, ack.GetInt());
        ack.GetString();
        int me = ack.GetInt();
        Assert.Equal("Hero", ack.GetString());
        var enter = new MessageReader(_client.Expect(world, MsgId.PlayerEnter));
        Assert.Equal(1, enter.GetInt());
        Assert.Equal("Ash", enter.GetString());
        _client.Expect(world, MsgId.PlayerPos);
        Assert.Equal(1, _server.PlayersInWorld);

        _client.Send(world, new MessageWriter(MsgId.MoveReq).PutFloat(5000).PutFloat(10));
        PosOf(world, me, out float x, out float y);
        Assert.Equal((WorldService.Width, 10f), (x, y));

        _client.Send(world, new MessageWriter(MsgId.ChatReq).PutString("  hello world  "));
        var chat = new MessageReader(_client.Expect(world, MsgId.ChatMsg));
        Assert.Equal((me, "Hero", "hello world"), (chat.GetInt(), chat.GetString(), chat.GetString()));

        // The ticket is spent: a second entry with it is refused.
        var again = _client.Connect(_server.WorldPort);
        _client.Send(again, new MessageWriter(MsgId.EnterWorldReq).PutString(ticket).PutString("Twin"));
        Assert.Equal(WorldService.ResultBadTicket, new MessageReader(_client.Expect(again, MsgId.EnterWorldAck)).GetInt());

        CoreLibrary.CloseConnection(world);
        _client.PumpUntil(() => _server.PlayersInWorld == 0, "player to leave");
    }

    private void PosOf(IntPtr world, int id, out float x, out float y)
    {
        while (true)
        {
            var r = new MessageReader(_client.Expect(world, MsgId.PlayerPos));
            if (r.GetInt() != id) continue;
            x = r.GetFloat();
            y = r.GetFloat();
            return;
        }
    }

    [Fact]
    public void RefusedTokenGivesNoTicketAndBadMessagesAreSurvived()
    {
        var login = _client.Connect(_server.LoginPort);
        Assert.Equal("", Login(login, "forged"));
        // A truncated message is dropped; the connection still answers.
        Assert.True(CoreLibrary.ServerInterfaceSendData(login, new byte[] { 0xE9, 0x03, 0x05 }, CoreLibrary.FlagOnce));
        _client.Send(login, new MessageWriter(MsgId.Ping).PutInt64(77));
        Assert.Equal(77, new MessageReader(_client.Expect(login, MsgId.Pong)).GetInt64());
    }

    [Fact]
    public void TicketHelloEntersAndBadTicketIsRejectedAtTheGreeting()
    {
        var login = _client.Connect(_server.LoginPort);
        string ticket = Login(login, "good-token");
        var bad = CoreLibrary.CreateConnectionUseTicket($"127.0.0.1:{_server.WorldPort}/not-a-ticket");
        _client.PumpUntil(() => _client.Events.Any(e => e.Session == bad && e.Event.StartsWith($"error {CoreError.Rejected}")), "rejection");

        var world = CoreLibrary.CreateConnectionUseTicket($"127.0.0.1:{_server.WorldPort}/{ticket}");
        _client.PumpUntil(() => _client.Events.Contains((world, "ready")), "ready");
        _client.Send(world, new MessageWriter(MsgId.EnterWorldReq).PutString("").PutString(""));
        var ack = new MessageReader(_client.Expect(world, MsgId.EnterWorldAck));
        Assert.Equal(WorldService.ResultOk, ack.GetInt());
        ack.GetString();
        ack.GetInt();
        Assert.Equal("acc-1", ack.GetString());
    }

    [Fact]
    public void EchoServiceReturnsFramesAndClosesOnRequest()
    {
        using var tcp = new TcpClient();
        tcp.Connect("127.0.0.1", _server.EchoPort);
        tcp.ReceiveTimeout = 5000;
        var s = tcp.GetStream();
        byte[] Frame(ushort code, params byte[] rest)
        {
            var f = new byte[4 + rest.Length];
            BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)(2 + rest.Length));
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), code);
            rest.CopyTo(f, 4);
            return f;
        }
        var two = Frame(1000, 1, 2, 3).Concat(Frame(7)).ToArray();
        s.Write(two.AsSpan(0, 5));
        s.Write(two.AsSpan(5));
        var back = new byte[two.Length];
        s.ReadExactly(back);
        Assert.Equal(two, back);
        s.Write(Frame(EchoServer.CloseCode));
        Assert.Equal(0, s.Read(new byte[1]));
    }
}
