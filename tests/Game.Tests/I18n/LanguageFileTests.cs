/*
 * Pins down the language file format through LanguageFile.Parse: one entry per line, split at the
 * first colon, with the value kept exactly as written, spaces and carriage return included. Parse
 * reports problems through an optional list and does not throw for them.
 */
namespace QuorelCode.Game.Tests.I18n;

public sealed class LanguageFileTests
{
    [Theory]
    [InlineData("title:Settings", "title", "Settings")]
    [InlineData("time:10:30 left", "time", "10:30 left")] // only the first colon splits
    [InlineData("a:b:c:d", "a", "b:c:d")]
    [InlineData(":no key", "", "no key")]
    [InlineData("lonely", "lonely", "")] // no colon: the key gets an empty value
    [InlineData("empty:", "empty", "")]
    [InlineData("spaced: two words ", "spaced", " two words ")]
    [InlineData("crlf:Windows line\r", "crlf", "Windows line\r")]
    [InlineData("multi:First\\nSecond", "multi", "First\\nSecond")] // the two characters stay until a lookup formats them
    [InlineData("level:Level {0}", "level", "Level {0}")]
    public void A_line_splits_at_its_first_colon_into_key_and_value(string line, string key, string value)
    {
        var dict = LanguageFile.Parse(line + "\n");

        // Assert.Contains returns the value found under the key, so this checks both at once.
        Assert.Equal(value, Assert.Contains(key, dict));
        Assert.Single(dict);
    }

    [Fact]
    public void Empty_lines_are_skipped_and_a_repeated_key_keeps_its_first_value_and_is_reported()
    {
        var problems = new List<string>();

        var dict = LanguageFile.Parse("\n\na:1\n\nb:2\na:3", problems);

        Assert.Equal(["a", "b"], dict.Keys.Order());
        Assert.Equal("1", dict["a"]);
        Assert.Equal("line 6: key 'a' appears twice", Assert.Single(problems));
    }
}
