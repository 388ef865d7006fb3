/*
 * Starts a dbus-daemon of its own on a socket in a temporary folder and reads the bus address from
 * its output, so that tests stay off the user's real desktop. StartNotificationService then
 * connects to that bus, installs a handler and claims the standard notification name. The handler
 * runs on the connection's threads and passes each call to the test through two concurrent queues.
 * Disposal closes the connection, stops the daemon and deletes the folder, in that order.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Halyard.Shell.Tests.Services;

/// <summary>
/// A private session bus (the machine's dbus-daemon, on a socket in a temporary folder) and, when asked for, a
/// notification service on it that records what it is told and hands out identifiers from 1, as a desktop's does.
/// </summary>
internal sealed class SessionBus : IDisposable
{
    private readonly Process _daemon;
    private readonly string _folder = Directory.CreateTempSubdirectory("halyard-bus-").FullName;
    private DBusConnection? _service;

    public SessionBus()
    {
        // With --nofork the started process is the daemon itself, so killing it ends the bus;
        // --print-address=1 makes it write its address to standard output.
        var start = new ProcessStartInfo("dbus-daemon", ["--session", "--nofork", "--print-address=1", $"--address=unix:path={_folder}/bus"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        try
        {
            _daemon = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("dbus-daemon is not installed (Debian package dbus-daemon; scripts/install-deps.sh installs it)", e);
        }
        // Blocks until the daemon prints its address, which also tells that the bus is up. A null
        // line means that its output closed first, as when it exits at once.
        Address = _daemon.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon did not say its address");
    }

    public string Address { get; }

    /// <summary>Every Notify call: replaced identifier, app name, title, text, urgency hint.</summary>
    public ConcurrentQueue<(uint Replaces, string App, string Title, string Text, byte Urgency)> Notified { get; } = new();
    public ConcurrentQueue<uint> Closed { get; } = new();

    public void StartNotificationService()
    {
        var service = _service = new DBusConnection(Address);
        // Off the test's synchronisation context, which a blocking wait here would hold against the bus's replies.
        var started = Task.Run(async () =>
        {
            await service.ConnectAsync();
            // The handler goes in before the name is requested, so a client that sees the name on
            // the bus finds the methods answered.
            service.AddMethodHandler(new NotificationService(this));
            await service.RequestNameAsync("org.freedesktop.Notifications", emitOnCapturedContext: false);
        });
        if (!started.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("the notification service did not get its name on the bus");
    }

    public void Dispose()
    {
        _service?.Dispose();
        _daemon.Kill();
        // The daemon must be gone before the folder that holds its socket is deleted.
        _daemon.WaitForExit();
        _daemon.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private sealed class NotificationService(SessionBus bus) : IPathMethodHandler
    {
        /// <summary>
        /// Incremented before use, so the first identifier is 1; 0 is kept free because in a Notify
        /// call it means that nothing is replaced.
        /// </summary>
        private uint _lastId;

        public string Path => "/org/freedesktop/Notifications";
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            var reader = request.GetBodyReader();
            switch (request.MemberAsString)
            {
                case "Notify":
                    var app = reader.ReadString();
                    var replaces = reader.ReadUInt32();
                    // Arguments can be read only in the order they were sent, so the unused icon,
                    // and the actions further down, are read just to move past them.
                    reader.ReadString();
                    var title = reader.ReadString();
                    var text = reader.ReadString();
                    reader.ReadArrayOfString();
                    var hints = reader.ReadDictionaryOfStringToVariantValue();
                    // The call has to carry an urgency hint of type byte; without one the lookup
                    // throws before anything is recorded.
                    bus.Notified.Enqueue((replaces, app, title, text, hints["urgency"].GetByte()));
                    using (var reply = context.CreateReplyWriter("u"))
                    {
                        // A replacement keeps its identifier and leaves the counter alone: after 1
                        // and 2, a call replacing 1 is answered with 1.
                        reply.WriteUInt32(replaces != 0 ? replaces : ++_lastId);
                        context.Reply(reply.CreateMessage());
                    }
                    break;
                case "CloseNotification":
                    bus.Closed.Enqueue(reader.ReadUInt32());
                    // CloseNotification returns nothing, so the reply has no signature and an
                    // empty body, but the caller still gets its answer.
                    using (var reply = context.CreateReplyWriter(null)) context.Reply(reply.CreateMessage());
                    break;
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
            return ValueTask.CompletedTask;
        }
    }
}
