/*
 * Pins the view catalogue of UISettings to hand-written values: the id numbers and names, the
 * window name each id maps to, the numbers of the small UI enums, and the defaults of new view
 * data and window state. No host or manager is started; the tests use the static GetWindowName and
 * plain objects. Two tables drive the id tests: ExpectedIds gives the enumerator name for 1 to
 * 105, and RenamedViews gives the ids whose window name differs. A new view needs a row in
 * ExpectedIds and higher counts, or the length and range checks fail.
 */
using test;
using static test.UISettings;

namespace Shell.Tests.Views;

public class ViewRegistryTests
{
    // The id numbers and enumerator names are an interface of script code and of the window
    // manager's logs, so they are pinned here one by one.
    static readonly Dictionary<int, string> ExpectedIds = new()
    {
        { 1, "UILoginView" },
        { 2, "UIMainView" },
        { 3, "UICreateRoleView" },
        { 4, "UIRoleView" },
        { 5, "UIUseExpItemWindow" },
        { 6, "UIGestPhaseLvUpWindow" },
        { 7, "UIGestPhaseBreakWindow" },
        { 8, "UITipsView" },
        { 9, "UIGestView" },
        { 10, "UIGestLvUpView" },
        { 11, "UITestBattleView" },
        { 12, "UIPetView" },
        { 13, "UIItemTipsView" },
        { 14, "UIZonesWorldView" },
        { 15, "UIZonesMapView" },
        { 16, "UIZonesSceneView" },
        { 17, "UIZonesNpcView" },
        { 18, "UIPackageView" },
        { 19, "UIItemConfirmView" },
        { 20, "UIAlertView" },
        { 21, "UIEquipmentView" },
        { 22, "UIEquipmentFilterView" },
        { 23, "UIDecomposeView" },
        { 24, "UIEquipmentInfoView" },
        { 25, "UIInstanceZonesView" },
        { 26, "UIResourcePointView" },
        { 27, "UIResourcePointStateView" },
        { 28, "UIQuestView" },
        { 29, "UIZonesTrackView" },
        { 30, "UINpcFavorView" },
        { 31, "UIShopView" },
        { 32, "UIArenaView" },
        { 33, "UISkillsSettingView" },
        { 34, "UIArenaRankingView" },
        { 35, "UIArenaRankRewardView" },
        { 36, "UITestDialogView" },
        { 37, "UIZonesExploreView" },
        { 38, "UITalentView" },
        { 39, "UITowerView" },
        { 40, "UITowerSkillSettingView" },
        { 41, "UITowerFloorRewardView" },
        { 42, "UIGuideView" },
        { 43, "UIHomeLandView" },
        { 44, "UIWorkshopView" },
        { 45, "UIPharmacyView" },
        { 46, "UIDrugGardenView" },
        { 47, "UIGardenPlanView" },
        { 48, "UIPracticeRoomView" },
        { 49, "UIPracticeFurnitureView" },
        { 50, "UIFishPondView" },
        { 51, "UIHomeLvUpView" },
        { 52, "UIGetItemView" },
        { 53, "UIWantedMissionView" },
        { 54, "UIContestView" },
        { 55, "UIContestBattleView" },
        { 56, "UIAdventureView" },
        { 57, "UIAdventureLogView" },
        { 58, "UIAdventureBagView" },
        { 59, "UIAdventureLvUpView" },
        { 60, "UIPublicPitView" },
        { 61, "UIPublicPitInfoView" },
        { 62, "UIBattleResultView" },
        { 63, "UIMailView" },
        { 64, "UIWorshipView" },
        { 65, "UINoticeView" },
        { 66, "UIPublicPitLogView" },
        { 67, "UIInstanceStarRewardView" },
        { 68, "UIIntroductionView" },
        { 69, "UIGetItemsView" },
        { 70, "UIContestTargetView" },
        { 71, "UIEscortView" },
        { 72, "UIEscortVehicleInfoView" },
        { 73, "UILunJianView" },
        { 74, "UIEquipmentMakingView" },
        { 75, "UISkillExchangeView" },
        { 76, "UIChatView" },
        { 77, "UISevenTargetView" },
        { 78, "UIActivityView" },
        { 79, "UIGiftPackageView" },
        { 80, "UIEveryDayRewardView" },
        { 81, "UIEveryDaySignInView" },
        { 82, "UISettingView" },
        { 83, "UIBattleView" },
        { 84, "UILuckDrawView" },
        { 85, "UIIllustratedView" },
        { 86, "UIWorldBossView" },
        { 87, "UIFastStoreView" },
        { 88, "UIBattleReadyView" },
        { 89, "UIRealNameAuthenticationView" },
        { 90, "UIStoreView" },
        { 91, "UIUnderstandView" },
        { 92, "UISelectServerView" },
        { 93, "UIFastJumpToView" },
        { 94, "UITreasureView" },
        { 95, "UIMethodsOfPaymentView" },
        { 96, "UIFlashSaleView" },
        { 97, "UIActivitiesView" },
        { 98, "UIExchangeItemView" },
        { 99, "UIHelpView" },
        { 100, "UILoginGameView" },
        { 101, "UIWaitView" },
        { 102, "UIBindingPhoneView" },
        { 103, "UILargeTipsView" },
        { 104, "UIShareView" },
        { 105, "UIFinishChapterView" },
    };

