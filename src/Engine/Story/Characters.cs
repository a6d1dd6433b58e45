using Engine.UI;

namespace Engine.Story;

/// <summary>Which way a portrait looks.</summary>
public enum FacingDirection { None, Left, Right }

/// <summary>What a portrait step does with a character on the stage.</summary>
public enum DisplayType { None, Show, Hide, Replace, MoveToFront }

/// <summary>
/// Where a character's portrait stands on a stage now: whether it is shown, dimmed, at which
/// named position, which sprite and which image shows it.
/// </summary>
public sealed class PortraitState
{
    public bool OnScreen;
    public bool Dimmed;
    public Sprite? Portrait;
    public Image? PortraitImage;
    public UIRect? Position;
    public FacingDirection Facing;
    public Stage? Stage;

    public void Reset()
    {
        OnScreen = false;
        Dimmed = false;
        Portrait = null;
        PortraitImage = null;
        Position = null;
        Facing = FacingDirection.None;
        Stage = null;
    }
}

/// <summary>
/// Someone who speaks: a displayed name and colour, a list of portrait sprites and the way those
/// sprites face. Live characters are found by name by the conversation player.
/// </summary>
public class Character : Component
{
    static Character() => EngineReset.Join("characters", ResetState);

    static readonly List<Character> instances = new();

    protected string nameText = "";
    protected Color nameColor = Color.White;
    protected List<Sprite>? portraits;
    protected FacingDirection portraitsFace = FacingDirection.None;

    public string NameText => nameText;
    public Color NameColor { get => nameColor; set => nameColor = value; }
    public FacingDirection PortraitsFace => portraitsFace;

    /// <summary>The portrait sprites; may be null when none were given.</summary>
    public List<Sprite>? Portraits => GetPortraitList();

    protected virtual List<Sprite>? GetPortraitList() => portraits;

    public PortraitState State { get; } = new();

    /// <summary>Characters that are enabled now, oldest first.</summary>
    public static IReadOnlyList<Character> ActiveCharacters => instances;

    /// <summary>The portrait sprite called <paramref name="portraitName"/> (exact match), or null.</summary>
    public Sprite? GetPortrait(string? portraitName)
    {
        if (string.IsNullOrEmpty(portraitName) || Portraits is not { } list) return null;
        foreach (var s in list) if (s != null && s.Name == portraitName) return s;
        return null;
    }

    /// <summary>The instances character whose displayed name (or, failing that, object name) is <paramref name="name"/>.</summary>
    public static Character? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var c in instances) if (c.nameText == name) return c;
        foreach (var c in instances) if (c.nameText.Length == 0 && c.Name == name) return c;
        return null;
    }

    /// <summary>Whether any instances character has a portrait of that name (how the player tells a portrait token).</summary>
    public static bool IsPortraitName(string token)
    {
        foreach (var c in instances) if (c.GetPortrait(token) != null) return true;
        return false;
    }

    /// <summary>Sets what a loaded flowchart or code gives a new character.</summary>
    public void Setup(string displayName, Color color, List<Sprite>? portraitList, FacingDirection face)
    {
        nameText = displayName;
        nameColor = color;
        portraits = portraitList;
        portraitsFace = face;
    }

    protected override void OnEnable() => instances.Add(this);
    protected override void OnDisable() => instances.Remove(this);

    internal static void ResetState() => instances.Clear();
}

/// <summary>How to show, move or hide a portrait on a stage.</summary>
public sealed class PortraitOptions
{
    public Character? Character;
    public Sprite? Portrait;
    public DisplayType Display = DisplayType.Show;
    public UIRect? FromPosition;
    public UIRect? ToPosition;
    public FacingDirection Facing = FacingDirection.None;
    public bool Move;
    public float FadeDuration = -1;  // below 0: the stage's own
    public float MoveDuration = -1;
    public bool WaitUntilFinished;
    public Action? OnComplete;

    public PortraitOptions() { }

    public PortraitOptions(Character character) => this.Character = character;
}
