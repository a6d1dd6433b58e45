using Engine;

/// <summary>
/// Base of every view a list lends to an entry. A view is handed its entry once, when it is
/// lent; a recycled view keeps its last data until it is lent again, so <see cref="SetData"/>
/// must reset whatever look the previous entry left (the selected frame included).
/// </summary>
public class BaseItemView : Component
{
    /// <summary>The entry this view now shows.</summary>
    public virtual void SetData(object? data) { }

    /// <summary>Refresh from the data the view already holds.</summary>
    public virtual void UpdateUI() { }

    public virtual void OnSelected(bool isSelected) { }
}
