using BenchmarkDotNet.Attributes;
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.Logging;
using Halyard.Host.Time;
using Halyard.Host.UI;

namespace Halyard.Bench;

/// <summary>
/// One fog block edit of 64 x 64 texels (the fog image's CloudSetting unlocking a block of a 512 x 512 texture and
/// marking it for upload), against copying the same 16 KiB into the texture's pixels row by row from a prepared block.
/// </summary>
[MemoryDiagnoser]
public class FogBlockBench
{
    private const int Side = 64;
    private const int TextureSide = 512;
    private ManualHost _host = null!;
    private CloudSetting _cloud = null!;
    private Texture2D _texture = null!;
    private byte[] _block = null!;
    private int _next;

    [GlobalSetup]
    public void SetUp()
    {
        HostLog.SetSinks();
        _host = new ManualHost();
        _texture = new Texture2D(TextureSide, TextureSide);
        var image = SceneObject.CreateUI("Fog").AddComponent<Image>();
        image.Material = new Material("UI/Default") { MainTexture = _texture };
        _cloud = image.SceneObject.AddComponent<CloudSetting>();
        _cloud.InitCloudArea(Side);
        _block = new byte[Side * Side * 4];
        Array.Fill(_block, (byte)255);
    }

    [GlobalCleanup]
    public void TearDown() => _host.Dispose();

    /// <summary>The blocks go round the texture, so each call edits other memory, as a script clearing regions does.</summary>
    private (int X, int Y) NextBlock()
    {
        var blocks = TextureSide / Side;
        var n = _next++ % (blocks * blocks);
        return (n % blocks * Side, n / blocks * Side);
    }

    [Benchmark(Baseline = true)]
    public void CopyTheSameBytes()
    {
        var (x, y) = NextBlock();
        var pixels = _texture.Pixels;
        for (var row = 0; row < Side; row++)
            Buffer.BlockCopy(_block, row * Side * 4, pixels, ((TextureSide - 1 - y - row) * TextureSide + x) * 4, Side * 4);
    }

    [Benchmark]
    public void UnlockAreaCloud()
    {
        var (x, y) = NextBlock();
        _cloud.UnlockAreaCloud(x, y);
    }
}
