/*
 * Supplies the string keys under which listeners are registered and triggered. The nested classes
 * only group the constants in source; a controller receives the bare string and looks up one entry
 * by it, so the group plays no part in routing. Names therefore have to stay distinct across all
 * groups that share a controller, as they are now.
 */
namespace kelm;

/// <summary>Event names used with the event controllers; each constant's value is its own name.</summary>
public static class Events
{
    public static class BattleEvent
    {
        /// <summary>
        /// nameof yields only the last identifier, here "TriggerSkillBegin" without "BattleEvent.",
        /// and is evaluated at compile time. Renaming a constant thus changes its key, and
        /// assemblies that use it must be rebuilt, because const values are copied into them.
        /// </summary>
        public const string TriggerSkillBegin = nameof(TriggerSkillBegin);
        public const string TriggerSkillFinish = nameof(TriggerSkillFinish);
        public const string TriggerHuDunBreak = nameof(TriggerHuDunBreak);
        public const string TriggerBattleBegin = nameof(TriggerBattleBegin);
        public const string TriggerBattleEnd = nameof(TriggerBattleEnd);
        public const string AttackEvt = nameof(AttackEvt);
        public const string AttackInfoEvt = nameof(AttackInfoEvt);
        public const string DeathEvt = nameof(DeathEvt);
        public const string XuanYunEvt = nameof(XuanYunEvt);
        public const string CritEvt = nameof(CritEvt);
        public const string ShanBiEvt = nameof(ShanBiEvt);
        public const string BuffFloolNum = nameof(BuffFloolNum);
        public const string GeDangEvt = nameof(GeDangEvt);
        public const string HuaJinEvt = nameof(HuaJinEvt);
        public const string ZhaoJiaEvt = nameof(ZhaoJiaEvt);
        public const string HudunBuffDisappear = nameof(HudunBuffDisappear);
    }

    public static class BattleScene
    {
        public const string ShowHud = nameof(ShowHud);
        public const string RefreshBuffItem = nameof(RefreshBuffItem);
        public const string RefreshHudSlider = nameof(RefreshHudSlider);
        public const string ActorShake = nameof(ActorShake);
        public const string ExerciseShake = nameof(ExerciseShake);
        public const string SkillItemShake = nameof(SkillItemShake);
        public const string ShowEff = nameof(ShowEff);
        public const string HideEff = nameof(HideEff);
        public const string RefreshGest = nameof(RefreshGest);
        public const string EntityPauseGestCD = nameof(EntityPauseGestCD);
        public const string ChangeOpponent = nameof(ChangeOpponent);
        /// <summary>
        /// A separate key from BattleEvent.DeathEvt: triggering one does not reach listeners of the
        /// other.
        /// </summary>
        public const string EntityDead = nameof(EntityDead);
        public const string RefreshFengZhaoFlag = nameof(RefreshFengZhaoFlag);
        public const string PlayBattleFrame = nameof(PlayBattleFrame);
        public const string ShowResult = nameof(ShowResult);
    }

    public static class GuideView
    {
        public const string ItemClickedMask = nameof(ItemClickedMask);
        public const string ItemDragMask = nameof(ItemDragMask);
        public const string BlockMask = nameof(BlockMask);
        /// <summary>
        /// The key is plain "Delay", so a constant of that name in another group would share these
        /// listeners, or raise EventException if its delegate type differed.
        /// </summary>
        public const string Delay = nameof(Delay);
        public const string GuideInfo = nameof(GuideInfo);
    }

    public static class Guide
    {
        public const string NextStep = nameof(NextStep);
    }

    public static class WantedMissionView
    {
        public const string UpdateWantedMissionAll = nameof(UpdateWantedMissionAll);
        /// <summary>
        /// Lookup takes the whole string, so this trigger does not reach UpdateWantedMissionAll
        /// listeners, despite the common beginning.
        /// </summary>
        public const string UpdateWantedMission = nameof(UpdateWantedMission);
    }

    public static class MailView
    {
        public const string UpdateMailView = nameof(UpdateMailView);
        public const string UpdateMailInfoList = nameof(UpdateMailInfoList);
    }

    public static class WorshipView
    {
        /// <summary>
        /// Nothing in the value "UpdatePanel" ties it to this view; another view needs a different
        /// name.
        /// </summary>
        public const string UpdatePanel = nameof(UpdatePanel);
    }
}
