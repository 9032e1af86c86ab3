/*
 * Checks how setup text is split into numbered key and value lines, and which lines are reported
 * as problems.
 */
namespace Formats.Tests.setup;

public class SetupTextFormatTests
{
    [Fact]
    public void LinesSplitAtTheFirstEqualsOrHashAndCommentsAreSkipped()
    {
        var lines = SetupTextFormat.Read("# comment\n=x\n\n login = h:1 # main\nlonely\nNFSExtension=?v=3\r\n").ToList();
        Assert.Equal([(4, "login", "h:1"), (5, "lonely", null), (6, "NFSExtension", "?v")], lines.Select(l => (l.Number, l.Key, l.Value)));
        Assert.True(lines[1].IsMalformed);
        Assert.Equal("https://a.example/x?id=1&r=a=b", SetupTextFormat.UrlValue("android_update_url = https://a.example/x?id=1&r=a=b # note"));
        Assert.Equal("", SetupTextFormat.UrlValue("no equals sign"));
    }

    [Fact]
    public void ProblemsNameTheLineOfAMissingEqualsAndOfAnUnknownKey()
    {
        var problems = SetupTextFormat.Problems("login=h:1\r\n\r\nreveiw=1\r\nport=7001\r\n").ToList();
        Assert.Equal(["line 2: no \"=\" in ''", "line 3: the client does not know the key 'reveiw'"], problems);
    }
}
