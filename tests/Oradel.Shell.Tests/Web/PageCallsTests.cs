/*
 * Checks the scripts that the shell evaluates in the page. One table compares built calls with
 * their exact text, and a round trip reads a sign-in name back out of a finished call. Some values
 * pass through two escapes, first into JSON and then into a single-quoted JavaScript string, so
 * the round trip undoes them in reverse order: SingleQuotedArgument first, JObject second.
 */
using Newtonsoft.Json.Linq;

namespace Oradel.Shell.Tests.Web;

public sealed class PageCallsTests
{
    /// <summary>
    /// Each row holds a built call and its expected script. In the last row a quote becomes \" in
    /// the JSON and then \\" in the script, and one backslash becomes two and then four. U+2028
    /// must be written as an escape because older JavaScript engines treat it as a line end inside
    /// a string.
    /// </summary>
    public static TheoryData<string, string> Calls => new()
    {
        { PageCalls.SetIsApp(), "window.App.setIsApp('app');" },
        { PageCalls.SetDeviceName("Pixel 8"), "window.App.setDeviceName('Pixel 8');" },
        { PageCalls.GetUnitVersion("2.3.4", "zentik"), "window.App.getUnitVersion('2.3.4,zentik');" },
        { PageCalls.SetTag("1a0018970a"), "window.App.setTag('1a0018970a');" },
        { PageCalls.NotificationTo("B-7", "news"), """window.App.notificationTo('{"id":"B-7","type":"news"}');""" },
        { PageCalls.ControlNotificationFn("news", "B-7"), "window.App.ControlNotificationFn('news,B-7');" },
        { PageCalls.ThirdLoginCallback(PageCalls.ThirdLoginResult("9", "google", "Ann", "a@b.c", "")),
            """window.App.thirdLoginCallback('{"channelId":"9","channel":"google","name":"Ann","email":"a@b.c","mobile":""}');""" },
        { PageCalls.LoginFailed("cancelled", "3"), """window.App.loginFailed('{"error":"cancelled","code":"3"}');""" },
        { PageCalls.ShareCallback("1"), "window.App.shareCallback('1');" },
        { PageCalls.SaveSuccess(true, "http://h/a.png", "7"), "window.App.saveSuccess('1,http://h/a.png,7');" },
        { PageCalls.SaveSuccess(false, "http://h/a.png", "7"), "window.App.saveSuccess('0,http://h/a.png,7');" },
        { PageCalls.SureToRemind("0"), "window.Calendar.SureToRemind('0');" },
        { PageCalls.AlertVersions("2.3.4"), "window.Meset.alertVersions('2.3.4');" },
        { PageCalls.SetSize("2KB"), "window.Settings.setSize('2KB');" },
        { PageCalls.GetPosition("2"), "window.App.GetPosition('2');" },
        { PageCalls.OnBackClick(), "window.APP.OnBackClick();" },
        { PageCalls.SetDeviceName("O'Brien's \\ phone\r\n"), @"window.App.setDeviceName('O\'Brien\'s \\ phone\r\n');" },
        { PageCalls.SetTag("a\u2028b"), @"window.App.setTag('a\u2028b');" },
        { PageCalls.NotificationTo("say \"hi\"", "x\\y"), """window.App.notificationTo('{"id":"say \\"hi\\"","type":"x\\\\y"}');""" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_page_call_is_its_fixed_text_with_the_value_escaped(string built, string expected)
    {
        Assert.Equal(expected, built);
    }

    [Theory]
    [InlineData("O'Brien")]
    [InlineData("say \"hi\"")]
    [InlineData(@"back\slash")]
    [InlineData("two\nlines\r\n")]
    [InlineData("tab\tand \u0001 control")]
    [InlineData("all ' \" \\ \n at once")]
    public void A_sign_in_name_survives_both_escapes_inside_well_formed_json(string name)
    {
        var call = PageCalls.ThirdLoginCallback(PageCalls.ThirdLoginResult("1", "facebook", name, "e", "m"));

        var argument = SingleQuotedArgument(call, "window.App.thirdLoginCallback");
        var json = JObject.Parse(argument);
        Assert.Equal(name, (string?)json["name"]);
        // The member order is compared too, not only the names.
        Assert.Equal(new[] { "channelId", "channel", "name", "email", "mobile" }, json.Properties().Select(p => p.Name));
    }

    /// <summary>The value of the one single-quoted string argument, read as a JavaScript engine reads the escapes used.</summary>
    private static string SingleQuotedArgument(string call, string function)
    {
        // The slice below relies on both checks: it skips the function name and the two characters
        // (' at the front, and drops the three characters '); at the end.
        Assert.StartsWith(function + "('", call);
        Assert.EndsWith("');", call);
        var literal = call[(function.Length + 2)..^3];
        var value = new System.Text.StringBuilder();
        for (var i = 0; i < literal.Length; i++)
        {
            var c = literal[i];
            // A bare quote or line break would end the string in a real engine, so it fails here
            // instead of being read as content.
            Assert.False(c is '\'' or '\n' or '\r', $"unescaped {(int)c} at {i} ends the literal early");
            if (c != '\\') { value.Append(c); continue; }
            // Steps onto the character after the backslash, so an escaped quote does not reach the
            // check above.
            var next = literal[++i];
            value.Append(next switch
            {
                'n' => "\n",
                'r' => "\r",
                'u' => ((char)Convert.ToInt32(literal.Substring(++i, 4), 16)).ToString(),
                _ => next.ToString(),
            });
            // The index is on the first of four digits; three more steps put it on the last, and
            // the loop moves past it.
            if (next == 'u') i += 3;
        }
        return value.ToString();
    }
}
