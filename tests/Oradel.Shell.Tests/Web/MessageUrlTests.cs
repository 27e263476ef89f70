/*
 * Fixes how a message URL is cut into scheme, path and arguments, with odd and malformed input
 * included. Each case parses one URL and compares the parts, writing the arguments as key=value
 * pairs joined by "|".
 */
namespace Oradel.Shell.Tests.Web;

public sealed class MessageUrlTests
{
    [Theory]
    [InlineData("oradel://unit", "oradel", "unit", "")]
    [InlineData("oradel://unit/", "oradel", "unit", "")]
    [InlineData("oradel://%75nit", "oradel", "unit", "")]
    [InlineData("oradel://on+Share", "oradel", "on Share", "")]
    [InlineData("oradel://a/b/", "oradel", "a/b", "")]
    [InlineData("oradel://unit?json=QQ%3D%3D", "oradel", "unit", "json=QQ==")]
    [InlineData("oradel://unit?json=QQ==", "oradel", "unit", "json=QQ")]
    [InlineData("oradel://unit?json=a+b%2Bc", "oradel", "unit", "json=a b+c")]
    [InlineData("oradel://unit?json=a&json=b", "oradel", "unit", "json=a,b")]
    [InlineData("oradel://unit?a=1&flag&b=2", "oradel", "unit", "a=1|b=2")]
    [InlineData("oradel://unit?a=1?b=2", "oradel", "unit", "a=1")]
    [InlineData("oradel://unit?a=x=y", "oradel", "unit", "a=x")]
    [InlineData("oradel://unit?%6Bey=%E2%82%AC", "oradel", "unit", "key=€")]
    [InlineData("oradel://updateVersion?json=http://host/x", "oradel", "updateVersion", "json=httphost/x")]
    [InlineData("a://b://c?k=v", "a", "bc", "k=v")]
    [InlineData("oradel://?k=v", "oradel", "", "k=v")]
    [InlineData("oradel://unit?=v&k=", "oradel", "unit", "=v|k=")]
    [InlineData("oradel:unit?json=QQ%3D%3D", "", "", "")]
    [InlineData("oradel://%zz", "oradel", "%zz", "")]
    public void A_message_url_gives_its_scheme_its_decoded_path_and_its_arguments(string url, string scheme, string path, string arguments)
    {
        var message = MessageUrl.Parse(url);

        // The raw text is kept even where no "://" is found and the other parts stay empty.
        Assert.Equal(url, message.RawMessage);
        Assert.Equal(scheme, message.Scheme);
        Assert.Equal(path, message.Path);
        Assert.Equal(arguments, string.Join("|", message.Arguments.Select(a => a.Key + "=" + a.Value)));
    }

    [Fact]
    public void A_text_without_escapes_or_plus_signs_is_taken_as_it_is()
    {
        var message = MessageUrl.Parse("oradel://unit?json=Zm9v/YmFy");

        // A slash inside a value has to survive, since it is a letter of the Base64 alphabet.
        Assert.Equal("Zm9v/YmFy", message.Arguments["json"]);
    }
}
