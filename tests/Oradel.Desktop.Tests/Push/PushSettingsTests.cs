/*
 * Checks that the "Push" configuration section becomes a PushSettings value, with defaults for
 * absent keys, and that an unusable value raises a SettingsError whose message names the key. Both
 * tests go through Read, which builds the section in memory.
 */
using Microsoft.Extensions.Configuration;

namespace Oradel.Desktop.Tests.Push;

public sealed class PushSettingsTests
{
    /// <summary>
    /// Prefixes each key with "Push:" so that GetSection finds it; no arguments give an empty
    /// section.
    /// </summary>
    private static PushSettings Read(params (string Key, string Value)[] values) =>
        PushSettings.From(new ConfigurationBuilder()
            .AddInMemoryCollection(values.Select(v => new KeyValuePair<string, string?>("Push:" + v.Key, v.Value)))
            .Build().GetSection("Push"));

    [Fact]
    public void Host_port_and_tls_are_read_with_the_mqtt_port_by_default()
    {
        // An absent host reads as null, unlike the empty host refused below.
        Assert.Equal(new PushSettings { Host = null, Port = 1883, Tls = false }, Read());
        Assert.Equal(new PushSettings { Host = "mqtt.example.com", Port = 8883, Tls = true }, Read(("Host", "mqtt.example.com"), ("Port", "8883"), ("Tls", "true")));
    }

    /// <summary>
    /// Each case sets one key alone, so the message can only come from that key.
    /// </summary>
    [Theory]
    [InlineData("Host", "", "Push:Host \"\" is not a host name")]
    [InlineData("Host", "mqtt://broker", "Push:Host \"mqtt://broker\" is not a host name")]
    [InlineData("Port", "0", "Push:Port is \"0\"; use a port from 1 to 65535")]
    [InlineData("Port", "70000", "Push:Port is \"70000\"; use a port from 1 to 65535")]
    [InlineData("Port", "-1", "Push:Port is \"-1\"; use a port from 1 to 65535")]
    [InlineData("Tls", "yes", "Push:Tls is \"yes\"; use true or false")]
    [InlineData("CaFile", "/no/such/ca.pem", "Push:CaFile: no file /no/such/ca.pem")]
    public void A_setting_that_cannot_be_a_broker_address_is_refused(string key, string value, string problem) =>
        Assert.Equal(problem, Assert.Throws<SettingsError>(() => Read((key, value))).Message);
}
