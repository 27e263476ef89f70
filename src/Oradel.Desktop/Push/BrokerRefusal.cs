using System.Net.Sockets;
using System.Security.Authentication;
using MQTTnet;

namespace Oradel.Desktop;

/// <summary>Why a connect to the broker failed, in one line that says what to fix.</summary>
public static class BrokerRefusal
{
    public static string Of(MqttClientConnectResult result, string broker)
    {
        var reason = $"reason {(int)result.ResultCode}{(string.IsNullOrEmpty(result.ReasonString) ? "" : ", " + result.ReasonString)}";
        return result.ResultCode switch
        {
            MqttClientConnectResultCode.BadUserNameOrPassword => $"the broker {broker} refused the sign-in: bad user name or password ({reason}); check Push:UserName and Push:Password",
            MqttClientConnectResultCode.NotAuthorized => $"the broker {broker} refused the sign-in: not authorised ({reason}); check Push:UserName, Push:Password and Push:ClientCertificate",
            MqttClientConnectResultCode.ServerUnavailable or MqttClientConnectResultCode.ServerBusy => $"the broker {broker} is unavailable ({reason})",
            MqttClientConnectResultCode.UnsupportedProtocolVersion => $"the broker {broker} does not speak MQTT 5 ({reason})",
            _ => $"the broker {broker} refused the connection: {result.ResultCode} ({reason})",
        };
    }

    public static string Of(Exception failure, string broker, bool tls)
    {
        var chain = new List<Exception>();
        for (var e = failure; e is not null; e = e.InnerException) chain.Add(e);
        if (chain.OfType<AuthenticationException>().FirstOrDefault() is { } handshake)
            return $"the TLS handshake with the broker {broker} failed ({handshake.Message}); check Push:CaFile, Push:ClientCertificate and the broker's certificate";
        var cause = chain[^1].Message;
        // Over TLS 1.3 a broker refuses a client certificate after the handshake, by closing the connection.
        if (tls && chain.OfType<SocketException>().FirstOrDefault() is not { SocketErrorCode: SocketError.ConnectionRefused or SocketError.HostNotFound
                or SocketError.HostUnreachable or SocketError.NetworkUnreachable or SocketError.TimedOut or SocketError.TryAgain })
            return $"the broker {broker} ended the TLS connection before the sign-in ({cause}); it may want a client certificate it trusts: check Push:ClientCertificate and Push:ClientKey";
        return $"the broker {broker} is not reachable ({cause})";
    }
}
