/*
 * Exchanges messages with an echoing game server through NetworkManager and checks how the Network
 * tab lists them. The constructor attaches the inspector before a test connects, so the tab can
 * record traffic while it is still closed. Messages leave through the tab's send box or straight
 * through the manager, and StepUntil runs frames until the echoes are on the page.
 */
using System.Text.RegularExpressions;
using Halyard.Inspector;
using Halyard.Shell.Tests.Net;

namespace Halyard.Shell.Tests.Inspector;

/// <summary>The inspector's Network tab against the real game server: state, the messages each way, the send box.</summary>
public sealed class InspectorNetworkTests : NetworkTestBase
{
    private readonly InspectorDriver _inspector;

    public InspectorNetworkTests() => _inspector = new InspectorDriver(Host);

    private NetworkTab Tab => _inspector.Overlay.Tabs.OfType<NetworkTab>().Single();

    private void OpenNetworkTab()
    {
        _inspector.Open();
        _inspector.ClickTab("Network");
    }

    /// <summary>
    /// Reads the number from a list's heading: "received (200, newest first)" gives 200. If the
    /// heading is not on the page the group is empty and int.Parse throws.
    /// </summary>
    private static int Count(string page, string heading) => int.Parse(Regex.Match(page, heading + @" \((\d+), newest first\)").Groups[1].Value);

    [Fact]
    public void A_typed_message_is_sent_when_asked_and_both_directions_are_listed_with_size_and_time()
    {
        OpenNetworkTab();
        Assert.StartsWith("no network manager\nreachability: ReachableViaLocalAreaNetwork (WIFF)\n", _inspector.Page);
        // Showing the tab must not create the manager object, so this is checked before the test
        // first uses NetworkManager.Instance.
        Assert.Null(Halyard.Host.SceneObject.Find(NetworkManager.ObjectName));

        var manager = NetworkManager.Instance;
        Tab.Line = """{"cmd":"echo","n":7}""";
        _inspector.ClickAction("send");
        Assert.Contains("   not sent: not connected\n", _inspector.Page);

        manager.Connect("127.0.0.1", Server.Port);
        StepUntil(() => manager.IsConnect, "the connection");
        // The refused line stayed in the box, so a second click sends it without setting it again.
        // After a successful send the box is empty, as "send> _" shows.
        _inspector.ClickAction("send");
        StepUntil(() => _inspector.Page.Contains("received (1,"), "the echo on the page");
        var page = _inspector.Page;
        Assert.StartsWith($"connected to 127.0.0.1:{Server.Port}; scripts see connected\n", page);
        Assert.Contains("\nsend> _\n", page);
        // One pattern serves both lists, because the server echoes the same text back.
        const string entry = @"  \d\d:\d\d:\d\d\.\d{3}  \d+ B  \{""cmd"":""echo"",""n"":7\}";
        Assert.Matches($"\nsent \\(1, newest first\\):\n{entry}\nreceived \\(1, newest first\\):\n{entry}$", page);
    }

    [Fact]
    public void The_last_two_hundred_messages_each_way_are_kept_newest_first()
    {
        var manager = NetworkManager.Instance;
        manager.Connect("127.0.0.1", Server.Port);
        StepUntil(() => manager.IsConnect, "the connection");
        // Sent before the inspector is first opened: the tab keeps them from the start.
        for (var n = 1; n <= NetworkTab.KeptMessages + 5; n++) manager.Send($$"""{"cmd":"echo","n":{{n}}}""");
        OpenNetworkTab();
        StepUntil(() => Count(_inspector.Page, "received") == NetworkTab.KeptMessages && _inspector.Page.Contains("\"n\":205}\n  "), "every echo");
        var page = _inspector.Page;
        // 205 messages were sent and 200 are kept, so numbers 1 to 5 are dropped and 6 is the
        // oldest left. The leading "n": and the closing brace keep 5 from matching 15 or 205.
        Assert.Equal(NetworkTab.KeptMessages, Count(page, "sent"));
        Assert.Matches("\nsent \\(200, newest first\\):\n[^\n]*\"n\":205\\}\n", page);
        Assert.Contains("\"n\":6}", page);
        Assert.DoesNotContain("\"n\":5}", page);
    }
}
