using System.Text;

namespace Verdigo.Backend.Tests;

public sealed class LenientJsonTests
{
    [Theory]
    [InlineData("""{"a":"x\ud800y"}""", """{"a":"x\ufffdy"}""")]
    [InlineData("""{"a":"\udc00"}""", """{"a":"\ufffd"}""")]
    [InlineData("""{"a":"\ud83d\ude00 kept"}""", """{"a":"\ud83d\ude00 kept"}""")]
    [InlineData("""{"a":"\\ud800 is text"}""", """{"a":"\\ud800 is text"}""")]
    [InlineData("""{"a":"\ud800\ud800"}""", """{"a":"\ufffd\ufffd"}""")]
    [InlineData("""{"a":"\uD800\u0041"}""", """{"a":"\ufffd\u0041"}""")]
    public void LoneSurrogateEscapes_AreReplaced_PairsAndEscapedBackslashesAreNot(string sent, string read)
    {
        var bytes = Encoding.UTF8.GetBytes(sent);
        var changed = LenientJson.ReplaceLoneSurrogates(bytes);

        Assert.Equal(read, Encoding.UTF8.GetString(bytes));
        Assert.Equal(sent != read, changed);
        Assert.NotNull(LenientJson.Parse(Encoding.UTF8.GetBytes(sent)));
    }
}
