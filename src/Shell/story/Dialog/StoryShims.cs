using Engine;
using Engine.Story;

// Thin subclasses that make protected settings of the story package readable and writable, so
// hot-fix code can assemble flowcharts at run time.

public class CustomCall : Call
{
    public Block? TargetBlock { get => targetBlock; set => targetBlock = value; }
}

public class CustomMenu : Menu
{
    public Block? TargetBlock { get => targetBlock; set => targetBlock = value; }
}

public class CustomCharacter : Character
{
    public new string NameText { get => nameText; set => nameText = value ?? ""; }
    public new FacingDirection PortraitsFace { get => portraitsFace; set => portraitsFace = value; }

    /// <summary>Never null: a missing list is replaced by a new empty one, kept and returned, so callers can add to it.</summary>
    public new List<Sprite> Portraits { get => GetPortraitList()!; set => portraits = value; }

    protected override List<Sprite>? GetPortraitList() => portraits ??= new List<Sprite>();
}

public class CustomControlStage : ControlStage
{
    public Stage? Stage { get => stage; set => stage = value; }
    public StageDisplayType Display { get => display; set => display = value; }
}

public class CustomConversation : Conversation
{
    /// <summary>Reading gives the current text; writing sets a new literal text (a link to a variable is dropped).</summary>
    public string ConversationText { get => conversationText.Value; set => conversationText = new StringDataMulti(value); }

    /// <summary>Ends the conversation being played at once and lets the block go on with the next command.</summary>
    public void StopAndContinue()
    {
        StopAllRoutines();
        SayDialog.GetSayDialog()?.Stop();
        Continue();
    }
}

public class CustomFadeSprite : FadeSprite
{
    /// <summary>Through the setting, so a setting linked to a variable reads and writes that variable.</summary>
    public float Duration { get => duration.Value; set => duration.Value = value; }
    public SpriteRenderer? SpriteRenderer { get => spriteRenderer; set => spriteRenderer = value; }
    public Color TargetColor { get => targetColor.Value; set => targetColor = new ColorData(value); }
}

public class CustomPortrait : Portrait
{
    public Character? Character { get => character; set => character = value; }
    public Sprite? Portrait { get => portrait; set => portrait = value; }
}

public class CustomSay : Say
{
    public Character? Charactor { get => character; set => character = value; }
}
