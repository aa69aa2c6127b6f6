/*
 * Plays clicks and keys into one InputField and checks its text, its focus and the order of its
 * events. Scene builds the field and a log that both event listeners write to, and each test takes
 * over the fixture and disposes it. Typing only reaches the field after a click at (100, 50) has
 * focused it, and a click at (270, 50) lands on the other image and takes the focus away.
 */
using System.Text;

namespace VyxShell.Engine.Tests.UI;

/// <summary>Text fields: focus, typing, editing keys, limits, the per-character validator, their events.</summary>
public class InputFieldTests
{
    private static (UiFixture, InputField, List<string>) Scene()
    {
        var f = new UiFixture(300, 100);
        var canvas = f.Canvas();
        var bg = UiFixture.Image(canvas.SceneObject, "Field", 10, 30, 200, 40);
        var text = UiFixture.Label(bg.SceneObject, "Text", "", 5, 5, 190, 30, size: 18);
        // The text and the hint lie over the background, so they are taken out of raycasts to let
        // the click hit the field's own image.
        text.RaycastTarget = false;
        var hint = UiFixture.Label(bg.SceneObject, "Placeholder", "Name...", 5, 5, 190, 30, size: 18);
        hint.RaycastTarget = false;
        var field = bg.SceneObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = hint;
        var log = new List<string>();
        // Prefixes tell the two events apart, so one list records their contents and their order
        // together.
        field.OnValueChanged.AddListener(t => log.Add("change:" + t));
        field.OnEndEdit.AddListener(t => log.Add("end:" + t));
        UiFixture.Image(canvas.SceneObject, "Elsewhere", 250, 30, 40, 40);
        f.Frame();
        return (f, field, log);
    }

    [Fact]
    public void A_click_focuses_and_typed_keys_edit_at_the_caret()
    {
        var (f, field, log) = Scene();
        // Scene hands over a live fixture, and this disposes it at the end of the test.
        using var _ = f;
        // No click has happened yet, so these keys must go nowhere.
        f.Type("ignored");
        Assert.Equal("", field.Text);
        f.Click(100, 50);
        Assert.True(field.IsFocused);
        f.Type("abc");
        Assert.Equal("abc", field.Text);
        Assert.Equal("abc", field.TextComponent!.Text);
        Assert.False(field.Placeholder!.Enabled);
        // Moves the caret from the end to between b and c, which is where the X goes.
        f.Key(KeyCode.LeftArrow);
        f.Type("X");
        Assert.Equal("abXc", field.Text);
        // The caret is behind the X, so two backspaces remove X and then b, leaving the caret
        // after a.
        f.Type("\b\b");
        Assert.Equal("ac", field.Text);
        f.Key(KeyCode.Home);
        f.Key(KeyCode.Delete);
        Assert.Equal("c", field.Text);
        f.Key(KeyCode.End);
        // The line break is not entered as text but ends the edit.
        f.Type("d\n");
        Assert.False(field.IsFocused);
        // Each Type call that changed the text shows up once, not once per character: both
        // backspaces make a single change. The end event comes last.
        Assert.Equal(["change:abc", "change:abXc", "change:ac", "change:c", "change:cd", "end:cd"], log);
        f.Type("zz");
        Assert.Equal("cd", field.Text); // no longer focused
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit_and_escape_restores_the_text()
    {
        var (f, field, log) = Scene();
        using var _ = f;
        field.Text = "start";
        // Drops whatever the assignment above logged, so only the user's edits are compared.
        log.Clear();
        f.Click(100, 50);
        f.Type("!");
        f.Click(270, 50);
        Assert.False(field.IsFocused);
        Assert.Equal(["change:start!", "end:start!"], log);
        f.Click(100, 50);
        f.Type("??");
        f.Key(KeyCode.Escape);
        // Escape returns to the text the field had when this edit began, which is "start!" and not
        // the earlier "start".
        Assert.Equal("start!", field.Text);
        // The end event still fires and carries the restored text.
        Assert.Equal("end:start!", log[^1]);
    }

    [Fact]
    public void The_validator_sees_each_character_before_the_character_limit()
    {
        var (f, field, log) = Scene();
        using var _ = f;
        var calls = new List<(string, int, char)>();
        // a width limit of 10 where non-ASCII characters count double
        field.OnValidateInput = (text, index, ch) =>
        {
            calls.Add((text, index, ch));
            // ASCII encoding replaces each of these non-ASCII characters by one '?' byte, so byte
            // i belongs to character i. A '?' that was not typed as one counts 2, and everything
            // else counts 1.
            int width = Encoding.ASCII.GetBytes(text + ch).Select((b, i) => b == '?' && (text + ch)[i] != '?' ? 2 : 1).Sum();
            // Returning '\0' rejects the character, and any other result is entered in its place.
            return width > 10 ? '\0' : char.ToUpperInvariant(ch);
        };
        f.Click(100, 50);
        f.Type("abcdefghijkl");
        Assert.Equal("ABCDEFGHIJ", field.Text);
        Assert.Equal(("", 0, 'a'), calls[0]);
        // The eleventh call still happens with a full field, and it sees the text as already
        // converted to upper case. Width 11 makes it reject the k.
        Assert.Equal(("ABCDEFGHIJ", 10, 'k'), calls[10]);
        field.Text = "";
        f.Type("中文中文中文");
        // Five of these characters have width 10, and a sixth would make 12.
        Assert.Equal("中文中文中", field.Text);

        field.OnValidateInput = null;
        field.CharacterLimit = 3;
        Assert.Equal("中文中", field.Text); // the limit cuts the text
        f.Type("x");
        Assert.Equal("中文中", field.Text);
        field.ContentType = InputContentType.IntegerNumber;
        field.Text = "";
        f.Type("-1a2");
        // The minus is taken at the start, the letter is dropped, and the three characters left
        // just fit the limit still in force.
        Assert.Equal("-12", field.Text);
    }

    [Fact]
    public void A_password_field_shows_stars_and_the_caret_blinks_at_its_place()
    {
        var (f, field, _) = Scene();
        using var __ = f;
        field.ContentType = InputContentType.Password;
        f.Click(100, 50);
        f.Type("secret");
        Assert.Equal("******", field.TextComponent!.Text);
        var caret = field.TextComponent.SceneObject.Children.Single(c => c.Name == "Caret").GetComponent<InputCaret>()!;
        f.Frame();
        // Index 6 is the place behind the last of the six stars.
        var at = field.TextComponent.GetCaretRect(6);
        var quad = caret.MeshVertices.ToArray();
        // The caret's quad is centred on the caret position. Average throws on an empty mesh, so
        // the caret has to be in its visible phase right after typing.
        Assert.Equal(at.X, quad.Average(v => v.Position.X), 2);
        bool seenHidden = false;
        // Waits at most 90 frames for the hidden phase, in which the caret has an empty mesh, and
        // stops as soon as it is seen.
        for (int i = 0; i < 90 && !seenHidden; i++)
        {
            f.Frame();
            seenHidden = caret.MeshVertices.Length == 0;
        }
        Assert.True(seenHidden, "the caret blinks");
        f.Click(270, 50);
        Assert.Equal(0, caret.MeshVertices.Length);
    }
}
