/// <summary>Something found by a string key.</summary>
public interface IKey
{
    string key { get; }
}

/// <summary>
/// One keyed list of assets set up as data, so view code can fetch an asset by list key and
/// index instead of through many separate fields. Out-of-range reads give nothing.
/// </summary>
[Serializable]
public class ReferenceItems<T> : IKey
{
    public string _key = "";
    public List<T> items = new();

    public string key => _key;

    public int Count => items?.Count ?? 0;

    /// <summary>The first element, or nothing when the list is empty.</summary>
    public T? Default => Count > 0 ? items[0] : default;

    /// <summary>The element at <paramref name="index"/>, or nothing when the index is outside the list.</summary>
    public T? GetReference(int index) => index >= 0 && index < Count ? items[index] : default;
}

/// <summary>A list of keyed lists; lookups are linear and keys compare exactly.</summary>
[Serializable]
public class BaseReferences<T> where T : IKey
{
    public List<T> datas = new();

    /// <summary>The first keyed list, or nothing when there is none.</summary>
    public T? Default => datas != null && datas.Count > 0 ? datas[0] : default;

    /// <summary>The first keyed list whose key equals <paramref name="Key"/> (case-sensitive), or nothing.</summary>
    public T? GetReferenceList(string Key)
    {
        if (datas == null) return default;
        foreach (var d in datas)
            if (d != null && string.Equals(d.key, Key, StringComparison.Ordinal)) return d;
        return default;
    }
}
