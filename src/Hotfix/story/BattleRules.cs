using vessa.hotfix.net;

namespace vessa.hotfix.story
{
    /// <summary>What a turn did: damage dealt and taken, both sides' health after it, and whether it ended the battle (0 on, 1 won, 2 lost).</summary>
    public sealed record BattleTurn(int Dealt, int Taken, int FriendHp, int EnemyHp, int Outcome);

    /// <summary>How a battle opened: its id, the enemy, both sides' health, the turn limit and the moves the player may pick.</summary>
    public sealed record BattleStart(long Id, string EnemyName, int Hp, int MaxHp, int EnemyHp, int EnemyMaxHp, int MaxTurns, IReadOnlyList<string> Moves);

    /// <summary>Who works out the battle: opens it (null when it cannot, with the reason) and answers each turn (null and the reason without an answer).</summary>
    public interface IBattleReferee
    {
        void Begin(string enemy, Action<BattleStart?, string> opened);

        void Play(long battleId, int turn, int move, Action<BattleTurn?, string> answered);
    }

    /// <summary>The game server referees: it holds the battle's seed and works out every turn, so the result cannot be made up here.</summary>
    public sealed class ServerBattleReferee : IBattleReferee
    {
        public void Begin(string enemy, Action<BattleStart?, string> opened) =>
            GameService.StartBattle(enemy, (a, b) => opened(
                a.Ok && b != null ? new BattleStart(b.Battle, b.EnemyName, b.Hp, b.MaxHp, b.EnemyHp, b.EnemyMaxHp, b.MaxTurns, b.Moves) : null, a.Reason));

        public void Play(long battleId, int turn, int move, Action<BattleTurn?, string> answered) =>
            GameService.PlayTurn(battleId, turn, move, (a, t) => answered(
                a.Ok && t != null ? new BattleTurn(t.Dealt, t.Taken, t.Hp, t.EnemyHp, t.Outcome) : null, a.Reason));
    }
}
