/*
 * Edits a 64 x 40 texture through a CloudSetting and compares the set of texels that no longer
 * show the fog colour with an expected block. The constructor paints the fog, puts the texture on
 * an image's material and sets a block size of 25, so each test starts from an untouched picture.
 * Edits and expectations count rows from the bottom while GetPixel counts them from the top, and
 * Texel converts between the two. The last two tests call CloudDataManager from Lua and check the
 * values that come back.
 */
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.UI;
using Halyard.Shell.Tests.Lua;

namespace Halyard.Shell.Tests.WorldMap;

/// <summary>
/// The fog image's holes on its CPU texture (rows counted upward from the bottom, as the scripts count them):
/// which texels each edit changes, what it leaves, and when the texture is uploaded (its version moves); and the
/// fixed fog data and rounded route position the scripts get as tables.
/// </summary>
public sealed class CloudTests : IDisposable
{
    /// <summary>
    /// Neither white nor transparent, so the two kinds of edit can be told apart: unlocking writes
    /// white with alpha 0, while cutting keeps 180, 190, 200 and changes only the alpha.
    /// </summary>
    private static readonly Color32 Fog = new(180, 190, 200, 230);
    private static readonly Color32 Unlocked = new(255, 255, 255, 0);
    /// <summary>
    /// Field initialisers run from top to bottom, so the fixture is up before the texture is
    /// created.
    /// </summary>
    private readonly LuaFixture _lua = new();
    private readonly Texture2D _texture = new(64, 40);
    private readonly CloudSetting _cloud;

    public CloudTests()
    {
        for (var y = 0; y < _texture.Height; y++)
            for (var x = 0; x < _texture.Width; x++) _texture.SetPixel(x, y, Fog);
        var image = SceneObject.CreateUI("Fog").AddComponent<Image>();
        image.Material = new Material("UI/Default") { MainTexture = _texture };
        _cloud = image.SceneObject.AddComponent<CloudSetting>();
        _cloud.InitCloudArea(25);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>The texel at (x, y) counted from the bottom-left.</summary>
    private Color32 Texel(int x, int y) => _texture.GetPixel(x, _texture.Height - 1 - y);

    /// <summary>The texels (x, y from the bottom) that differ from the fog.</summary>
    private HashSet<(int, int)> Changed()
    {
        // Compares by colour, so a texel rewritten with the same fog colour would not be listed.
        var changed = new HashSet<(int, int)>();
        for (var y = 0; y < _texture.Height; y++)
            for (var x = 0; x < _texture.Width; x++)
                if (Texel(x, y) != Fog) changed.Add((x, y));
        return changed;
    }

    /// <summary>
    /// The upper bounds are exclusive: Block(0, 0, 25, 25) holds 625 texels and Block(0, 0, 0, 0)
    /// none, which is how a miss is expressed.
    /// </summary>
    private static HashSet<(int, int)> Block(int x0, int y0, int x1, int y1)
    {
        var block = new HashSet<(int, int)>();
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++) block.Add((x, y));
        return block;
    }

    [Fact]
    public void A_block_from_its_lower_left_corner_becomes_transparent_white_and_uploads_once()
    {
        Assert.Same(_texture, _cloud.texture);
        // Read after the constructor has painted the fog, so the difference counts only the upload
        // of the edit itself.
        var version = _texture.Version;
        _cloud.UnlockAreaCloud(0, 0);
        Assert.Equal(version + 1, _texture.Version);
        Assert.Equal(Block(0, 0, 25, 25), Changed());
        Assert.Equal(Unlocked, Texel(24, 24));
        // The bottom row of the picture is the last row of the pixel array.
        Assert.Equal(Unlocked, _texture.GetPixel(0, _texture.Height - 1));
        Assert.Equal(Fog, _texture.GetPixel(0, 0));
    }

    [Fact]
    public void Single_texels_wait_for_the_apply_before_they_upload()
    {
        var version = _texture.Version;
        _cloud.UnlockNormalizedCloud(3, 7);
        // The last column and the top row, the highest position that is still on the texture.
        _cloud.UnlockNormalizedCloud(63, 39);
        Assert.Equal(version, _texture.Version);
        Assert.Equal(new HashSet<(int, int)> { (3, 7), (63, 39) }, Changed());
        Assert.Equal(Unlocked, Texel(3, 7));
        _cloud.TextureApply();
        Assert.Equal(version + 1, _texture.Version);
    }

    [Fact]
    public void Cutting_a_hole_keeps_the_colours_and_clears_only_the_alpha_of_a_texel_or_a_block()
    {
        // Before isArea is set, a cut touches a single texel, whatever the block size.
        _cloud.CutRectangleHole(10, 5);
        Assert.Equal(Fog with { A = 0 }, Texel(10, 5));
        Assert.Equal(new HashSet<(int, int)> { (10, 5) }, Changed());
        var version = _texture.Version;

        (_cloud.isArea, _cloud.size) = (true, 4);
        _cloud.CutRectangleHole(30, 30);
        Assert.Equal(version + 1, _texture.Version);
        // A size of 4 covers 30 to 33 on both axes, and the hole cut earlier has to stay as well.
        var expected = Block(30, 30, 34, 34);
        expected.Add((10, 5));
        Assert.Equal(expected, Changed());
        Assert.All(expected, t => Assert.Equal(Fog with { A = 0 }, Texel(t.Item1, t.Item2)));
    }