    /// <summary>
    /// Overrides ExpectedIds where the window name is not the enumerator name; an id missing here
    /// must map to its own name. Id 5, for example, is UIUseExpItemWindow as an enumerator but
    /// UIUseExpItemView as a window name, and the prefab path is built from the window name.
    /// </summary>
    static readonly Dictionary<int, string> RenamedViews = new()
    {
        { 5, "UIUseExpItemView" },
        { 6, "UIGestPhaseLvUpView" },
        { 7, "UIGestPhaseBreakView" },
        { 31, "UINpcShopView" },
        { 54, "UINewContestView" },
    };

    /// <summary>
    /// The names and the number range are checked separately because neither implies the other:
    /// swapping two enumerators leaves the range 0 to 105 intact and is caught by the name loop.
    /// </summary>
    [Fact]
    public void Ids_have_the_agreed_numbers_and_names_without_gaps()
    {
        var values = Enum.GetValues<UIViewID>();
        // The 105 listed views plus the zero member, Nune.
        Assert.Equal(106, values.Length);
        Assert.Equal("Nune", Enum.GetName((UIViewID)0));
        foreach (var (number, name) in ExpectedIds)
            Assert.Equal(name, Enum.GetName((UIViewID)number));
        // Enum.GetValues returns a number once per enumerator, so an alias would repeat a number
        // here and a gap would shift the sequence. Either breaks the equality with 0 to 105.
        Assert.Equal(Enumerable.Range(0, 106), values.Select(v => (int)v).Order());
        // With a narrower base the cast from int would wrap: as a byte, int.MinValue would become
        // 0 and pass for Nune.
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(typeof(UIViewID)));
    }

    [Fact]
    public void Every_view_has_its_name_and_only_five_differ_from_the_id()
    {
        foreach (var (number, name) in ExpectedIds)
        {
            // A renamed entry wins over the id name, so 31 expects UINpcShopView while 32 falls
            // through to UIArenaView.
            var expected = RenamedViews.TryGetValue(number, out var renamed) ? renamed : name;
            Assert.Equal(expected, GetWindowName((UIViewID)number));
        }
        // Counted against ExpectedIds alone, so adding a sixth rename to the code and to
        // RenamedViews still fails until this number is raised on purpose.
        int differing = ExpectedIds.Count(kv => GetWindowName((UIViewID)kv.Key) != kv.Value);
        Assert.Equal(5, differing);
    }

    /// <summary>
    /// Literal pairs that do not go through the two tables, covering the first id, the last id and
    /// both kinds of name.
    /// </summary>
    [Theory]
    [InlineData(UIViewID.UIShopView, "UINpcShopView")]
    [InlineData(UIViewID.UIContestView, "UINewContestView")]
    [InlineData(UIViewID.UIGestView, "UIGestView")]
    [InlineData(UIViewID.UIUseExpItemWindow, "UIUseExpItemView")]
    [InlineData(UIViewID.UILoginView, "UILoginView")]
    [InlineData(UIViewID.UIFinishChapterView, "UIFinishChapterView")]
    public void Window_names(UIViewID id, string name) => Assert.Equal(name, GetWindowName(id));

    /// <summary>
    /// 0 and 106 sit just outside the valid range of 1 to 105. C# lets any int be cast to an enum,
    /// so GetWindowName has to answer null for undefined values instead of throwing. Adding a view
    /// with number 106 makes that row fail.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(106)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void No_name_for_no_view_or_unknown_numbers(int number) => Assert.Null(GetWindowName((UIViewID)number));

    [Fact]
    public void Enumerations_have_their_numbers()
    {
        // Members are listed in the order of their numbers, so reordering them or inserting one in
        // the middle changes the cast values.
        Assert.Equal(new[] { 0, 1, 2 }, new[] { UIViewType.Fixed, UIViewType.PopUp, UIViewType.Cover }.Select(v => (int)v));
        Assert.Equal(new[] { 0, 1 }, new[] { UIViewShowMode.DoNothing, UIViewShowMode.HideOtherWindow }.Select(v => (int)v));
        Assert.Equal(new[] { 0, 1 }, new[] { UIWindowColliderMode.Normal, UIWindowColliderMode.TouchClose }.Select(v => (int)v));
        Assert.Equal(new[] { 0, 1 }, new[] { UIWindowColliderType.Transparent, UIWindowColliderType.SemiTransparent }.Select(v => (int)v));
        // The comparisons above would not notice a member added at the end; these counts do, for
        // the two enums they cover.
        Assert.Equal(3, Enum.GetValues<UIViewType>().Length);
        Assert.Equal(2, Enum.GetValues<UIViewShowMode>().Length);
    }

    /// <summary>
    /// Nune, Fixed and Normal are zero values, but showMode, isTrack, colliderType and siblingNum
    /// are not, so those four rely on explicit defaults. View data that leaves them out describes a
    /// view that is tracked and hides its competitors.
    /// </summary>
    [Fact]
    public void New_view_data_holds_the_defaults()
    {
        var d = new UIViewData();
        Assert.Equal(UIViewID.Nune, d.id);
        Assert.Equal(UIViewType.Fixed, d.type);
        Assert.Equal(UIViewShowMode.HideOtherWindow, d.showMode);
        Assert.True(d.isTrack);
        Assert.Equal(UIWindowColliderMode.Normal, d.colliderMode);
        Assert.Equal(UIWindowColliderType.SemiTransparent, d.colliderType);
        Assert.Equal(1.0f, d.siblingNum);
    }

    /// <summary>
    /// Of the fields checked, active is the one whose default differs from a zeroed value; the rest
    /// are Nune, false or null.
    /// </summary>
    [Fact]
    public void New_window_state_is_an_active_plain_request()
    {
        var s = new UIWindowState();
        Assert.Equal(UIViewID.Nune, s.id);
        Assert.True(s.active);
        Assert.False(s.needTransform);
        Assert.Null(s.data);
        Assert.Null(s.onComplate);
    }

    /// <summary>
    /// Assert.Same compares references: the state holds the caller's own array, so a later change
    /// to an element of that array shows through the state.
    /// </summary>
    [Fact]
    public void Window_state_shares_the_data_and_callback_it_is_given()
    {
        var data = new object[] { 1, "x" };
        Action done = () => { };
        var s = new UIWindowState { id = UIViewID.UIMailView, data = data, onComplate = done };
        Assert.Same(data, s.data);
        Assert.Same(done, s.onComplate);
    }
}
