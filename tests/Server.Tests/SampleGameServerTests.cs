/*
 * Runs the sample server in-process and plays through it as a client would: login, server list,
 * world entry, movement, chat, fighting and the echo port. The network tests send a MessageWriter
 * through GameClient and read the reply with a MessageReader, whose reads must follow the field
 * order of the message, even for values the test ignores. Login supplies the one-use ticket that
 * world entry needs, and PosOf waits for a position of a given player. One further test needs no
 * connection and checks resident routes and slime positions against the town map on disk.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Platform.Core;
using Server;

namespace Server.Tests;

public sealed class SampleGameServerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets its own server,
    /// tickets and slimes. The 20 ms tick keeps waits for world events short.
    /// </summary>
    private readonly SampleGameServer _server = SampleGameServer.Start(new SampleServerOptions
    {
        WorldTick = TimeSpan.FromMilliseconds(20),
        VerifyLogin = (account, token) => token == "good-token",
    });
    private readonly GameClient _client = new();

    public void Dispose()
    {
        // The client goes first, so the library is shut down before the server it talks to
        // disappears.
        _client.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Sends a login request, checks that the result code fits the token, and returns the ticket.
    /// The two discarded strings come before the ticket in the reply and have to be read to reach
    /// it.
    /// </summary>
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
        // Asking for the list before logging in must be refused; the error carries the id of the
        // refused request and then code 1. C# evaluates tuple elements from left to right, so the
        // two reads follow the message layout.
        _client.Send(login, new MessageWriter(MsgId.ServerListReq));
        var err = new MessageReader(_client.Expect(login, MsgId.Error));
        Assert.Equal((MsgId.ServerListReq, 1), (err.GetUShort(), err.GetInt()));

        string ticket = Login(login, "good-token");
        Assert.Equal(32, ticket.Length);
        _client.Send(login, new MessageWriter(MsgId.ServerListReq));
        var list = new MessageReader(_client.Expect(login, MsgId.ServerListAck));
        // Two servers are announced, but the checks below cover just the first entry: id, name,
        // address, port and a final byte.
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

        // An x of 5000 lies beyond the world and is cut to WorldService.Width, while y = 10 is in
        // range and stays.
        _client.Send(world, new MessageWriter(MsgId.MoveReq).PutFloat(5000).PutFloat(10));
        PosOf(world, me, out float x, out float y);
        Assert.Equal((WorldService.Width, 10f), (x, y));

        // A rename is announced as another PlayerEnter with the same id, and the surrounding
        // spaces are trimmed.
        _client.Send(world, new MessageWriter(MsgId.RenameReq).PutString("  Mira  "));
        var renamed = new MessageReader(_client.Expect(world, MsgId.PlayerEnter));
        Assert.Equal((me, "Mira"), (renamed.GetInt(), renamed.GetString()));
        // Restores the name for the chat check below. Waiting for the announcement also removes it
        // from the queue.
        _client.Send(world, new MessageWriter(MsgId.RenameReq).PutString("Hero"));
        _client.Expect(world, MsgId.PlayerEnter);

        _client.Send(world, new MessageWriter(MsgId.ChatReq).PutString("  hello world  "));
        // the town's residents speak now and then too: their lines may come first
        (int Id, string Name, string Text) line;
        // Reads on past residents' lines until one carries this player's id.
        do
        {
            var chat = new MessageReader(_client.Expect(world, MsgId.ChatMsg));
            line = (chat.GetInt(), chat.GetString(), chat.GetString());
        } while (line.Id != me);
        Assert.Equal((me, "Hero", "hello world"), line);

        // The ticket is spent: a second entry with it is refused.
        var again = _client.Connect(_server.WorldPort);
        _client.Send(again, new MessageWriter(MsgId.EnterWorldReq).PutString(ticket).PutString("Twin"));
        Assert.Equal(WorldService.ResultBadTicket, new MessageReader(_client.Expect(again, MsgId.EnterWorldAck)).GetInt());

        CoreLibrary.CloseConnection(world);
        // The server learns of the close on its own side some time later, so the count is polled
        // instead of read once.
        _client.PumpUntil(() => _server.PlayersInWorld == 0, "player to leave");
    }

    /// <summary>
    /// Returns the next queued or arriving position of one player and discards those of others.
    /// PlayerPos holds the id, then x and y. If none comes, the wait inside Expect ends the loop by
    /// failing.
    /// </summary>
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
        // The answer must carry the same number, 77, which shows that the connection outlived the
        // malformed message.
        _client.Send(login, new MessageWriter(MsgId.Ping).PutInt64(77));
        Assert.Equal(77, new MessageReader(_client.Expect(login, MsgId.Pong)).GetInt64());
    }

    [Fact]
    public void TicketHelloEntersAndBadTicketIsRejectedAtTheGreeting()
    {
        var login = _client.Connect(_server.LoginPort);
        string ticket = Login(login, "good-token");
        // Connect is not used here because it waits for "ready", whereas a refused session reports
        // an error. Matching on the start of the event leaves the error text free to change.
        var bad = CoreLibrary.CreateConnectionUseTicket($"127.0.0.1:{_server.WorldPort}/not-a-ticket");
        _client.PumpUntil(() => _client.Events.Any(e => e.Session == bad && e.Event.StartsWith($"error {CoreError.Rejected}")), "rejection");

        var world = CoreLibrary.CreateConnectionUseTicket($"127.0.0.1:{_server.WorldPort}/{ticket}");
        _client.PumpUntil(() => _client.Events.Contains((world, "ready")), "ready");
        // The greeting has already presented the ticket, so the request may leave it empty; the
        // empty name falls back to the account name, acc-1.
        _client.Send(world, new MessageWriter(MsgId.EnterWorldReq).PutString("").PutString(""));
        var ack = new MessageReader(_client.Expect(world, MsgId.EnterWorldAck));
        Assert.Equal(WorldService.ResultOk, ack.GetInt());
        ack.GetString();
        ack.GetInt();
        Assert.Equal("acc-1", ack.GetString());
    }

    [Fact]
    public void SlimesSpawnTakeHitsInReachDieAndComeBack()
    {
        var login = _client.Connect(_server.LoginPort);
        string ticket = Login(login, "good-token");
        var world = _client.Connect(_server.WorldPort);
        // a hit before entering is refused with "not allowed yet"
        _client.Send(world, new MessageWriter(MsgId.HitReq).PutInt(5001).PutInt(5));
        var err = new MessageReader(_client.Expect(world, MsgId.Error));
        Assert.Equal((MsgId.HitReq, 1), (err.GetUShort(), err.GetInt()));

        _client.Send(world, new MessageWriter(MsgId.EnterWorldReq).PutString(ticket).PutString("Hero"));
        var ack = new MessageReader(_client.Expect(world, MsgId.EnterWorldAck));
        Assert.Equal(WorldService.ResultOk, ack.GetInt());
        ack.GetString();
        int me = ack.GetInt();
        var spawned = new List<int>();
        // Entering the world brings one spawn message per living slime: id, x, y, current health
        // and full health. The positions are read merely to get to the health values.
        for (int i = 0; i < 4; i++)
        {
            var sp = new MessageReader(_client.Expect(world, MsgId.EnemySpawn));
            spawned.Add(sp.GetInt());
            sp.GetFloat();
            sp.GetFloat();
            Assert.Equal((Enemies.MaxHp, Enemies.MaxHp), (sp.GetInt(), sp.GetInt()));
        }
        Assert.Equal([5001, 5002, 5003, 5004], spawned);

        // from the far west corner the slime in the east yard is out of reach: the hit is ignored
        _client.Send(world, new MessageWriter(MsgId.MoveReq).PutFloat(0).PutFloat(0));
        // Waiting for the player's own position shows that the server has handled the move before
        // the hit is sent; the coordinates do not matter here.
        PosOf(world, me, out _, out _);
        _client.Send(world, new MessageWriter(MsgId.HitReq).PutInt(5001).PutInt(10));
        // close by, damage is clamped to 20: 30 → 10 → 0, then it is beaten and its coins announced
        _client.Send(world, new MessageWriter(MsgId.MoveReq).PutFloat(700).PutFloat(380));
        PosOf(world, me, out _, out _);
        _client.Send(world, new MessageWriter(MsgId.HitReq).PutInt(5001).PutInt(500));
        var hit = new MessageReader(_client.Expect(world, MsgId.EnemyHit));
        // The fields are slime, health left, attacker and damage dealt. The requested 500 counts
        // as 20, so 30 - 20 = 10. This also proves that the distant hit did nothing: had its 10
        // points counted, the first EnemyHit would show 20 left.
        Assert.Equal((5001, 10, me, 20), (hit.GetInt(), hit.GetInt(), hit.GetInt(), hit.GetInt()));
        // Fifteen points against the remaining 10 must end at 0, not at -5.
        _client.Send(world, new MessageWriter(MsgId.HitReq).PutInt(5001).PutInt(15));
        hit = new MessageReader(_client.Expect(world, MsgId.EnemyHit));
        Assert.Equal((5001, 0), (hit.GetInt(), hit.GetInt()));
        var die = new MessageReader(_client.Expect(world, MsgId.EnemyDie));
        Assert.Equal((5001, me, Enemies.CoinsPerKill), (die.GetInt(), die.GetInt(), die.GetInt()));
        // a beaten slime takes no hits until it comes back at full health
        _client.Send(world, new MessageWriter(MsgId.HitReq).PutInt(5001).PutInt(5));
        // The four first spawns were consumed above, so this one is the return. Full health shows
        // that the hit sent in between left no mark.
        var back = new MessageReader(_client.Expect(world, MsgId.EnemySpawn));
        Assert.Equal(5001, back.GetInt());
        back.GetFloat();
        back.GetFloat();
        Assert.Equal(Enemies.MaxHp, back.GetInt());
    }

    [Fact]
    public void ResidentsAndSlimesStayOffTheTownsWalls()
    {
        // the server knows no map: its routes and spawn points must match the town the scripts draw
        using var map = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "samples/content/scene/scene_town.ab/scenes/town/town.tmj")));
        int width = map.RootElement.GetProperty("width").GetInt32(), height = map.RootElement.GetProperty("height").GetInt32();
        // The layer is one flat array of tile numbers stored row by row, where 0 means an empty
        // cell; the cell in column cx of a row is therefore at row * width + cx.
        var walls = map.RootElement.GetProperty("layers").EnumerateArray().First(l => l.GetProperty("name").GetString() == "walls")
            .GetProperty("data").EnumerateArray().Select(v => v.GetInt32()).ToArray();
        bool Open(float x, float y)
        {
            // world units from the bottom-left, 32 a cell; the map's rows are stored top first
            int cx = (int)(x / 32), row = height - 1 - (int)(y / 32);
            // The point (700, 380) falls in column 21 and in the 11th cell row counted up from 0,
            // which is row height - 12 in the file. Points outside the map count as blocked, so a
            // route that leaves the town fails as well.
            return cx >= 0 && cx < width && row >= 0 && row < height && walls[row * width + cx] == 0;
        }
        // Positions are asked for directly by route and tick, which covers 400 ticks per resident
        // without waiting for the running server.
        for (int r = 0; r < ResidentRoutes.Count; r++)
            for (long t = 0; t < 400; t++)
            {
                var (x, y) = ResidentRoutes.At(r, t);
                Assert.True(Open(x, y), $"resident {r} at ({x}, {y}) on tick {t} stands in a wall");
            }
        // This is a separate set of slimes, stepped by hand from tick 0 so that the check does not
        // depend on timing. Positions are read after each Tick, which also covers later changes.
        var enemies = new Enemies();
        for (long t = 0; t < 100; t++)
        {
            enemies.Tick(t);
            foreach (var e in enemies.Alive) Assert.True(Open(e.X, e.Y), $"slime {e.Id} at ({e.X}, {e.Y}) stands in a wall");
        }
    }

    /// <summary>
    /// Climbs from the test's output folder until a folder contains GameHost.slnx. Parent is null
    /// above the drive root, which ends the search and leads to the exception.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "GameHost.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public void EchoServiceReturnsFramesAndClosesOnRequest()
    {
        using var tcp = new TcpClient();
        tcp.Connect("127.0.0.1", _server.EchoPort);
        // Makes a blocked read throw after five seconds instead of hanging the test run.
        tcp.ReceiveTimeout = 5000;
        var s = tcp.GetStream();
        // Builds a frame of a 2-byte length, a 2-byte code and the payload. The length counts the
        // code and payload but not itself: Frame(1000, 1, 2, 3) takes 7 bytes and states 5, and
        // Frame(7) takes 4 bytes and states 2.
        byte[] Frame(ushort code, params byte[] rest)
        {
            var f = new byte[4 + rest.Length];
            BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)(2 + rest.Length));
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), code);
            rest.CopyTo(f, 4);
            return f;
        }
        var two = Frame(1000, 1, 2, 3).Concat(Frame(7)).ToArray();
        // The cut after 5 bytes falls inside the 7-byte first frame, and the second write joins
        // its tail to the whole next frame. The server must therefore find frames by length, not
        // by how the bytes arrive.
        s.Write(two.AsSpan(0, 5));
        s.Write(two.AsSpan(5));
        var back = new byte[two.Length];
        // TCP may return the 11 bytes in pieces, so a single Read would not be enough.
        s.ReadExactly(back);
        Assert.Equal(two, back);
        s.Write(Frame(EchoServer.CloseCode));
        // A read of 0 bytes means that the other end has closed the connection; any echoed byte
        // would give 1.
        Assert.Equal(0, s.Read(new byte[1]));
    }
}
