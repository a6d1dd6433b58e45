using Engine;
using Engine.UI;

namespace UIExtend
{
    /// <summary>
    /// Base of the items of a <see cref="StatusItemGroup"/>: a tag (its index in the group) and an
    /// on/off state with hooks for setting up, showing a label and showing the state.
    /// </summary>
    public class BaseStatusItem : Component
    {
        public int ItemTag;
        [Saved] protected bool _isOn;

        public bool IsOn
        {
            get => _isOn;
            set { _isOn = value; switchStatus(value); }
        }

        protected override void OnCreate() => OnAwake();

        /// <summary>Called when the item is created.</summary>
        public virtual void OnAwake() { }

        /// <summary>Receives what the group hands each item (the name-list form: its name).</summary>
        public virtual void InitStatusItem(object[] args) { }

        /// <summary>Shows the item on or off.</summary>
        public virtual void switchStatus(bool bStatus) { }
    }

    /// <summary>An item with a label and two images, "img_1" shown while on and "img_2" while off.</summary>
    public class GestStatusItem : BaseStatusItem
    {
        public TextLabel? _title;
        public Image? _img1;
        public Image? _img2;

        public override void OnAwake()
        {
            _title = SceneObject.FindChild("name")?.GetComponent<TextLabel>();
            _img1 = SceneObject.FindChild("img_1")?.GetComponent<Image>();
            _img2 = SceneObject.FindChild("img_2")?.GetComponent<Image>();
        }

        public override void InitStatusItem(object[] args)
        {
            if (args is { Length: > 0 } && _title != null) _title.Text = args[0]?.ToString() ?? "";
        }

        public override void switchStatus(bool bStatus)
        {
            _img1?.SceneObject.SetActive(bStatus);
            _img2?.SceneObject.SetActive(!bStatus);
        }
    }

    /// <summary>
    /// A row of mutually exclusive items made from one template, tagged 0, 1, 2 ...; a click on
    /// one turns it on and the others off and tells the owner through <see cref="OnStatusItemChangeHandler"/>.
    /// </summary>
    public class StatusItemGroup : Component
    {
        public BaseStatusItem? PrefabStatusItem;
        public int CurItemTag;
        public readonly Dictionary<int, BaseStatusItem> statusItemDic_ = new();
        public Action? OnStatusItemChangeHandler;

        public bool InitGroup(IReadOnlyList<string>? nameList, int defaultTag = 0)
        {
            if (nameList == null || nameList.Count == 0 || PrefabStatusItem == null)
            {
                Log.Error("InitGroup error!");
                return false;
            }
            Build(nameList.Count, nameList, defaultTag);
            return true;
        }

        public bool InitGroup(int itemCount, int defaultTag = 0)
        {
            if (itemCount <= 0 || PrefabStatusItem == null)
            {
                Log.Error("InitGroup error!");
                return false;
            }
            Build(itemCount, null, defaultTag);
            return true;
        }

        void Build(int count, IReadOnlyList<string>? names, int defaultTag)
        {
            foreach (var old in statusItemDic_.Values)
                if (EngineObject.Exists(old)) EngineObject.Destroy(old.SceneObject);
            statusItemDic_.Clear();
            for (int k = 0; k < count; k++)
            {
                var copy = EngineObject.Instantiate(PrefabStatusItem!.SceneObject);
                copy.SetParent(SceneObject, keepLocal: true);
                // The template usually waits hidden in the scene; its copies are shown.
                copy.SetActive(true);
                var item = copy.GetComponent<BaseStatusItem>()!;
                if (names != null) item.InitStatusItem([names[k]]);
                item.ItemTag = k;
                UIEvents.Listen(copy).onClick = onClickedItem;
                statusItemDic_[k] = item;
            }
            switchTag(defaultTag);
        }

        /// <summary>Turns on the item tagged <paramref name="tag"/> (none when no item has it) and tells the owner.</summary>
        public void switchTag(int tag)
        {
            CurItemTag = tag;
            foreach (var item in statusItemDic_.Values) item.IsOn = item.ItemTag == tag;
            OnStatusItemChangeHandler?.Invoke();
        }

        public void onClickedItem(SceneObject go)
        {
            if (go.GetComponent<BaseStatusItem>() is { } item) switchTag(item.ItemTag);
        }
    }
}
