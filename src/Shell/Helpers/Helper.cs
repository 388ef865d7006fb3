using System.Text.RegularExpressions;
using Halyard.Host;

namespace Halyard;

/// <summary>Called for each list entry <see cref="Helper.FillGrid"/> shows: the entry, whether it was made now, its index.</summary>
public delegate void FillGrideCallback(SceneObject obj, bool isNew, int index);

/// <summary>The games-service sign-in outcome: whether it worked, and the service's message.</summary>
public delegate void GamesServiceLoginCallBack(bool success, string message);

/// <summary>
/// The view helpers the scripts call for what is awkward in Lua: placement, colours, scroll positions,
/// coordinate conversions, the game's standard animations, list filling, text measuring and the few device
/// services. Most members hand one call on to the host; the rest are in the files beside this one.
/// </summary>
public static partial class Helper
{
    /// <summary>What a device service a desktop lacks answers with, so a script never mistakes it for a success.</summary>
    public const string NotAvailable = "not available on this platform";

    /// <summary>Surrogate halves (emoji outside the basic plane) and the dingbat block.</summary>
    public static readonly Regex[] EmoijFilter = [new(@"\p{Cs}"), new(@"[\u2702-\u27B0]")];

    // Slots of RandomAnchoredPos lately used, so floating labels do not pile up on one spot.
    internal static readonly List<int> _xIndex = [];
    internal static readonly List<int> _yIndex = [];

    static Helper() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        _xIndex.Clear();
        _yIndex.Clear();
    }
}
