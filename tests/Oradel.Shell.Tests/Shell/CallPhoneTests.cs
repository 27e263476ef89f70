/*
 * Checks that a number from the page opens the dialler only if it consists of permitted
 * characters, and is otherwise logged as an error and opens nothing.
 */
using Oradel.Engine;

namespace Oradel.Shell.Tests.Shell;

[Collection("Shell statics")]
public class CallPhoneTests
{
    [Theory]
    [InlineData("123")]
    [InlineData("+49 30 1234-567")]
    [InlineData("*21#")]
    [InlineData("#31#0123")]
    public void A_phone_number_opens_the_dialler_with_tel(string number)
    {
        using var s = new ControllerScene();
        s.Manager.OnCallPhone(number);
        // The number follows "tel:" unchanged, with its spaces and signs neither removed nor
        // encoded.
        Assert.Equal(["tel:" + number], s.Device.OpenedUrls);
    }

    /// <summary>
    /// "+-*#" has only permitted signs but no digit, so at least one digit is required. The
    /// full-width digits show that a general Unicode digit test would be too wide.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("+-*#")]
    [InlineData("abc")]
    [InlineData("123;456")]
    [InlineData("123&x=1")]
    [InlineData("123/../../etc")]
    [InlineData("12\n34")]
    [InlineData("１２３")]
    [InlineData("javascript:alert(1)")]
    [InlineData("123@evil.example")]
    public void Anything_but_a_phone_number_is_refused_and_logged(string number)
    {
        using var s = new ControllerScene();
        s.Manager.OnCallPhone(number);
        Assert.Empty(s.Device.OpenedUrls);
        Assert.Contains(s.Errors, l => l.StartsWith("OnCallPhone refused:"));
    }
}
