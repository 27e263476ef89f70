/*
 * Pins down how the "Push" configuration section turns into PushSettings. Each test passes key and
 * value pairs to Read, which builds an in-memory configuration and calls PushSettings.From on it.
 * Accepted input is compared with an expected settings object or with single properties; refused
 * input must throw a SettingsError whose message names the setting at fault. The password test
 * writes a temporary file, and some refusal rows depend on paths that exist or are missing on the
 * machine.
 */
using Microsoft.Extensions.Configuration;

namespace Oradel.Desktop.Tests.Push;

public sealed class PushSettingsTests
{
    /// <summary>
    /// Keys are given without their section name, so ("Port", "8883") becomes "Push:Port". With no
    /// pairs the section is empty rather than null, and the result shows the defaults.
    /// </summary>
    private static PushSettings Read(params (string Key, string Value)[] values) =>
        PushSettings.From(new ConfigurationBuilder()
            .AddInMemoryCollection(values.Select(v => new KeyValuePair<string, string?>("Push:" + v.Key, v.Value)))
            .Build().GetSection("Push"));

    public static TheoryData<string, PushSettings> Urls => new()
    {
        { "mqtt://broker.example.com", new PushSettings { Host = "broker.example.com", Port = 1883 } },
        { "mqtts://broker.example.com", new PushSettings { Host = "broker.example.com", Port = 8883, Tls = true } },
        { "mqtts://10.0.0.2:9883/", new PushSettings { Host = "10.0.0.2", Port = 9883, Tls = true } },
        { "ws://broker.example.com:8080/mqtt", new PushSettings { Host = "broker.example.com", Port = 8080, WebSocketPath = "/mqtt" } },
        { "wss://broker.example.com/push/mqtt", new PushSettings { Host = "broker.example.com", Port = 443, Tls = true, WebSocketPath = "/push/mqtt" } },
        { "wss://[::1]:8443/", new PushSettings { Host = "::1", Port = 8443, Tls = true, WebSocketPath = "/" } },
    };

    /// <summary>
    /// The expected object is a separate instance, so this relies on PushSettings comparing by
    /// value; a property the row does not name must keep its default.
    /// </summary>
    [Theory]
    [MemberData(nameof(Urls))]
    public void A_broker_address_gives_host_port_tls_and_transport(string url, PushSettings expected) => Assert.Equal(expected, Read(("Url", url)));

    [Fact]
    public void The_password_comes_from_its_file_without_the_line_end_and_never_shows_in_the_settings_text()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The trailing newline is what an editor would leave; it must not become part of the
            // password.
            File.WriteAllText(file, "s3cret-pw\n");
            var settings = Read(("Url", "wss://broker.example.com/mqtt"), ("UserName", "device-1"), ("PasswordFile", file), ("TopicPrefix", "acme/push"), ("SessionExpirySeconds", "0"));

            Assert.Equal(("device-1", "s3cret-pw", "acme/push", 0u), (settings.UserName, settings.Password, settings.TopicPrefix, settings.SessionExpirySeconds));
            // The text gives the address with the port filled in from the scheme, 443 here, and
            // has neither user name nor password, so it can go into a log.
            Assert.Equal("push broker wss://broker.example.com:443/mqtt", settings.ToString());
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// 604800 seconds is 7 × 24 × 3600. Zero is also a legal value, as the password test shows, so
    /// it must not be mistaken for "not set".
    /// </summary>
    [Fact]
    public void A_session_lasts_a_week_under_the_default_topic_prefix_unless_set() =>
        Assert.Equal((604800u, "oradel/push"), (Read().SessionExpirySeconds, Read().TopicPrefix));

    [Fact]
    public void Host_port_and_tls_are_read_with_the_mqtt_port_by_default()
    {
        // A missing host is accepted and stays null, whereas an empty one is refused below.
        Assert.Equal(new PushSettings { Host = null, Port = 1883, Tls = false }, Read());
        Assert.Equal(new PushSettings { Host = "mqtt.example.com", Port = 8883, Tls = true }, Read(("Host", "mqtt.example.com"), ("Port", "8883"), ("Tls", "true")));
    }

