/*
 * Checks that the input field edits by whole visible characters, not by UTF-16 code units, when
 * typing, deleting, moving the caret and pasting. The constructor builds a field and clicks it, so
 * each test starts with it focused and can type at once. Typed text takes effect on the next
 * frame, and Key plays one key press together with the frames it needs.
 */
using System.Numerics;
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Entering names as players type them: input-method characters, paste, whole-character deletes, a limit in characters.</summary>
public class NameEntryTests : IDisposable
{
    readonly UiFixture ui = new();
    readonly InputField field;

    public NameEntryTests()
    {
        field = ui.Add<InputField>("Field", Vector2.Zero, new Vector2(300, 40));
        field.AddComponent<Image>();
        var label = UiFixture.Add<TextLabel>(field.SceneObject, "Text", Vector2.Zero, new Vector2(280, 40));
        label.Font = new Font(new BoxGlyphRasterizer());
        label.RaycastTarget = false;
        field.TextComponent = label;
        ui.Click(ui.Screen(Vector2.Zero));
    }

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Ctrl goes down before the key and up after it, so the first frame sees both held. The second
    /// frame lets the release be seen before the next press. Inside this class Key names this
    /// method, hence Engine.Key for the enum values.
    /// </summary>
    void Key(Key k, bool ctrl = false)
    {
        if (ctrl) ui.Input.KeyDown(Engine.Key.LeftControl);
        ui.Input.KeyDown(k);
        ui.Host.Frames(1);
        ui.Input.KeyUp(k);
        if (ctrl) ui.Input.KeyUp(Engine.Key.LeftControl);
        ui.Host.Frames(1);
    }

    [Theory]
    [InlineData(7, "慕容逍遥子林冲武松", "慕容逍遥子林冲")]
    [InlineData(3, "a😀é̀b", "a😀é̀")]            // an emoji and a letter with two accents count one each
    [InlineData(2, "👨‍👩‍👧x", "👨‍👩‍👧x")]            // a joined family is one character
    [InlineData(0, "无限长的名字也可以", "无限长的名字也可以")]
    public void The_limit_counts_characters_not_code_units(int limit, string typed, string kept)
    {
        // 0 means no limit: the nine characters of the last row are kept whole.
        field.CharacterLimit = limit;
        ui.Input.Type(typed);
        ui.Host.Frames(1);
        Assert.Equal(kept, field.Text);
    }

    [Theory]
    [InlineData("林冲😀", "林冲")]
    [InlineData("ae\u0301", "a")]      // the accent goes with its letter
    [InlineData("👨‍👩‍👧", "")]
    public void Backspace_deletes_a_whole_character(string typed, string left)
    {
        ui.Input.Type(typed);
        ui.Host.Frames(1);
        Key(Engine.Key.Backspace);
        Assert.Equal(left, field.Text);
    }

    [Fact]
    public void Delete_and_the_arrows_step_over_whole_characters()
    {
        ui.Input.Type("😀林冲");
        ui.Host.Frames(1);
        Key(Engine.Key.Home);
        Key(Engine.Key.Right);
        // The caret counts code units: the emoji takes two, so one step to the right lands on 2.
        Assert.Equal(2, field.CaretPosition);
        Key(Engine.Key.Delete);
        Assert.Equal("😀冲", field.Text);
        Key(Engine.Key.Left);
        Key(Engine.Key.Delete);
        Assert.Equal("冲", field.Text);
    }

    [Fact]
    public void Paste_inserts_the_clipboard_at_the_caret_within_the_limit_and_copy_fills_it()
    {
        field.CharacterLimit = 5;
        ui.Input.Type("林冲");
        ui.Host.Frames(1);
        Key(Engine.Key.Home);
        Clipboard.SetText("豹子\n头教头");
        Key(Engine.Key.V, ctrl: true);
        // The two characters present leave room for three under the limit of 5: two of the pasted
        // ones and the blank. The rest of the paste is dropped and the existing text stays.
        Assert.Equal("豹子 林冲", field.Text);  // a line break of a single-line field becomes a blank, and the limit holds
        Clipboard.SetText("");
        // No selection is made first, and the copy takes the whole text.
        Key(Engine.Key.C, ctrl: true);
        Assert.Equal("豹子 林冲", Clipboard.GetText());
    }
}
