namespace Host.Patching;

/// <summary>Holds the connection setup of this run and picks the login address.</summary>
[Scripting.LuaVisible]
public static class ClientConnect
{
    /// <summary>The stored setup record; null until <see cref="Init"/>.</summary>
    public static ConnectSetup? ConnectSetup { get; set; }

    public static ConnectData? Data => ConnectSetup?.m_Data;

    public static string? DownloadPath => ConnectSetup?.m_Data?.DownloadPath;

    /// <summary>Stores the record and resets its login pool and chosen address.</summary>
    public static void Init(ConnectSetup? connectSetup)
    {
        ConnectSetup = connectSetup;
        if (connectSetup == null) return;
        connectSetup.m_LoginAddr = new List<string>();
        connectSetup.m_LastLoginAddr = string.Empty;
    }

    /// <summary>Replaces the login pool by a copy of <paramref name="LoginAddr"/>.</summary>
    public static void SetLoginAddrList(List<string>? LoginAddr)
    {
        var setup = ConnectSetup;
        if (setup == null) return;
        setup.m_LoginAddr = LoginAddr == null ? new List<string>() : new List<string>(LoginAddr);
    }

    /// <summary>
    /// The login address to use: the one chosen earlier in this run, else a random pool entry (an
    /// entry with a port is remembered for the rest of the run). "" with an empty pool.
    /// </summary>
    public static string GetLoginAddr()
    {
        var setup = ConnectSetup;
        if (setup == null) return string.Empty;
        var pool = setup.m_LoginAddr ??= new List<string>();
        foreach (var addr in pool) CLog.Debug(ELogType.eLT_App, "LoginPool: " + addr);
        if (pool.Count == 0) return string.Empty;
        if (!string.IsNullOrEmpty(setup.m_LastLoginAddr)) return setup.m_LastLoginAddr;
        string entry = pool[Random.Shared.Next(pool.Count)] ?? string.Empty;
        if (entry.Split(':').Length > 1) setup.m_LastLoginAddr = entry;
        return entry;
    }

    public static string GetLastLoginAddr() => ConnectSetup?.m_LastLoginAddr ?? string.Empty;
}
