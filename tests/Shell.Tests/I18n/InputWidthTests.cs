/*
 * Checks an input limit measured in width, where an ASCII character counts 1 and any other UTF-16
 * unit counts 2. StrLength measures a text, and _OnValidateInput returns the added character if it
 * still fits or '\0' to reject it. When the component starts, it takes over the limit of the
 * InputField on the same object and installs itself as that field's validator.
 */
using Framework;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.I18n;

public class InputWidthTests
{
    /// <summary>
    /// "Thử" is 1 + 1 + 2 = 4. The emoji is two units of 2, so "a😀" is 1 + 4 = 5. U+007F is the
    /// last character that counts 1.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("abc", 3)]
    [InlineData("a?b", 3)]
    [InlineData("你好", 4)]
    [InlineData("Thử", 4)]
    [InlineData("a😀", 5)]
    [InlineData("\u007F\u0080", 3)]
    public void Width_counts_non_ASCII_units_double(string text, int width) => Assert.Equal(width, InputFieldCharacterLimit.StrLength(text));

    /// <summary>
    /// The limit is inclusive and the new character's own width counts: 8 + 2 = 10 is accepted,
    /// while a full 10 + 1 = 11 is rejected.
    /// </summary>
    [Theory]
    [InlineData("abcdefghi", 'j', 'j')]
    [InlineData("abcdefghij", 'k', '\0')]
    [InlineData("一二三四", '五', '五')]
    [InlineData("一二三四五", '六', '\0')]
    [InlineData("一二三四五", 'a', '\0')]
    [InlineData("一二三四a", 'b', 'b')]
    [InlineData("一二三四ab", 'c', '\0')]
    [InlineData("一二三四", 'a', 'a')]
    public void A_limit_of_10_takes_ten_letters_or_five_Chinese_characters(string text, char added, char expected)
    {
        using var world = new World();
        var limit = new SceneObject("input").AddComponent<InputFieldCharacterLimit>();
        limit.MaxLimit = 10;
        Assert.Equal(expected, limit._OnValidateInput(text, text.Length, added));
    }

    [Fact]
    public void The_limit_is_999_until_the_input_field_gives_its_own()
    {
        using var world = new World();
        Assert.Equal(999, new SceneObject("input").AddComponent<InputFieldCharacterLimit>().MaxLimit);
    }

    [Fact]
    public void On_start_it_takes_the_fields_limit_and_validates_its_characters()
    {
        using var world = new World();
        var go = new SceneObject("input", null, rect: true);
        var limit = go.AddComponent<InputFieldCharacterLimit>(); // before the field, as a template may order them
        var field = go.AddComponent<InputField>();
        field.CharacterLimit = 10;
        // The first frame runs the start code, and by then the field exists although it was added
        // second.
        world.Step(1 / 60f);
        Assert.Same(field, limit.inputField);
        Assert.Equal(10, limit.MaxLimit);
        Assert.NotNull(field.OnValidateInput);
        Assert.Equal('\0', field.OnValidateInput!("一二三四五", 5, '六'));
        Assert.Equal('a', field.OnValidateInput("abcdefghi", 9, 'a'));
    }

    [Fact]
    public void A_field_without_a_limit_stays_without_one()
    {
        using var world = new World();
        var go = new SceneObject("input", null, rect: true);
        go.AddComponent<InputField>();
        var limit = go.AddComponent<InputFieldCharacterLimit>();
        world.Step(1 / 60f);
        // The field's 0 replaces the default of 999 and means no limit, so it must not be compared
        // as a width: even after 5000 characters another is accepted.
        Assert.Equal(0, limit.MaxLimit);
        Assert.Equal('字', limit._OnValidateInput(new string('x', 5000), 5000, '字'));
    }
}
