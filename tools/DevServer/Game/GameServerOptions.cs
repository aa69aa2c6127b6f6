namespace VyxShell.DevServer.Game;

/// <summary>Settings of the development game server, including the faults it injects into its replies.</summary>
public sealed class GameServerOptions
{
    /// <summary>TCP port on 127.0.0.1 (0 picks a free one).</summary>
    public int Port { get; set; }

    /// <summary>Also listen on [::1] (same port).</summary>
    public bool IPv6 { get; set; }

    /// <summary>The schema text the client loads.</summary>
    public string SchemaText { get; set; } = "";

    /// <summary>Largest body a client frame may announce; a larger or negative one closes the session.</summary>
    public int MaxFrameLength { get; set; } = 16 << 20;

    /// <summary>Install the demo game's functions (login, ping, chat, battle, echo).</summary>
    public bool DemoHandlers { get; set; } = true;

    /// <summary>Write every reply in pieces of this many bytes (0: whole frames).</summary>
    public int SplitBytes { get; set; }

    /// <summary>Pause between the pieces of a split reply, in milliseconds.</summary>
    public int PieceDelayMs { get; set; }

    /// <summary>Pause before each reply, in milliseconds.</summary>
    public int ReplyDelayMs { get; set; }

    /// <summary>Close each session after this many replies (0: never).</summary>
    public int CutAfterReplies { get; set; }

    /// <summary>Send this many bytes of garbage after each session's first reply (0: none).</summary>
    public int GarbageBytes { get; set; }
}
