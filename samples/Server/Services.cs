/*
 * Answers the clients' login and world messages, and passes an account from one service to the
 * other by a ticket. LoginService checks the credentials and has TicketBook issue the ticket;
 * WorldService redeems it, either in the connection's hello or in EnterWorldReq. A connection's
 * State records how far it has come: nothing, then the account as a string, then in the world a
 * Player. The world's state is shared by message handlers and a timer, and they all change it
 * under one lock.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Platform.Core;

namespace Server;

/// <summary>One entry of the server list the login service hands out.</summary>
public sealed record ServerEntry(int Id, string Name, string Host, int Port, byte State);

/// <summary>
/// One-use world entry tickets: the login service issues one per successful login, the world service
/// redeems it. Random 128-bit values, valid for two minutes.
/// </summary>
public sealed class TicketBook
{
    /// <summary>
    /// The two services use this without a common lock, so the dictionary itself has to withstand
    /// calls from several threads.
    /// </summary>
    private readonly ConcurrentDictionary<string, (string Account, DateTime Expires)> _tickets = new();
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(2);

    public string Issue(string account)
    {
        var now = DateTime.UtcNow;
        // Tickets nobody redeemed are swept out here, at the next issue, so no timer is needed. A
        // ConcurrentDictionary allows removal while it is being enumerated.
        foreach (var (key, value) in _tickets)
            if (value.Expires < now) _tickets.TryRemove(key, out _);
        // Sixteen bytes become 32 upper-case hex digits. The lookup is case-sensitive, so a client
        // must send the ticket back exactly as it got it.
        var ticket = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        _tickets[ticket] = (account, now + Lifetime);
        return ticket;
    }

    public bool TryRedeem(string ticket, out string account)
    {
        account = "";
        // TryRemove is atomic: if two connections bring the same ticket, one gets it. An expired
        // ticket is removed as well, but refused, and the account stays empty.
        if (!_tickets.TryRemove(ticket, out var entry) || entry.Expires < DateTime.UtcNow) return false;
        account = entry.Account;
        return true;
    }
}

/// <summary>Shared answers of both services.</summary>
internal static class Replies
{
    /// <summary>
    /// The caller has already read the message id, so the reader comes by reference and goes on
    /// from there. The client's own number is sent back first, then the server's UTC time in
    /// milliseconds.
    /// </summary>
    public static void Pong(CoreServerConnection c, ref MessageReader r) =>
        c.Send(new MessageWriter(MsgId.Pong).PutInt64(r.GetInt64()).PutInt64(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).Bytes);

    /// <summary>
    /// Repeats the id of the refused request so the client can match the error to it. The services
    /// use code 1 for a request made before login or entry, and 2 for an unknown message.
    /// </summary>
    public static void Error(CoreServerConnection c, ushort request, int code, string text) =>
        c.Send(new MessageWriter(MsgId.Error).PutUShort(request).PutInt(code).PutString(text).Bytes);
}

/// <summary>The login service: checks the account id and token, issues a world ticket, lists servers.</summary>
public sealed class LoginService : ICoreService
{
    public const int ResultOk = 0, ResultNoAccount = 1, ResultTokenRefused = 2;

    private readonly SampleGameServer _owner;

    internal LoginService(SampleGameServer owner) => _owner = owner;

    public string? Accept(CoreServerConnection connection) => null;

    public void Opened(CoreServerConnection connection) => _owner.Log($"login: connection {connection.Id} open");

    public void Closed(CoreServerConnection connection) => _owner.Log($"login: connection {connection.Id} closed");

    public void Received(CoreServerConnection c, ReadOnlySpan<byte> message)
    {
        var r = new MessageReader(message);
        ushort id = r.GetUShort();
        switch (id)
        {
            case MsgId.LoginReq:
                {
                    // The reads run left to right and must keep the order of the fields in the
                    // message. The account is trimmed, the token is taken as sent.
                    string account = r.GetString().Trim(), token = r.GetString(), device = r.GetString(), channel = r.GetString();
                    int result;
                    string text;
                    if (account.Length == 0 || account.Length > 64)
                        (result, text) = (ResultNoAccount, "account id missing or too long");
                    else if (token.Length == 0 || !_owner.Options.VerifyLogin(account, token))
                        (result, text) = (ResultTokenRefused, "login token refused");
                    else
                        (result, text) = (ResultOk, "welcome");
                    string ticket = "";
                    if (result == ResultOk)
                    {
                        // The account in State is what ServerListReq below takes as proof of
                        // login.
                        c.State = account;
                        ticket = _owner.Tickets.Issue(account);
                    }
                    // The token is a credential: it is checked, never logged.
                    _owner.Log($"login: connection {c.Id} account \"{account}\" device \"{device}\" channel \"{channel}\": {text}");
                    // A refusal has the same fields as a success, with account and ticket empty,
                    // so the client reads one layout.
                    c.Send(new MessageWriter(MsgId.LoginAck).PutInt(result).PutString(text)
                        .PutString(result == ResultOk ? account : "").PutString(ticket).Bytes);
                    break;
                }
            case MsgId.ServerListReq:
                {
                    if (c.State is not string)
                    {
                        Replies.Error(c, id, 1, "log in first");
                        break;
                    }
                    var list = _owner.ServerList;
                    // The count goes first, as a short; the client needs it to know how many
                    // entries follow.
                    var w = new MessageWriter(MsgId.ServerListAck).PutShort((short)list.Count);
                    foreach (var s in list) w.PutInt(s.Id).PutString(s.Name).PutString(s.Host).PutInt(s.Port).PutUChar(s.State);
                    c.Send(w.Bytes);
                    break;
                }
            case MsgId.Ping:
                Replies.Pong(c, ref r);
                break;
            default:
                Replies.Error(c, id, 2, "unknown message");
                break;
        }
    }
}

/// <summary>
/// The world service: players enter with the ticket from the login, move and chat; a few wandering
/// residents send positions every tick and talk now and then.
/// </summary>
public sealed class WorldService : ICoreService, IDisposable
{
    public const float Width = 960, Height = 540;
    public const int ResultOk = 0, ResultBadTicket = 1, ResultAlreadyIn = 2;
    private const int MaxChat = 200, MaxName = 24;

    private static readonly string[] s_residentNames = { "Ash", "Birch", "Cedar" };
    private static readonly string[] s_residentLines = { "Nice weather today.", "Anyone seen my cat?", "The market opens at noon." };

    private readonly SampleGameServer _owner;
    /// <summary>
    /// Guards the players, the connections in the world, the enemies and the tick count. Messages
    /// are also sent while it is held, so a tick can't slip in between the messages of one entry.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<int, Player> _players = new();
    /// <summary>
    /// Connections that have entered. Residents are in _players but not here, which is why
    /// PlayerCount counts this list.
    /// </summary>
    private readonly List<CoreServerConnection> _inWorld = new();
    private readonly Timer _timer;
    private readonly Enemies _enemies = new();
    /// <summary>
    /// The first player gets 101, clear of the resident ids 1 to 3.
    /// </summary>
    private int _lastPlayerId = 100;
    private long _tick;

    private sealed class Player
    {
        public int Id;
        public string Name = "";
        public float X, Y;
        /// <summary>
        /// Null for residents, which have no client.
        /// </summary>
        public CoreServerConnection? Connection;
    }

    internal WorldService(SampleGameServer owner)
    {
        _owner = owner;
        for (int i = 0; i < s_residentNames.Length; i++)
            _players[i + 1] = new Player { Id = i + 1, Name = s_residentNames[i], X = Width / 2, Y = Height / 2 };
        // Puts the residents at the start of their routes. The timer comes last because Tick needs
        // them in _players.
        Move(0);
        _timer = new Timer(_ => Tick(), null, owner.Options.WorldTick, owner.Options.WorldTick);
    }

    public int PlayerCount { get { lock (_gate) return _inWorld.Count; } }

    /// <summary>
    /// Returns null to accept the connection, or the reason for refusing it. A ticket in the hello
    /// is used up here, and its account waits in State for Enter.
    /// </summary>
    public string? Accept(CoreServerConnection c)
    {
        switch (c.Hello.Kind)
        {
            case CoreWire.HelloPlain:
                return null;
            case CoreWire.HelloTicket:
                // A connection made with a ticket enters with it; EnterWorldReq may then carry an empty one.
                if (!_owner.Tickets.TryRedeem(c.Hello.Ticket ?? "", out var account)) return "world ticket not valid";
                c.State = account;
                return null;
            default:
                return "numeric credentials are not used by this server";
        }
    }

    public void Opened(CoreServerConnection c) => _owner.Log($"world: connection {c.Id} open");

    public void Received(CoreServerConnection c, ReadOnlySpan<byte> message)
    {
        var r = new MessageReader(message);
        ushort id = r.GetUShort();
        switch (id)
        {
            case MsgId.EnterWorldReq: Enter(c, r.GetString(), r.GetString()); break;
            case MsgId.MoveReq: MoveSelf(c, r.GetFloat(), r.GetFloat()); break;
            case MsgId.ChatReq: Chat(c, r.GetString()); break;
            case MsgId.HitReq: Hit(c, r.GetInt(), r.GetInt()); break;
            case MsgId.Ping: Replies.Pong(c, ref r); break;
            default: Replies.Error(c, id, 2, "unknown message"); break;
        }
    }

    private void Enter(CoreServerConnection c, string ticket, string roleName)
    {
        lock (_gate)
        {
            if (c.State is Player)
            {
                c.Send(EnterAck(ResultAlreadyIn, "already in the world", null));
                return;
            }
            string account;
            // An empty ticket is enough only if Accept has already stored an account. A ticket
            // that is sent is redeemed even then, and its account is the one used.
            if (c.State is string preAuthorised && ticket.Length == 0) account = preAuthorised;
            else if (!_owner.Tickets.TryRedeem(ticket, out account))
            {
                c.Send(EnterAck(ResultBadTicket, "world ticket not valid", null));
                return;
            }
            var name = roleName.Trim();
            // The account stands in for a blank name before the cut, since an account may have 64
            // characters and a name 24.
            if (name.Length == 0) name = account;
            if (name.Length > MaxName) name = name[..MaxName];
            var p = new Player { Id = ++_lastPlayerId, Name = name, X = Width / 2, Y = Height / 2, Connection = c };
            c.State = p;
            // The newcomer gets the answer first, then everyone already there, then the living
            // enemies. It joins _players and _inWorld only after these loops, so it receives no
            // PlayerEnter about itself.
            c.Send(EnterAck(ResultOk, "entered", p));
            foreach (var other in _players.Values) c.Send(EnterMsg(other));
            foreach (var e in _enemies.Alive) c.Send(SpawnMsg(e));
            var enter = EnterMsg(p);
            foreach (var o in _inWorld) o.Send(enter);
            _players[p.Id] = p;
            _inWorld.Add(c);
            _owner.Log($"world: {name} (account \"{account}\") entered as {p.Id}");
        }
    }

    private static byte[] EnterAck(int result, string text, Player? p) =>
        new MessageWriter(MsgId.EnterWorldAck).PutInt(result).PutString(text).PutInt(p?.Id ?? 0)
            .PutString(p?.Name ?? "").PutFloat(p?.X ?? 0).PutFloat(p?.Y ?? 0).Bytes.ToArray();

    private static byte[] EnterMsg(Player p) =>
        new MessageWriter(MsgId.PlayerEnter).PutInt(p.Id).PutString(p.Name).PutFloat(p.X).PutFloat(p.Y).Bytes.ToArray();

    private static byte[] PosMsg(Player p) =>
        new MessageWriter(MsgId.PlayerPos).PutInt(p.Id).PutFloat(p.X).PutFloat(p.Y).Bytes.ToArray();

    private void MoveSelf(CoreServerConnection c, float x, float y)
    {
        lock (_gate)
        {
            if (c.State is not Player p)
            {
                Replies.Error(c, MsgId.MoveReq, 1, "enter the world first");
                return;
            }
            // NaN or infinity keeps the old coordinate, because Clamp would let NaN through. An x
            // of 1000 becomes 960. The sender gets the broadcast too and so learns the position
            // the server settled on.
            p.X = float.IsFinite(x) ? Math.Clamp(x, 0, Width) : p.X;
            p.Y = float.IsFinite(y) ? Math.Clamp(y, 0, Height) : p.Y;
            Broadcast(PosMsg(p));
        }
    }

    private void Chat(CoreServerConnection c, string text)
    {
        lock (_gate)
        {
            if (c.State is not Player p)
            {
                Replies.Error(c, MsgId.ChatReq, 1, "enter the world first");
                return;
            }
            text = text.Trim();
            // Blank text is dropped without an error; longer text is cut to 200 characters.
            if (text.Length == 0) return;
            if (text.Length > MaxChat) text = text[..MaxChat];
            Broadcast(ChatMsg(p, text));
        }
    }

    private static byte[] ChatMsg(Player p, string text) =>
        new MessageWriter(MsgId.ChatMsg).PutInt(p.Id).PutString(p.Name).PutString(text).Bytes.ToArray();

    private static byte[] SpawnMsg(Enemies.Enemy e) =>
        new MessageWriter(MsgId.EnemySpawn).PutInt(e.Id).PutFloat(e.X).PutFloat(e.Y).PutInt(e.Hp).PutInt(Enemies.MaxHp).Bytes.ToArray();

    // A player's bullet hit a slime: the server keeps the slime's health, so every player sees the same fight.
    private void Hit(CoreServerConnection c, int enemyId, int damage)
    {
        lock (_gate)
        {
            if (c.State is not Player p)
            {
                Replies.Error(c, MsgId.HitReq, 1, "enter the world first");
                return;
            }
            // A hit that isn't accepted gets no reply. After a true result e is set, which the e!
            // below relies on.
            if (!_enemies.Hit(enemyId, damage, p.X, p.Y, _tick, out var e, out bool killed)) return;
            // Reports the damage within its limits, so a claimed 0 is sent as 1. EnemyHit goes out
            // before EnemyDie.
            Broadcast(new MessageWriter(MsgId.EnemyHit).PutInt(e!.Id).PutInt(e.Hp).PutInt(p.Id).PutInt(Math.Clamp(damage, 1, Enemies.MaxDamage)).Bytes.ToArray());
            if (killed)
            {
                Broadcast(new MessageWriter(MsgId.EnemyDie).PutInt(e.Id).PutInt(p.Id).PutInt(Enemies.CoinsPerKill).Bytes.ToArray());
                _owner.Log($"world: {p.Name} beat slime {e.Id}");
            }
        }
    }

    /// <summary>
    /// Call with _gate held: Enter and Closed change the list this loop walks.
    /// </summary>
    private void Broadcast(byte[] message)
    {
        foreach (var o in _inWorld) o.Send(message);
    }

    public void Closed(CoreServerConnection c)
    {
        lock (_gate)
        {
            // Removed before the broadcast, so the leaver isn't sent its own PlayerLeave. For a
            // connection that never entered this does nothing, and only the last log line is
            // written.
            _inWorld.Remove(c);
            if (c.State is Player p)
            {
                _players.Remove(p.Id);
                Broadcast(new MessageWriter(MsgId.PlayerLeave).PutInt(p.Id).Bytes.ToArray());
                _owner.Log($"world: {p.Name} left");
            }
        }
        _owner.Log($"world: connection {c.Id} closed");
    }

    /// <summary>
    /// Resident ids start at 1 and routes at 0, hence i - 1. Apart from the constructor's call,
    /// this needs _gate held.
    /// </summary>
    private void Move(long tick)
    {
        for (int i = 1; i <= s_residentNames.Length; i++)
            (_players[i].X, _players[i].Y) = ResidentRoutes.At(i - 1, tick);
    }

    private void Tick()
    {
        lock (_gate)
        {
            long tick = ++_tick;
            Move(tick);
            var back = _enemies.Tick(tick);
            // Residents and enemies have already moved by now, so the world goes on while empty
            // and a newcomer gets current positions.
            if (_inWorld.Count == 0) return;
            for (int i = 1; i <= s_residentNames.Length; i++) Broadcast(PosMsg(_players[i]));
            // Enemies returned by this tick are announced before the position messages that
            // mention them.
            foreach (var e in back) Broadcast(SpawnMsg(e));
            foreach (var e in _enemies.Alive)
                Broadcast(new MessageWriter(MsgId.EnemyPos).PutInt(e.Id).PutFloat(e.X).PutFloat(e.Y).Bytes.ToArray());
            if (tick % 8 == 0)
            {
                int who = (int)(tick / 8 % s_residentNames.Length) + 1;
                Broadcast(ChatMsg(_players[who], s_residentLines[(int)(tick / 8 % s_residentLines.Length)]));
            }
        }
    }

    /// <summary>
    /// Stops further ticks. Timer.Dispose doesn't wait, so a tick already running may still finish.
    /// </summary>
    public void Dispose() => _timer.Dispose();
}
