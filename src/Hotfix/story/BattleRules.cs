namespace vessa.hotfix.story
{
    /// <summary>A move the player can pick: its name, the damage it deals, and how much of the enemy's answer it lets through (in percent).</summary>
    public sealed record BattleMove(string Name, int Damage, int Spread, int TakenPercent);

    /// <summary>What a turn did: damage dealt and taken, and both sides' health after it.</summary>
    public sealed record BattleTurn(int Dealt, int Taken, int FriendHp, int EnemyHp);

    /// <summary>
    /// The first battle's rules, the same wherever they are worked out: a turn's result follows
    /// from the battle's seed, the turn number, the move and the health before it, so a referee
    /// that holds the seed can replay a whole battle from its moves.
    /// </summary>
    public static class BattleRules
    {
        public const int FriendHealth = 100, EnemyHealth = 90, MaxTurns = 8;
        public const int EnemyDamage = 16, EnemySpread = 6;

        public static readonly BattleMove[] Moves =
        [
            new("劈砍", 26, 6, 100),   // heavy, takes the answer in full
            new("突刺", 18, 4, 50),    // quick, half the answer gets through
            new("格挡", 6, 2, 0),      // a light riposte behind a full guard
        ];

        /// <summary>The result of <paramref name="move"/> in turn <paramref name="turn"/> (from 1); an unknown move deals nothing and guards nothing.</summary>
        public static BattleTurn Resolve(long seed, int turn, int move, int friendHp, int enemyHp)
        {
            var m = move >= 0 && move < Moves.Length ? Moves[move] : new BattleMove("", 0, 0, 100);
            ulong roll = Mix((ulong)seed ^ ((ulong)turn * 0x9E3779B97F4A7C15UL));
            int dealt = Math.Min(enemyHp, m.Damage + (int)(roll % (ulong)(m.Spread + 1)));
            int enemyLeft = enemyHp - dealt;
            int taken = 0;
            if (enemyLeft > 0)
            {
                int answer = EnemyDamage + (int)((roll >> 20) % (EnemySpread + 1));
                taken = Math.Min(friendHp, answer * m.TakenPercent / 100);
            }
            return new BattleTurn(dealt, taken, friendHp - taken, enemyLeft);
        }

        /// <summary>A 64-bit mix (splitmix64's finaliser): neighbouring inputs give unrelated rolls.</summary>
        static ulong Mix(ulong z)
        {
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    /// <summary>Who works out the battle: opens it (an id, 0 when it cannot) and answers each turn (null without an answer).</summary>
    public interface IBattleReferee
    {
        void Begin(Action<long> opened);

        void Play(long battleId, int turn, int move, Action<BattleTurn?> answered);
    }

    /// <summary>The rules worked out in the game itself, from a seed of its own (for a game without a battle server).</summary>
    public sealed class LocalBattleReferee : IBattleReferee
    {
        long seed;
        int friendHp, enemyHp;

        public void Begin(Action<long> opened)
        {
            seed = Random.Shared.NextInt64(1, long.MaxValue);
            friendHp = BattleRules.FriendHealth;
            enemyHp = BattleRules.EnemyHealth;
            opened(seed);
        }

        public void Play(long battleId, int turn, int move, Action<BattleTurn?> answered)
        {
            var t = BattleRules.Resolve(seed, turn, move, friendHp, enemyHp);
            friendHp = t.FriendHp;
            enemyHp = t.EnemyHp;
            answered(t);
        }
    }
}