    /// <summary>
    /// One key is set per row, so the message comes from the check on that value alone and must
    /// match to the last character. The row with credentials in the address expects a message that
    /// does not repeat the address, which keeps the password out of the error.
    /// </summary>
    [Theory]
    [InlineData("Host", "", "Push:Host \"\" is not a host name")]
    [InlineData("Host", "mqtt://broker", "Push:Host \"mqtt://broker\" is not a host name")]
    [InlineData("Port", "0", "Push:Port is \"0\"; use a port from 1 to 65535")]
    [InlineData("Port", "70000", "Push:Port is \"70000\"; use a port from 1 to 65535")]
    [InlineData("Port", "-1", "Push:Port is \"-1\"; use a port from 1 to 65535")]
    [InlineData("Tls", "yes", "Push:Tls is \"yes\"; use true or false")]
    [InlineData("CaFile", "/no/such/ca.pem", "Push:CaFile: no file /no/such/ca.pem")]
    [InlineData("Url", "http://broker.example.com", "Push:Url \"http://broker.example.com\": use mqtt://, mqtts://, ws:// or wss://")]
    [InlineData("Url", "broker.example.com:1883", "Push:Url \"broker.example.com:1883\" is not an address such as mqtts://broker.example.com:8883")]
    [InlineData("Url", "mqtt://", "Push:Url \"mqtt://\" is not an address such as mqtts://broker.example.com:8883")]
    [InlineData("Url", "mqtt://broker.example.com/topic", "Push:Url \"mqtt://broker.example.com/topic\": an MQTT address has no path")]
    [InlineData("Url", "mqtts://device:pw@broker.example.com", "Push:Url must not hold a user name or password; use Push:UserName and Push:Password")]
    [InlineData("Url", "wss://broker.example.com/mqtt?x=1", "Push:Url \"wss://broker.example.com/mqtt?x=1\" must not have a query or fragment")]
    [InlineData("Password", "pw", "Push:Password needs Push:UserName")]
    [InlineData("PasswordFile", "/no/such/password", "Push:PasswordFile: no file /no/such/password")]
    [InlineData("ClientCertificate", "/no/such/cert.pem", "Push:ClientCertificate: no file /no/such/cert.pem")]
    [InlineData("TopicPrefix", "", "Push:TopicPrefix \"\" is not a topic such as oradel/push (levels joined by /, none empty, no + or #)")]
    [InlineData("TopicPrefix", "acme/#", "Push:TopicPrefix \"acme/#\" is not a topic such as oradel/push (levels joined by /, none empty, no + or #)")]
    [InlineData("TopicPrefix", "acme/push/", "Push:TopicPrefix \"acme/push/\" is not a topic such as oradel/push (levels joined by /, none empty, no + or #)")]
    [InlineData("SessionExpirySeconds", "-1", "Push:SessionExpirySeconds is \"-1\"; use a number of seconds from 0 to 4294967295")]
    [InlineData("SessionExpirySeconds", "a week", "Push:SessionExpirySeconds is \"a week\"; use a number of seconds from 0 to 4294967295")]
    public void A_setting_that_cannot_be_a_broker_address_is_refused(string key, string value, string problem) =>
        Assert.Equal(problem, Assert.Throws<SettingsError>(() => Read((key, value))).Message);

    /// <summary>
    /// Each row breaks a rule between settings. The certificate and key row needs /etc/hostname to
    /// exist and not be PEM; otherwise a different message would come first.
    /// </summary>
    [Theory]
    [InlineData("Push:Url names the broker; leave Push:Host, Push:Port and Push:Tls unset", "Url=mqtts://broker.example.com", "Host=broker.example.com")]
    [InlineData("give Push:Password or Push:PasswordFile, not both", "UserName=d", "Password=pw", "PasswordFile=/etc/hostname")]
    [InlineData("Push:ClientCertificate and Push:ClientKey go together (both PEM files)", "ClientCertificate=/etc/hostname")]
    [InlineData("Push:ClientCertificate /etc/hostname with Push:ClientKey /etc/hostname is not a PEM certificate and its private key", "ClientCertificate=/etc/hostname", "ClientKey=/etc/hostname")]
    public void Settings_that_do_not_go_together_are_refused(string problem, params string[] pairs)
    {
        // Splits at the first "=" only, so a value may itself contain one.
        var message = Assert.Throws<SettingsError>(() => Read(pairs.Select(p => p.Split('=', 2)).Select(p => (p[0], p[1])).ToArray())).Message;

        // Compares the start alone, because a message may go on with further detail.
        Assert.StartsWith(problem, message);
    }
}
