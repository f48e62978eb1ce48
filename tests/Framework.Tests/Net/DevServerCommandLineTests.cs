/*
 * Starts the built DevServer as a separate process with bad port arguments, and expects a readable
 * message on standard error and exit code 2.
 */
using System.Diagnostics;

namespace Vantor.Tests;

public class DevServerCommandLineTests
{
    /// <summary>
    /// 70000 and -1 parse as numbers but are not ports; 99999999999 overflows a 32-bit integer and
    /// so gets the same message as "abc".
    /// </summary>
    [Theory]
    [InlineData("tcp", "70000", "must be a port from 0")]
    [InlineData("kcp", "-1", "must be a port from 0")]
    [InlineData("web", "99999999999", "takes a whole number")]
    [InlineData("tcp", "abc", "takes a whole number")]
    public void ABadPortIsAClearUsageErrorNotACrash(string command, string port, string message)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "DevServer.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
        foreach (var a in new[] { dll, command, "--port", port, "--stdin-stop" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        // Blocks until the child closes its error stream.
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(20_000));
        Assert.Equal(2, p.ExitCode);
        Assert.Contains(message, err);
        Assert.DoesNotContain("Unhandled exception", err);
    }
}
