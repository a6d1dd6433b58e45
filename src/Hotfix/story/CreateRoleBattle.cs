/*
 * Builds the battle screen in code and drives it from one coroutine, Fight, which waits frame by
 * frame for two outside events: the referee's callback and the player's tap. Start builds the
 * widgets first and then runs Fight, which opens the battle, adds a button for each offered move
 * and loops over the turns. Callbacks and buttons just store values that Fight polls, so the order
 * of play is decided in one place. Damage, health and outcome come from the referee; the code here
 * clamps and shows them.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using vessa.platform;
using static vessa.hotfix.story.StoryWidgets;

namespace vessa.hotfix.story
{
    /// <summary>
    /// The first battle: each turn the player picks a move, the referee works out what it does
    /// and the enemy's answer, and both are played (tweened lunges, hit flashes, health bars
    /// running down) until one side falls or the turns run out; then the result is shown and the
    /// story goes on with the battle's end dialogue.
    /// </summary>
    public class CreateRoleBattle : Component
    {
        /// <summary>The enemy of the story's battle, as the game server names it.</summary>
        public const string EnemyId = "bandit";

        /// <summary>
        /// PauseSeconds also covers the end of an attacker's way back: Strike returns with about
        /// 0.25 s of that movement left, and the 0.3 s pause outlasts it.
        /// </summary>
        public const float MoveSeconds = 0.35f, PauseSeconds = 0.3f;
        public const string HitSound = "Assets/Export/Sounds/Story/hit.wav", VictorySound = "Assets/Export/Sounds/Story/victory.wav";

        /// <summary>Works out each turn; the game server's unless a test hands in another.</summary>
        public static IBattleReferee Referee = new ServerBattleReferee();

        AudioSource? sound;

        public Image? Friend { get; private set; }
        public Image? Enemy { get; private set; }
        public Image? FriendBar { get; private set; }
        public Image? EnemyBar { get; private set; }
        public TextLabel? Result { get; private set; }
        public TextLabel? Prompt { get; private set; }
        public int FriendHp { get; private set; }
        public int EnemyHp { get; private set; }
        /// <summary>
        /// 0 while undecided, 1 won, 2 lost, as the referee reports it. It stays 0 when the turn
        /// limit ends the battle without a winner.
        /// </summary>
        public int Outcome { get; private set; }
        /// <summary>
        /// Both maxima divide health to give a bar's share, so they start at 1 and are kept at 1 or
        /// more.
        /// </summary>
        int friendMax = 1, enemyMax = 1, maxTurns;
        public bool Finished { get; private set; }
        public int Turn { get; private set; }

        readonly List<Button> moveButtons = new();
        /// <summary>
        /// Index of the chosen move, or -1 while none is chosen; Fight resets it before it shows
        /// the buttons.
        /// </summary>
        int picked = -1;
        BattleTurn? answer;
        long battleId;
        TextLabel? enemyName;
        SceneObject? root;

        Action? onEnd;
        const float BarWidth = 360;

        public static CreateRoleBattle Start(SceneObject parent, Sprite? friend, Sprite? enemy, int friendActorId, int enemyActorId, Action onEnd)
        {
            var rt = Full(parent, "CreateRoleBattle");
            Panel(rt, new Color(0.12f, 0.09f, 0.08f, 1), raycast: true);
            var b = rt.AddComponent<CreateRoleBattle>();
            // The callback and the widgets must be in place before the routine starts, because
            // Fight uses the bars and the result label without null checks.
            b.onEnd = onEnd;
            b.Build(friend, enemy, friendActorId, enemyActorId);
            b.StartRoutine(b.Fight());
            return b;
        }

        void Build(Sprite? friend, Sprite? enemy, int friendActorId, int enemyActorId)
        {
            var o = SceneObject;
            Label(o, "Title", new Vector2(0, 300), new Vector2(800, 60), "山道遇袭", 40, Gold);
            Friend = Figure(o, "Friend", new Vector2(-320, -20), friend, mirrored: false);
            Enemy = Figure(o, "Enemy", new Vector2(320, -20), enemy, mirrored: false);
            FriendBar = Bar(o, "FriendHp", new Vector2(-320, 230), new Color(0.3f, 0.75f, 0.35f, 1));
            EnemyBar = Bar(o, "EnemyHp", new Vector2(320, 230), new Color(0.85f, 0.25f, 0.2f, 1));
            Label(o, "FriendName", new Vector2(-320, 270), new Vector2(360, 36), net.LoginService.RoleName.Length > 0 ? net.LoginService.RoleName : "少侠", 26, Gold);
            enemyName = Label(o, "EnemyName", new Vector2(320, 270), new Vector2(360, 36), "山贼", 26, Gold);
            // Kept because the move buttons can be made only after the referee has named the
            // moves, long after Build has returned.
            root = o;
            Result = Label(o, "Result", new Vector2(0, 0), new Vector2(600, 140), "", 96, Gold);
            Prompt = Label(o, "Prompt", new Vector2(0, -220), new Vector2(800, 40), "", 26, Gold);
            ShowMoves(false);
            sound = o.AddComponent<AudioSource>();
            sound.PlayOnEnable = false;
            Log.InfoFormat("[battle] 战斗开始 {0} vs {1}", friendActorId, enemyActorId);
        }

        static Image Figure(SceneObject parent, string name, Vector2 at, Sprite? sprite, bool mirrored)
        {
            var rt = Rect(parent, name, at, new Vector2(300, 450));
            var image = rt.AddComponent<Image>();
            image.Sprite = sprite;
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            if (mirrored) rt.SceneObject.LocalScale = new Vector3(-1, 1, 1);
            return image;
        }

        static Image Bar(SceneObject parent, string name, Vector2 at, Color fill)
        {
            var back = Rect(parent, name, at, new Vector2(BarWidth + 8, 28));
            Panel(back, new Color(0, 0, 0, 0.7f));
            var f = Rect(back.SceneObject, "Fill", new Vector2(4, 0), new Vector2(BarWidth, 20));
            // Anchored and pivoted at the left edge, so a smaller width empties the bar from the
            // right while its left end stays put. The 4 unit offset centres the 360 wide fill in
            // its 368 wide frame.
            f.AnchorMin = f.AnchorMax = f.Pivot = new Vector2(0, 0.5f);
            return Panel(f, fill);
        }

        /// <summary>One blow: the attacker lunges, the target flashes and its bar runs down to <paramref name="hpAfter"/>.</summary>
        IEnumerator Strike(bool friendStrikes, int hpAfter)
        {
            var attacker = friendStrikes ? Friend! : Enemy!;
            var target = friendStrikes ? Enemy! : Friend!;
            var home = attacker.UIRect.AnchoredPosition;
            // The figures stand at -320 and 320, so a lunge of 380 carries the friend to 60 and
            // the enemy to -60, just past the middle.
            var lunge = home + new Vector2(friendStrikes ? 380 : -380, 0);
            attacker.UIRect.MoveTo(lunge, MoveSeconds).SetEase(Ease.InQuad);
            yield return Wait.Seconds(MoveSeconds);
            target.ColorTo(new Color(1, 0.35f, 0.3f, 1), 0.08f);
            if (sound != null) ui.GameSounds.Shot(sound, HitSound);
            target.ScaleTo(new Vector3(0.92f, 0.92f, 1), 0.08f);
            // Health changes at the moment of the hit, not when the lunge starts, and is floored
            // at 0 so that neither the bar nor the log shows a negative value.
            if (friendStrikes) EnemyHp = Math.Max(0, hpAfter); else FriendHp = Math.Max(0, hpAfter);
            SetBar(friendStrikes ? EnemyBar! : FriendBar!, friendStrikes ? EnemyHp / (float)enemyMax : FriendHp / (float)friendMax, 0.3f);
            // The way back is not waited for in full: the strike ends 0.1 s into it, so the other
            // side's blow can begin while this figure is still returning.
            attacker.UIRect.MoveTo(home, MoveSeconds).SetEase(Ease.OutQuad);
            yield return Wait.Seconds(0.1f);
            target.ColorTo(Color.White, 0.15f);
            target.ScaleTo(Vector3.One, 0.15f);
        }

        /// <summary>The moves the server offers, along the bottom: shown while the battle waits for the player's pick.</summary>
        void BuildMoves(IReadOnlyList<string> moves)
        {
            for (int i = 0; i < moves.Count; i++)
            {
                // A for loop's variable is shared by all the lambdas made in it; without this copy
                // each button would pick moves.Count.
                int move = i;
                // Centres the row on x = 0 with 240 between buttons: three moves give -240, 0 and
                // 240, four give -360, -120, 120 and 360.
                float x = (i - (moves.Count - 1) / 2f) * 240;
                moveButtons.Add(Button(root!, "Move" + i, new Vector2(x, -290), new Vector2(200, 72), moves[i], () => Pick(move)));
            }
            ShowMoves(false);
        }

        static void SetBar(Image bar, float share, float seconds)
        {
            var barRect = bar.UIRect;
            float w = BarWidth * Math.Clamp(share, 0, 1);
            // Zero seconds sets the width at once, which the opening uses so the bars don't
            // animate to their starting health.
            if (seconds <= 0) { barRect.SizeDelta = new Vector2(w, barRect.SizeDelta.Y); return; }
            Tweens.To(() => barRect.SizeDelta.X, x => barRect.SizeDelta = new Vector2(x, barRect.SizeDelta.Y), w, seconds).SetTarget(barRect);
        }

        void ShowMoves(bool on)
        {
            foreach (var b in moveButtons) b.SceneObject.SetActive(on);
            if (Prompt != null) Prompt.Text = on ? $"第{Turn}回合 · 请出招" : "";
        }

        void Pick(int move)
        {
            // The first tap of a turn wins; later ones are ignored until Fight sets picked back to
            // -1.
            if (picked >= 0 || Finished) return;
            picked = move;
            ShowMoves(false);
        }

        IEnumerator Fight()
        {
            // The battle starts once the referee has opened it; without an answer it asks again.
            BattleStart? opened = null;
            while (opened == null)
            {
                bool answered = false;
                string why = "";
                // answered is set on failure too, so the wait below ends either way, and a null
                // opening leads to the tip, a 3 s wait and another request.
                Referee.Begin(EnemyId, (o, reason) => { opened = o; why = reason; answered = true; });
                while (!answered) yield return null;
                if (opened != null) break;
                PlatformTools.instance.ShowTips(why.Length > 0 ? why : "无法开始战斗，稍后重试");
                yield return Wait.Seconds(3);
            }
            battleId = opened.Id;
            FriendHp = opened.Hp;
            friendMax = Math.Max(1, opened.MaxHp);
            EnemyHp = opened.EnemyHp;
            enemyMax = Math.Max(1, opened.EnemyMaxHp);
            maxTurns = opened.MaxTurns;
            if (enemyName != null) enemyName.Text = opened.EnemyName;
            BuildMoves(opened.Moves);
            SetBar(FriendBar!, FriendHp / (float)friendMax, 0);
            SetBar(EnemyBar!, EnemyHp / (float)enemyMax, 0);
            Log.InfoFormat("[battle] 对局 {0}: {1} {2}/{3}", battleId, opened.EnemyName, FriendHp, EnemyHp);
            yield return Wait.Seconds(0.3f);
            var moves = opened.Moves;
            while (Outcome == 0 && Turn < maxTurns)
            {
                // Raised before the buttons are shown, because the prompt prints this number and
                // the referee is sent it.
                Turn++;
                picked = -1;
                ShowMoves(true);
                Log.InfoFormat("[battle] 第{0}回合 请出招", Turn);
                while (picked < 0) yield return null;
                answer = null;
                // Separate from answer, which stays null on failure; without this flag the wait
                // below would never end when no turn came back.
                bool lost = false;
                string why = "";
                Referee.Play(battleId, Turn, picked, (t, reason) => { if (t == null) { lost = true; why = reason; } else answer = t; });
                while (answer == null && !lost) yield return null;
                if (lost)
                {
                    // No answer: the turn is offered again rather than made up here.
                    Turn--;
                    PlatformTools.instance.ShowTips("出招失败：" + why);
                    continue;
                }
                var turn = answer!;
                Log.InfoFormat("[battle] 第{0}回合 {1}: 造成 {2}, 受到 {3}", Turn, moves[picked], turn.Dealt, turn.Taken);
                if (turn.Dealt > 0) yield return Strike(true, turn.EnemyHp);
                else EnemyHp = turn.EnemyHp;
                // The enemy's blow is played even when it does no damage, as long as the enemy
                // still stands and the battle isn't won. With Taken 0, Outcome 0 and EnemyHp 12 it
                // lunges and the friend's health stays as reported.
                if (turn.Taken > 0 || (turn.Outcome != 1 && turn.EnemyHp > 0)) yield return Strike(false, turn.FriendHp);
                else FriendHp = turn.FriendHp;
                Outcome = turn.Outcome;
                yield return Wait.Seconds(PauseSeconds);
            }
            // Anything but 1 is shown as a defeat, including an Outcome still 0 after the last
            // turn.
            bool won = Outcome == 1;
            (won ? Enemy! : Friend!).FadeTo(0.25f, 0.4f);
            Result!.Text = won ? "胜利" : "败北";
            if (won && sound != null) ui.GameSounds.Shot(sound, VictorySound);
            Result.SceneObject.LocalScale = new Vector3(0.3f, 0.3f, 1);
            Result.ScaleTo(Vector3.One, 0.4f).SetEase(Ease.OutBack);
            Log.InfoFormat("[battle] 战斗结束 {0} ({1}:{2})", won ? "胜利" : "败北", FriendHp, EnemyHp);
            yield return Wait.Seconds(1.4f);
            Finished = true;
            // The callback is taken out and cleared, then the screen is destroyed before the call,
            // so the story continues after this battle has been told to go and the callback can't
            // run twice.
            var done = onEnd;
            onEnd = null;
            EngineObject.Destroy(SceneObject);
            done?.Invoke();
        }
    }
}
