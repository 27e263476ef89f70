/*
 * Checks BlockingPost.Send, which returns the reply text directly and reports failures by throwing
 * HttpRequestException. The requests go to the loopback server shared by the class, whose echo
 * route returns what it received.
 */
using System.Net;

namespace Oradel.Engine.Tests.Net;

public sealed class BlockingPostTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    [Fact]
    public void The_body_goes_out_as_given_with_the_content_type_exactly_and_its_length()
    {
        // These bytes are not valid UTF-8, so a detour through text would change them and the
        // echoed hex would differ.
        byte[] gb2312 = [0xD5, 0xC5, 0xC8, 0xFD, (byte)'=', (byte)'1'];
        const string contentType = "application/x-www-form-urlencoded;charset=gb2312";

        var reply = BlockingPost.Send(server.BaseUrl + "/echo", gb2312, contentType);

        Assert.Equal($"{contentType}\n{gb2312.Length}\n{Convert.ToHexString(gb2312)}", reply);
    }

    [Fact]
    public void The_reply_is_read_as_utf8_text()
    {
        Assert.Equal(LoopbackServer.Text, BlockingPost.Send(server.BaseUrl + "/text", [], "text/plain"));
    }

    [Fact]
    public void An_error_status_is_thrown_with_its_status_line()
    {
        var error = Assert.Throws<HttpRequestException>(() => BlockingPost.Send(server.BaseUrl + "/status/404", [1], "text/plain"));

        Assert.Equal(HttpStatusCode.NotFound, error.StatusCode);
        Assert.Equal("HTTP/1.1 404 Not Found", error.Message);
    }

    [Fact]
    public void A_refused_connection_is_thrown()
    {
        // The port was bound and released a moment ago, so nothing should be listening on it.
        var url = $"http://127.0.0.1:{LoopbackServer.ClosedPort()}/";

        var error = Assert.Throws<HttpRequestException>(() => BlockingPost.Send(url, [1], "text/plain"));

        // No reply arrived, so there is no status. This tells a failed connection from an error
        // status.
        Assert.Null(error.StatusCode);
    }
}
