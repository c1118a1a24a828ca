/*
 * Checks what PlainFile.Problem answers for each kind of path: null for a regular file, for a link
 * to one and for a path that does not exist, and otherwise a phrase naming the obstacle. The
 * single test builds the samples in a temporary folder that Dispose removes, and stops early on
 * Windows, where only the file and the folder are tried.
 */
using System.Net.Sockets;

namespace Stuntline.Engine.Tests.Hosting;

public sealed class PlainFileTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("stuntline-plain-");

    public void Dispose() => dir.Delete(recursive: true);

    [Fact]
    public void Every_kind_of_path_is_told_by_its_type_and_a_link_by_what_it_points_at()
    {
        string file = Path.Combine(dir.FullName, "level.level");
        File.WriteAllText(file, "name: x\n");
        Assert.Null(PlainFile.Problem(file));
        Assert.Equal("is a folder", PlainFile.Problem(dir.FullName));
        if (OperatingSystem.IsWindows())
        {
            // Pipes, devices and sockets have no place among a Windows folder's files.
            return;
        }

        string fifo = Path.Combine(dir.FullName, "pipe");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo))
        {
            // The pipe must exist before it is examined: a path still missing answers null, which
            // would fail the pipe's case.
            mkfifo.WaitForExit();
        }

        string socketPath = Path.Combine(dir.FullName, "socket");
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // Binding is what creates the socket's entry in the folder; nothing has to listen on it.
        socket.Bind(new UnixDomainSocketEndPoint(socketPath));
        string toZero = Path.Combine(dir.FullName, "zero");
        File.CreateSymbolicLink(toZero, "/dev/zero");
        string toFile = Path.Combine(dir.FullName, "link.level");
        File.CreateSymbolicLink(toFile, file);

        var cases = new (string Path, string? Problem)[]
        {
            (file, null),
            (toFile, null),
            (Path.Combine(dir.FullName, "missing.level"), null),
            (dir.FullName, "is a folder"),
            (fifo, "is not a regular file (it is a named pipe)"),
            ("/dev/null", "is not a regular file (it is a device)"),
            (toZero, "is not a regular file (it is a device)"),
            (socketPath, "is not a regular file (it is a socket)"),
        };
        Assert.All(cases, c => Assert.True(PlainFile.Problem(c.Path) == c.Problem, $"{c.Path}: {PlainFile.Problem(c.Path) ?? "plain"}, not {c.Problem ?? "plain"}"));
    }
}
