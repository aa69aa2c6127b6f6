using System.Globalization;
using VyxShell.DevServer.Game;

namespace VyxShell.DevServer;

/// <summary>
/// Command line of the development server. Each server part is started when its options ask for it;
/// the game server by <c>--game-port</c>. Unknown options are errors.
///
///   --game-port N          TCP game server on 127.0.0.1:N (0 picks a free port, printed at start)
///   --game-ipv6            also listen on [::1]
///   --schema FILE          protocol schema text (default: the demo schema game.pto beside the executable)
///   --split N              write every reply in pieces of N bytes
///   --piece-delay-ms N     pause between pieces
///   --reply-delay-ms N     pause before each reply
///   --cut-after N          close each session after N replies
///   --garbage N            send N garbage bytes after each session's first reply
///   --quiet                no per-session log lines
/// </summary>
public sealed class DevServerOptions
{
    public int? GamePort { get; private set; }

    public bool GameIPv6 { get; private set; }

    public string? SchemaPath { get; private set; }

    public int SplitBytes { get; private set; }

    public int PieceDelayMs { get; private set; }

    public int ReplyDelayMs { get; private set; }

    public int CutAfterReplies { get; private set; }

    public int GarbageBytes { get; private set; }

    public bool Quiet { get; private set; }

    public bool Help { get; private set; }

    public static string Usage => """
        VyxShell.DevServer [options]
          --game-port N        start the TCP game server on 127.0.0.1:N (0: any free port)
          --game-ipv6          also listen on [::1]
          --schema FILE        protocol schema text (default: game.pto beside the executable)
          --split N            write replies in pieces of N bytes
          --piece-delay-ms N   pause between pieces
          --reply-delay-ms N   pause before each reply
          --cut-after N        close each session after N replies
          --garbage N          send N garbage bytes after the first reply
          --quiet              no per-session log lines
        """;

    public static DevServerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DevServerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            int Int(int min, int max)
            {
                string v = Value();
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                    throw new ArgumentException($"{a}: '{v}' is not a number in {min}..{max}");
                return n;
            }
            switch (a)
            {
                case "--game-port": o.GamePort = Int(0, 65535); break;
                case "--game-ipv6": o.GameIPv6 = true; break;
                case "--schema": o.SchemaPath = Value(); break;
                case "--split": o.SplitBytes = Int(1, int.MaxValue); break;
                case "--piece-delay-ms": o.PieceDelayMs = Int(0, 600_000); break;
                case "--reply-delay-ms": o.ReplyDelayMs = Int(0, 600_000); break;
                case "--cut-after": o.CutAfterReplies = Int(1, int.MaxValue); break;
                case "--garbage": o.GarbageBytes = Int(1, 16 << 20); break;
                case "--quiet": o.Quiet = true; break;
                case "-h" or "--help": o.Help = true; break;
                default: throw new ArgumentException($"unknown option {a}");
            }
        }
        return o;
    }

    public GameServerOptions ToGameServerOptions(string schemaText) => new()
    {
        Port = GamePort ?? 0,
        IPv6 = GameIPv6,
        SchemaText = schemaText,
        SplitBytes = SplitBytes,
        PieceDelayMs = PieceDelayMs,
        ReplyDelayMs = ReplyDelayMs,
        CutAfterReplies = CutAfterReplies,
        GarbageBytes = GarbageBytes,
    };
}
