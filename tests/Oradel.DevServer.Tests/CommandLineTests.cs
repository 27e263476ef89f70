/*
 * Tests how command-line arguments become DevBackEndOptions. Most cases call CommandLine.Parse
 * in-process, which returns the options, or null together with an error text. The last theory runs
 * the built program as a child process, to check that such an error really ends in exit code 2
 * with the reason on standard error.
 */
using System.Diagnostics;
using Oradel.DevServer.Hosting;

namespace Oradel.DevServer.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Options_are_read_from_the_command_line()
    {
        var options = CommandLine.Parse(["--port", "0", "--data", "./devdata", "--bundle-version", "3"], out _);

        // Compares by value, so options that were not given must have kept their defaults too.
        Assert.Equal(new DevBackEndOptions { Port = 0, DataFolder = "./devdata", BundleVersion = "3" }, options);
    }

    [Fact]
    public void Without_options_the_standalone_service_uses_its_fixed_port_and_a_temp_folder()
    {
        Assert.Equal(new DevBackEndOptions { Port = CommandLine.DefaultPort }, CommandLine.Parse([], out _));
    }

    /// <summary>
    /// The rows probe the edges: 65536 is one past the highest port; an option name following
    /// --port is not swallowed as its value; 00 is refused because it means 0, although it consists
    /// of digits only; and a bare 5080 is not taken for a port.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port", "abc" }, "--port must be a number from 0 to 65535")]
    [InlineData(new[] { "--port", "-1" }, "--port must be a number from 0 to 65535, not \"-1\"")]
    [InlineData(new[] { "--port", "65536" }, "--port must be a number from 0 to 65535")]
    [InlineData(new[] { "--port" }, "--port needs a value")]
    [InlineData(new[] { "--port", "--data", "x" }, "--port needs a value")]
    [InlineData(new[] { "--bundle-version", "1.5" }, "--bundle-version must be a 32-bit integer of at least 1")]
    [InlineData(new[] { "--bundle-version", "x3" }, "--bundle-version must be a 32-bit integer of at least 1")]
    [InlineData(new[] { "--bundle-version", "0" }, "--bundle-version must be a 32-bit integer of at least 1, not \"0\"")]
    [InlineData(new[] { "--bundle-version", "00" }, "--bundle-version must be a 32-bit integer of at least 1")]
    [InlineData(new[] { "--data", " " }, "--data must name a folder")]
    [InlineData(new[] { "--port", "1", "--port", "2" }, "--port given twice")]
    [InlineData(new[] { "--verbose" }, "unknown option \"--verbose\"")]
    [InlineData(new[] { "5080" }, "unknown option \"5080\"")]
    public void A_bad_option_is_named_in_the_error(string[] args, string message)
    {
        var options = CommandLine.Parse(args, out var error);

        Assert.Null(options);
        // Contains, because some rows give only the beginning of the message and leave out the
        // quoted value.
        Assert.Contains(message, error);
    }

    /// <summary>
    /// One row goes through the server's options, the other through the pack command, which is
    /// missing both of its arguments.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bundle-version", "v2" }, "--bundle-version must be a 32-bit integer of at least 1, not \"v2\"")]
    [InlineData(new[] { "pack" }, "usage: pack <folder> <archive>")]
    public async Task The_program_exits_with_code_2_and_says_why_on_bad_arguments(string[] args, string message)
    {
        // The assembly that holds DevBackEnd is the program itself, so its path can be handed to
        // the dotnet host, which must be on the PATH.
        var program = typeof(DevBackEnd).Assembly.Location;
        var start = new ProcessStartInfo("dotnet", [program, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        // Both streams are read from before the wait. A child that fills a pipe nobody empties
        // would block on writing and never exit.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(2, process.ExitCode);
        Assert.Contains(message, await stderr);
        Assert.Equal("", await stdout);
    }
}
