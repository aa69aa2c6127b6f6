/*
 * Simulates a fight deterministically: Play seeds a generator, builds the units of both sides,
 * then lets them act one at a time until a winner is known. Local functions share the generator
 * state, the round counter and the cached winner. Each random draw moves the generator on, so
 * adding, removing or reordering one changes everything after it.
 */
namespace VyxShell.DevServer.Game;

/// <summary>
/// The demo's auto battle worked out on the server, step for step as the client's battle rules
/// (content game/battlerules.lua) do it, in the same double arithmetic and the same order of random
/// draws: a seed and two teams give the winner and the number of blows the client must report.
/// </summary>
public static class DemoBattle
{
    public const int MaxRounds = 30;
    private const long Modulus = 2147483647;

    private sealed record Hero(double Hp, double Atk, int Spd, string Skill, int Stars);

    private static readonly Dictionary<string, Hero> Heroes = new(StringComparer.Ordinal)
    {
        ["Ember"] = new(900, 150, 7, "blast", 3),
        ["Volt"] = new(820, 165, 9, "strike", 2),
        ["Grove"] = new(1400, 95, 4, "smash", 2),
        ["Tide"] = new(1000, 100, 6, "heal", 1),
        ["Shade"] = new(880, 140, 8, "strike", 2),
        ["Frost"] = new(960, 120, 5, "blast", 1),
    };

    private sealed class Unit
    {
        public required int Side, Slot, Spd;
        public required double Hp, MaxHp, Atk, Special;
        public required string Skill;
    }

    /// <summary>Whether a team is three distinct known heroes.</summary>
    public static bool ValidTeam(IReadOnlyList<string> team) =>
        team.Count == 3 && team.All(Heroes.ContainsKey) && team.Distinct(StringComparer.Ordinal).Count() == 3;

    /// <summary>The winning side (1: the first team) and the number of blows (one per target hit or healed).</summary>
    public static (int Winner, int Blows) Play(long seed, IReadOnlyList<string> team, IReadOnlyList<string> foes)
    {
        // Brings any seed into 1..Modulus-1: -5 becomes 2147483642, and 0 becomes 2147483646,
        // because a zero state would yield zero for ever.
        long s = ((seed % Modulus) + Modulus) % Modulus;
        if (s <= 0) s += Modulus - 1;
        double Rand()
        {
            // The Lehmer generator with multiplier 16807. The product stays below 2^46, so it
            // cannot overflow, and the result lies strictly between 0 and 1.
            s = s * 16807 % Modulus;
            return s / (double)Modulus;
        }

        var units = new List<Unit>();
        void Add(IReadOnlyList<string> list, int side)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var h = Heroes[list[i]];
                // Ember with 3 stars attacks with 150 * 1.15 = 172.5. Special starts at 0.2, 0.4
                // or 0.6 by slot.
                units.Add(new Unit { Side = side, Slot = i + 1, Spd = h.Spd, Hp = h.Hp, MaxHp = h.Hp, Atk = h.Atk * (1 + 0.05 * h.Stars), Special = 0.2 * (i + 1), Skill = h.Skill });
            }
        }
        Add(team, 1);
        Add(foes, 2);

        int round = 0, blows = 0, won = 0;
        var queue = new Queue<Unit>();
        // Side 0 selects both sides.
        List<Unit> Alive(int side) => units.Where(u => u.Hp > 0 && (side == 0 || u.Side == side)).ToList();
        double Share(int side) => units.Where(u => u.Side == side).Sum(u => u.Hp / u.MaxHp);
        int Winner()
        {
            if (won != 0) return won;
            int a = Alive(1).Count, b = Alive(2).Count;
            if (a == 0 || b == 0) won = a > 0 ? 1 : 2;
            else if (round > MaxRounds) won = Share(1) >= Share(2) ? 1 : 2;
            return won;
        }
        (Unit Target, double Amount) Hit(Unit u, Unit target, double scale)
        {
            // Always two draws, spread first and critical second. For Ember's blast a spread draw
            // of 0.5 gives 172.5 * 0.8 * 1.0 = 138, or 207 if critical. The target is not changed
            // yet.
            double amount = u.Atk * scale * (0.9 + 0.2 * Rand());
            if (Rand() < 0.15) amount *= 1.5;
            return (target, Math.Floor(amount + 0.5));
        }

        while (Winner() == 0)
        {
            Unit? u = null;
            // Skips units that fell after the round's order was queued.
            while (u is null || u.Hp <= 0)
            {
                if (queue.Count == 0)
                {
                    round++;
                    foreach (var q in Alive(0).OrderByDescending(x => x.Spd).ThenBy(x => x.Side).ThenBy(x => x.Slot)) queue.Enqueue(q);
                    // Leaves u null or dead, so the check after the loop must come before u is
                    // used.
                    if (Winner() != 0) break;
                }
                u = queue.Dequeue();
            }
            if (won != 0) break;
            var foesAlive = Alive(3 - u!.Side);
            var hits = new List<(Unit Target, double Amount)>();
            bool magic = u.Special >= 1, heal = false;
            if (magic && u.Skill == "blast")
                foreach (var f in foesAlive) hits.Add(Hit(u, f, 0.8));
            else if (magic && u.Skill == "heal")
            {
                heal = true;
                foreach (var a in Alive(u.Side)) hits.Add((a, Math.Floor(a.MaxHp * (0.18 + 0.06 * Rand()))));
            }
            else if (magic && u.Skill == "strike")
            {
                var weakest = foesAlive[0];
                // The strict comparison keeps the earlier slot on a tie.
                foreach (var f in foesAlive) if (f.Hp / f.MaxHp < weakest.Hp / weakest.MaxHp) weakest = f;
                hits.Add(Hit(u, weakest, 2.0));
            }
            else
            {
                // The target draw precedes the two in Hit. A charged "smash" also lands here, at
                // 1.7.
                var target = foesAlive[(int)Math.Floor(Rand() * foesAlive.Count)];
                hits.Add(Hit(u, target, magic ? 1.7 : 1));
            }
            // From 0.2, three plain attacks reach the cap of 1 if no blows are taken, so the
            // fourth turn is the special.
            u.Special = magic ? 0 : Math.Min(1, u.Special + 0.34);
            foreach (var (v, amount) in hits)
            {
                if (heal) v.Hp = Math.Min(v.MaxHp, v.Hp + amount);
                else
                {
                    v.Hp = Math.Max(0, v.Hp - amount);
                    // Being hit charges the target too; healing does not.
                    v.Special = Math.Min(1, v.Special + 0.15);
                }
                blows++;
            }
        }
        return (won, blows);
    }
}
