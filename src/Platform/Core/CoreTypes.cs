namespace Platform.Core;

/// <summary>Called once by <see cref="CoreLibrary.ServerInterfaceInitialize"/>; false turns the library's log off.</summary>
public delegate bool CoreLogOpenCallback();

/// <summary>Called once by <see cref="CoreLibrary.ServerInterfaceFinalize"/>.</summary>
public delegate void CoreLogCloseCallback();

/// <summary>One log line: its kind (<see cref="CoreLogType"/>), a pointer to its UTF-8 bytes and their count.
/// The bytes are valid only during the call.</summary>
public delegate void CoreLogWriteCallback(int type, IntPtr text, int len);

/// <summary>Connect, disconnect and ready events of one session.</summary>
public delegate void CoreSessionCallback(IntPtr session);

/// <summary>An error of one session: its code (<see cref="CoreError"/>) and text.</summary>
public delegate void CoreErrorCallback(IntPtr session, int code, string text);

/// <summary>One complete received message; the bytes are valid only during the call.</summary>
public delegate void CoreRecvDataCallback(IntPtr session, IntPtr data, int length);

/// <summary>Kinds of log line passed to the log-write callback.</summary>
public static class CoreLogType
{
    public const int Info = 0;
    public const int Warning = 1;
    public const int Error = 2;
}

/// <summary>Error codes passed to the error callback.</summary>
public static class CoreError
{
    /// <summary>The server refused the TCP connection (nothing listens there).</summary>
    public const int Refused = 1;
    /// <summary>Connecting, or waiting for the server's greeting, took longer than the connection time-out.</summary>
    public const int TimedOut = 2;
    /// <summary>The peer reset or aborted an established connection.</summary>
    public const int Reset = 3;
    /// <summary>The peer broke the framing: oversized frame, bad handshake, closed inside a message.</summary>
    public const int Protocol = 4;
    /// <summary>The address is malformed or its host name cannot be resolved.</summary>
    public const int BadAddress = 5;
    /// <summary>The server answered the hello with a rejecting greeting.</summary>
    public const int Rejected = 6;
    /// <summary>Any other network failure.</summary>
    public const int Network = 7;

    /// <summary>Short text for a code, the start of every error text the library reports.</summary>
    public static string Text(int code) => code switch
    {
        Refused => "connection refused",
        TimedOut => "connection timed out",
        Reset => "connection reset by peer",
        Protocol => "protocol error",
        BadAddress => "bad address",
        Rejected => "rejected by server",
        Network => "network error",
        _ => "unknown error " + code,
    };
}
