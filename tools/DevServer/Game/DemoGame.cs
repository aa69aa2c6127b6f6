namespace VyxShell.DevServer.Game;

/// <summary>
/// The demo's server functions, by the names of the demo schema (game.pto): login with a name, ping with
/// the server time, chat broadcast to every connected client, a battle answered with a list of records,
/// and an echo used by tests and benchmarks. Functions the loaded schema lacks are simply not installed.
/// </summary>
public static class DemoGame
{
    public const int MaxNameLength = 24;

    private static long nextPlayerId = 1000;

    public static void Install(GameServer server)
    {
        var schema = server.Codec.Schema;
        bool Has(string name) => schema.GetFunctionConfigByName(name) is not null;

        if (Has("rpc_server_Login") && Has("rpc_client_LoginResult"))
            server.On("rpc_server_Login", (s, call) => Login(s, (string?)call.Args[0] ?? ""));
        if (Has("rpc_server_Ping") && Has("rpc_client_Pong"))
            server.On("rpc_server_Ping", (s, call) => s.SendAsync("rpc_client_Pong", call.Args[0], DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        if (Has("rpc_server_Chat") && Has("rpc_client_ChatMessage"))
            server.On("rpc_server_Chat", (s, call) => server.BroadcastAsync("rpc_client_ChatMessage",
                s.PlayerName ?? "guest", (string?)call.Args[0] ?? "", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        if (Has("rpc_server_Battle") && Has("rpc_client_BattleResult"))
            server.On("rpc_server_Battle", (s, call) => Battle(s, call.Args[0] as IList<object?> ?? []));
        if (Has("rpc_server_BattleStart") && Has("rpc_client_BattleSeed") && Has("rpc_server_BattleReport") && Has("rpc_client_BattleChecked"))
        {
            server.On("rpc_server_BattleStart", (s, call) => BattleStart(s, call.Args[0] as string ?? "", call.Args[1] as string ?? ""));
            server.On("rpc_server_BattleReport", (s, call) => BattleReport(s, call.Args[0] is long seed ? seed : 0,
                call.Args[1] is long w ? w : 0, call.Args[2] is long b ? b : 0));
        }
        if (Has("rpc_server_Echo") && Has("rpc_client_Echo"))
            server.On("rpc_server_Echo", (s, call) => s.SendAsync("rpc_client_Echo", call.Args.ToArray()));
    }

    private sealed record IssuedBattle(long Seed, string[] Team, string[] Foes);

    // the battle each session was given and has not reported yet
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameSession, IssuedBattle> issued = new();

    /// <summary>A battle for two teams ("Ember,Grove,Tide"): a fresh seed, remembered until the report.</summary>
    private static Task BattleStart(GameSession s, string team, string foes)
    {
        string[] a = team.Split(','), b = foes.Split(',');
        if (!DemoBattle.ValidTeam(a) || !DemoBattle.ValidTeam(b))
            return s.SendAsync("rpc_client_BattleChecked", 0, "unknown heroes");
        long seed = Random.Shared.NextInt64(1, 2147483646);
        issued.AddOrUpdate(s, new IssuedBattle(seed, a, b));
        return s.SendAsync("rpc_client_BattleSeed", seed, team, foes);
    }

    /// <summary>Plays the issued battle again and accepts the report only when winner and blows agree; a seed counts once.</summary>
    private static Task BattleReport(GameSession s, long seed, long winner, long blows)
    {
        if (!issued.TryGetValue(s, out var b) || b.Seed != seed)
            return s.SendAsync("rpc_client_BattleChecked", 0, "no such battle");
        issued.Remove(s);
        var (w, n) = DemoBattle.Play(b.Seed, b.Team, b.Foes);
        bool ok = w == winner && n == blows;
        return s.SendAsync("rpc_client_BattleChecked", ok ? 1 : 0, ok ? "confirmed" : $"expected side {w} after {n} blows");
    }

    private static Task Login(GameSession s, string name)
    {
        name = name.Trim();
        if (name.Length == 0 || name.Length > MaxNameLength)
        {
            return s.SendAsync("rpc_client_LoginResult", 0,
                Player(0, "", 0), $"a name of 1 to {MaxNameLength} characters is needed");
        }
        s.PlayerName = name;
        s.PlayerId = Interlocked.Increment(ref nextPlayerId);
        return s.SendAsync("rpc_client_LoginResult", 1, Player(s.PlayerId, name, 1), $"Welcome, {name}!");
    }

    private static Dictionary<string, object?> Player(long id, string name, int level) =>
        new(StringComparer.Ordinal) { ["id"] = id, ["name"] = name, ["level"] = (long)level };

    /// <summary>A deterministic fight: each hero id strikes in turn, damage derived from the ids.</summary>
    private static Task Battle(GameSession s, IList<object?> heroes)
    {
        var ids = heroes.Select(h => h is long l ? l : 0).Take(16).ToList();
        if (ids.Count == 0)
            ids.Add(1);
        var records = new List<object?>();
        long enemyHp = 100 + 25 * ids.Count;
        int round = 1;
        while (enemyHp > 0 && round <= 32)
        {
            long hero = ids[(round - 1) % ids.Count];
            long damage = 10 + (hero * 7 + round * 3) % 23;
            enemyHp -= damage;
            records.Add(new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["round"] = (long)round,
                ["attacker"] = $"hero{hero}",
                ["target"] = "slime king",
                ["damage"] = damage,
            });
            round++;
        }
        return s.SendAsync("rpc_client_BattleResult", enemyHp <= 0 ? 1 : 0, records);
    }
}
