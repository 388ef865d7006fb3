using System.Collections;
using Halyard.Host.Routines;

namespace Halyard.Shell.Tests.HotUpdate;

/// <summary>
/// A stand-in game component: waits for the hot update like the real entry and, on a reset, does the hot
/// update's part of a reset (the archives are no longer unpacked for this start, the update is not finished).
/// </summary>
public sealed class TestGame : HalyardGame
{
    public int Resets { get; private set; }

    public override IEnumerator OnBeforeInit()
    {
        yield return Wait.Until(() => DownloadManager.Instance.DownloadFinish);
    }

    public override IEnumerator OnGameStart()
    {
        yield break;
    }

    public override void ResetGame()
    {
        Resets++;
        DownloadManager.Instance.IsDownloadAndUnzip = false;
        DownloadManager.Instance.DownloadFinish = false;
    }
}
