namespace Server;

/// <summary>
/// The world's slimes: each lives at its spawn point in the east yard, drifts around it, loses health to the
/// hits players report and, once beaten, drops coins and comes back after a pause. Positions are world
/// units (the town is 960 x 544, one cell 32 units). Callers hold the world's lock.
/// </summary>
public sealed class Enemies
{
    public const int MaxHp = 30, MaxDamage = 20, CoinsPerKill = 5, RespawnTicks = 8;
    /// <summary>How far from a slime a hitting player may stand: a bullet's reach with some slack for lag.</summary>
    public const float HitReach = 420;

    // spawn points in the east yard, the same as the map's "spawn_enemy" objects (cells times 32)
    private static readonly (float x, float y)[] s_spawns = [(704, 384), (832, 288), (768, 128), (672, 80)];

    public sealed class Enemy
    {
        public int Id;
        public float X, Y, HomeX, HomeY;
        public int Hp;
        public long DeadUntil; // tick at which a beaten slime comes back; 0 while alive
        public bool Alive => DeadUntil == 0;
    }

    private readonly List<Enemy> m_enemies = new();

    public Enemies()
    {
        for (int i = 0; i < s_spawns.Length; i++)
            m_enemies.Add(new Enemy { Id = 5001 + i, X = s_spawns[i].x, Y = s_spawns[i].y, HomeX = s_spawns[i].x, HomeY = s_spawns[i].y, Hp = MaxHp });
    }

    public IEnumerable<Enemy> Alive => m_enemies.Where(e => e.Alive);

    public Enemy? Find(int id) => m_enemies.Find(e => e.Id == id);

    /// <summary>One world tick: the living drift on a small circle around home; the beaten whose pause is over come back (returned).</summary>
    public List<Enemy> Tick(long tick)
    {
        var back = new List<Enemy>();
        foreach (var e in m_enemies)
        {
            if (!e.Alive)
            {
                if (tick < e.DeadUntil) continue;
                e.DeadUntil = 0;
                e.Hp = MaxHp;
                back.Add(e);
            }
            double a = tick * 0.35 + e.Id;
            e.X = (float)(e.HomeX + Math.Cos(a) * 40);
            e.Y = (float)(e.HomeY + Math.Sin(a) * 24);
        }
        return back;
    }

    /// <summary>
    /// A player at (<paramref name="px"/>, <paramref name="py"/>) reports a hit. Refused (false) when the slime is
    /// unknown or beaten, or the player is out of reach. Damage is clamped to 1..<see cref="MaxDamage"/>.
    /// </summary>
    public bool Hit(int id, int damage, float px, float py, long tick, out Enemy? enemy, out bool killed)
    {
        enemy = Find(id);
        killed = false;
        if (enemy is not { Alive: true }) return false;
        float dx = enemy.X - px, dy = enemy.Y - py;
        if (dx * dx + dy * dy > HitReach * HitReach) return false;
        enemy.Hp = Math.Max(0, enemy.Hp - Math.Clamp(damage, 1, MaxDamage));
        if (enemy.Hp == 0)
        {
            killed = true;
            enemy.DeadUntil = tick + RespawnTicks;
        }
        return true;
    }
}
