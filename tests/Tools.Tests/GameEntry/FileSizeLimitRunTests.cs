namespace Halyard.Tools.Tests.GameEntry;

/// <summary>
/// The client under a limit on the size of the files it writes (ulimit -f), as some shells and sandboxes set
/// it: a bundle of the update larger than the limit is a write that fails, named in the log and the retry box,
/// not a signal that kills the client.
/// </summary>
[Trait("Category", "EndToEnd")]
public sealed class FileSizeLimitRunTests : IDisposable
{
    // Each of the update's two bulk bundles passes the limit; the runtime itself needs a few MiB below it.
    private const int LimitKiB = 32 * 1024;
    private readonly SampleGameWorld _world = new(extraServerBytes: 5 * LimitKiB * 1024 / 2);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_bundle_past_the_file_size_limit_is_named_in_the_retry_box_and_the_client_lives_on()
    {
        using var client = new ClientRun(_world.ClientArguments("--headless", "--yes"), fileSizeLimitKiB: LimitKiB);
        client.WaitForLine("[error] 【DownloadManager】文件大小超出系统限制,无法写入");
        client.WaitForLine("[warning] Game: the hot update reports 1000; offering a retry");
        client.WaitForLine("Game: --yes answers \"下载失败，请检查网络后重试");
        Assert.Equal(0, client.Stop());
        Assert.Contains(client.Lines, l => l.StartsWith("文件大小超出系统限制,无法写入", StringComparison.Ordinal));
    }
}