    /// <summary>
    /// Blocks are 25 wide. From (50, 30) the far corner (75, 55) is clipped to (64, 40); from (-10,
    /// -20) only the part up to (15, 5) is left. The next two rows lie just outside, one starting
    /// at column 64 and one ending at row 0. In the last row x + 25 is beyond the int range, and a
    /// sum that wrapped to a negative number must not bring texels back.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int> EdgeBlocks => new()
    {
        // x, y, then the block that stays on the texture: x0, y0, x1, y1 (exclusive)
        { 50, 30, 50, 30, 64, 40 },
        { -10, -20, 0, 0, 15, 5 },
        { 64, 0, 0, 0, 0, 0 },
        { 0, -25, 0, 0, 0, 0 },
        { int.MaxValue - 5, 10, 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(EdgeBlocks))]
    public void A_block_across_the_edge_changes_only_its_part_on_the_texture(int x, int y, int x0, int y0, int x1, int y1)
    {
        _cloud.UnlockAreaCloud(x, y);
        Assert.Equal(Block(x0, y0, x1, y1), Changed());
        // Single texels just outside, one left of the first column and one above the top row 39,
        // must be ignored too.
        _cloud.UnlockNormalizedCloud(-1, 0);
        _cloud.UnlockNormalizedCloud(0, 40);
        Assert.Equal(Block(x0, y0, x1, y1), Changed());
    }

    [Fact]
    public void Without_a_texture_on_the_material_the_edits_do_nothing_and_say_so_once()
    {
        var bare = SceneObject.CreateUI("Bare").AddComponent<Image>().SceneObject.AddComponent<CloudSetting>();
        bare.UnlockAreaCloud(0, 0);
        bare.CutRectangleHole(0, 0);
        bare.InitCloudArea(8);
        Assert.Null(bare.texture);
        // The block size is stored even though there is no texture to edit.
        Assert.Equal(8, bare.size);
        // The object's name in the message singles out this component's warnings; two are expected
        // from the three calls together.
        Assert.Equal(2, _lua.Log.Messages(Halyard.Host.Logging.LogType.Warning).Count(m => m.Contains("CloudSetting on 'Bare'")));
    }

    [Fact]
    public void The_fixed_fog_data_is_filled_once_and_comes_as_tables_keyed_as_the_scripts_read_them()
    {
        // The two calls pass different strings and must give the same data, as the argument is not
        // read. Lua treats 180 and "180" as different keys, so the number finds nothing in
        // fogIndexDic; fogAreaDic has numbers outside and strings inside, so "183" finds nothing
        // there.
        var result = _lua.Run("""
            local a = CS.Halyard.CloudDataManager.String2CloudData("not read")
            local b = CS.Halyard.CloudDataManager.String2CloudData("")
            local n = 0
            for k, v in pairs(a.fogAreaDic[183]) do n = n + 1 end
            local same = true
            for k, v in pairs(a.fogIndexDic) do same = same and b.fogIndexDic[k] == v end
            return a.fogIndexDic["180"], a.fogIndexDic["241"], a.fogIndexDic["302"], a.fogIndexDic[180],
                n, a.fogAreaDic[183]["398"], a.fogAreaDic[183]["1"], a.fogAreaDic["183"], same
            """);
        Assert.Equal(new object?[] { 1L, 1L, 1L, null, 200L, 1L, null, null, true }, result);
        Assert.True(CloudDataManager.isGet);
        Assert.Equal(3, CloudDataManager.fogIndexDic.Count);
        Assert.Equal(200, CloudDataManager.fogAreaDic[183].Count);
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4, while 7.5 and 8.5 both give 8.
    /// Rounding away from zero would give 3 and 9 for 2.5 and 8.5.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 3.5f, 2, 4)]
    [InlineData(-2.5f, 0.49f, -2, 0)]
    [InlineData(7.5f, 8.5f, 8, 8)]
    public void The_fog_route_position_is_rounded_to_whole_texels_halves_to_even(float x, float y, long roundedX, long roundedY)
    {
        // Halfway along a march from the origin to twice the point.
        var result = _lua.Run($"local p = CS.Halyard.CloudDataManager.GetNowPos(0, 0, {2 * x}, {2 * y}, 15, 20, 10); return p.X, p.Y, math.type(p.X)");
        // The type check matters because Lua keeps integers and floats apart: the script must
        // receive 2 and not 2.0.
        Assert.Equal(new object?[] { roundedX, roundedY, "integer" }, result);
    }
}
