using Engine.UI;

namespace vessa.hotfix.ui
{
    /// <summary>
    /// A list entry that shows one record: its background is lit while the entry is the chosen
    /// one, and a click hands the record to the view the list sits in. Entries find their parts in
    /// <see cref="FindParts"/> and fill them in <see cref="Show"/>; a recycled entry always starts unlit.
    /// </summary>
    public abstract class ListEntryView<T> : BaseItemView where T : class
    {
        public T? Data { get; private set; }

        Image? back;

        protected override void OnCreate()
        {
            back = GetComponent<Image>();
            FindParts();
            GetComponent<Button>()?.OnClick.AddListener(OnClicked);
        }

        void OnClicked()
        {
            if (Data != null) Clicked(Data);
        }

        /// <summary>Looks up the entry's labels and images by name (created once per copy).</summary>
        protected abstract void FindParts();

        /// <summary>Fills the parts from <paramref name="data"/>; null empties them.</summary>
        protected abstract void Show(T? data);

        /// <summary>What a click on the entry does with its record.</summary>
        protected abstract void Clicked(T data);

        public override void SetData(object? data)
        {
            Data = data as T;
            Show(Data);
            OnSelected(false);
        }

        public override void OnSelected(bool isSelected)
        {
            if (back != null) back.Color = isSelected ? ListUi.RowLit : ListUi.Row;
        }
    }
}
