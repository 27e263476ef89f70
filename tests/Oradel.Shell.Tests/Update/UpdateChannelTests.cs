/*
 * Checks that the static update channel decides both the version offered and the query sent, with
 * 8 published for production and 9 for beta.
 */
using Oradel.DevServer.Bundle;

namespace Oradel.Shell.Tests.Update;

[Collection("Shell statics")]
public sealed class UpdateChannelTests
{
    [Theory]
    [InlineData("production", "8", "")]
    [InlineData("beta", "9", "&channel=beta")]
    public async Task A_device_on_a_channel_is_offered_that_channels_version(string channel, string offered, string query)
    {
        await using var s = await UpdateScene.StartAsync("8");
        await s.H.BackEnd.PublishBundleAsync("9", PublishFault.None, "beta");
        ConfigerInfo.UpdateChannel = channel;
        try
        {
            s.LaunchToUpdatePanel();

            Assert.Equal(offered, OradelManager.resourceVer);
            var asked = "queryAppVersion?type=2&appName=" + OradelManager.Init!.getAppName() + query;
            Assert.Contains(s.H.Log, line => line.EndsWith(asked, StringComparison.Ordinal));
        }
        finally
        {
            // The channel is static, so it is put back even when an assertion fails; later tests
            // would otherwise ask for beta.
            ConfigerInfo.UpdateChannel = ConfigerInfo.ProductionChannel;
        }
    }
}
