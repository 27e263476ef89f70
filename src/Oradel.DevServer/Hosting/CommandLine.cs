/*
 * Turns the service's arguments into a DevBackEndOptions, or into a message saying why they were
 * refused. Parse walks them as name and value pairs, starting from the defaults and replacing one
 * property per option. The first problem ends the walk through Fail, so a caller gets either
 * complete options or null with a message.
 */
using System.Globalization;

namespace Oradel.DevServer.Hosting;

/// <summary>The standalone service's options: --port N, --data FOLDER, --bundle-version N, --mqtt-port N (the push broker; any free port by default).</summary>
internal static class CommandLine
{
    public const int DefaultPort = 5080;

    public const string Usage =
        "usage: Oradel.DevServer [--port N] [--data FOLDER] [--bundle-version N] [--mqtt-port N]\n" +
        "       Oradel.DevServer pack <folder> <archive>\n" + Commands.ContentCommands.UsageText;

    /// <summary>Returns the options, or null with <paramref name="error"/> saying what is wrong.</summary>
    public static DevBackEndOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var options = new DevBackEndOptions { Port = DefaultPort };
        var seen = new HashSet<string>();
        // Steps by two because a name and its value are separate arguments: in "--port 80 --data
        // d" the names stand at 0 and 2. With no arguments the defaults are returned.
        for (var i = 0; i < args.Count; i += 2)
        {
            var name = args[i];
            if (name is not ("--port" or "--data" or "--bundle-version" or "--mqtt-port"))
                return Fail($"unknown option \"{name}\"", out error);
            if (!seen.Add(name))
                return Fail($"{name} given twice", out error);
            // A value may not begin with two dashes, so "--port --data x" is refused for its
            // missing port instead of reading "--data" as one.
            if (i + 1 == args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                return Fail($"{name} needs a value", out error);
            var value = args[i + 1];
            switch (name)
            {
                case "--port":
                    // NumberStyles.None takes digits only: "-1", "+80" and " 80" fail to parse,
                    // which leaves just the upper bound to test. 0 passes.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                        return Fail($"--port must be a number from 0 to 65535, not \"{value}\"", out error);
                    options = options with { Port = port };
                    break;
                case "--mqtt-port":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var mqttPort) || mqttPort > 65535)
                        return Fail($"--mqtt-port must be a number from 0 to 65535, not \"{value}\"", out error);
                    options = options with { MqttPort = mqttPort };
                    break;
                case "--data":
                    if (value.Trim().Length == 0)
                        return Fail("--data must name a folder", out error);
                    options = options with { DataFolder = value };
                    break;
                // Only --bundle-version gets here, since the name test above admits four names and
                // three have a case. A new option needs both places.
                default:
                    if (!BundleVersion.IsValid(value))
                        return Fail($"--bundle-version must be {BundleVersion.Rule}, not \"{value}\"", out error);
                    options = options with { BundleVersion = value };
                    break;
            }
        }
        error = "";
        return options;
    }

    private static DevBackEndOptions? Fail(string message, out string error)
    {
        error = message;
        return null;
    }
}
