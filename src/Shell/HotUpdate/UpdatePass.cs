using Vantor;

namespace Halyard;

/// <summary>
/// One check and the update it leads to, as phases that hand their results on: the <see cref="UpdateCheck"/>
/// compares and draws up an <see cref="UpdatePlan"/>, the scripts' confirmation hands it to the
/// <see cref="StagedDownload"/>, which stages and unpacks it, the <see cref="UpdateVerification"/> passes it or
/// sends files back, and <see cref="UpdateSwitch"/> puts it in place. Made by each check and dropped whole by the
/// next one. Main thread only, except its workers (digests of local bundles, archive unpacking), which hand
/// their results back through the main thread.
/// </summary>
internal sealed class UpdatePass
{
    private readonly DownloadManager _owner;
    private readonly UpdatePass? _previous;
    private readonly CancellationTokenSource _cancel = new();
    private readonly UpdateCheck _check;

    public UpdatePass(DownloadManager owner, UpdatePass? previous)
    {
        _owner = owner;
        _previous = previous;
        _check = new UpdateCheck(owner, Confirm, _cancel.Token, Record);
        Download = new StagedDownload(owner, _cancel.Token, OnStaged, Record);
    }

    /// <summary>What the check compared, and its plan; empty before the check and once the pass is done with it.</summary>
    internal UpdateComparison Comparison => _check.Comparison;

    internal UpdatePlan Plan => Comparison.Plan;

    internal StagedDownload Download { get; }

    /// <summary>What this pass read and did, for a person to look at.</summary>
    internal UpdatePassRecord Record { get; } = new();

    /// <summary>No worker of this pass is running any more, so a new pass may use the staging folder.</summary>
    internal bool IsQuiet => _check.IsQuiet && Download.IsQuiet;

    public void StartCheck() => _check.Start(_previous);

    /// <summary>
    /// Stops the routines, the running download (its worker removes its temporary file) and the unpacking
    /// (its side folder is removed); what is staged and verified stays for the next pass to reuse.
    /// </summary>
    public void Stop()
    {
        _cancel.Cancel();
        Record.Stop();
        _check.Stop();
        Download.Stop();
    }

    /// <summary>The confirm action of the scripts' dialog; a pass that a newer check replaced does nothing.</summary>
    private void Confirm()
    {
        if (!_cancel.IsCancellationRequested) Record.Running(UpdateCheck.ConfirmationStep)?.EndIfRunning("confirmed");
        Download.Start(Plan);
    }

    internal void ReDownload() => Download.ReDownload(Plan);

    internal void ClearFailFile() => Download.ClearFailFile();

    /// <summary>Writes the new local files into the staging folder; a refusing disk is recorded as <see cref="UpdateErrorType.DownloadError"/>.</summary>
    internal bool UpdateLocalInfo()
    {
        if (UpdateVerification.Seal(Plan)) return true;
        _owner.ErrorType = UpdateErrorType.DownloadError;
        return false;
    }

    /// <summary>Every file of the plan is staged: verified, sealed and switched in, or sent back to the download.</summary>
    private void OnStaged(UpdatePlan plan)
    {
        if (_owner.DownloadFinish) return;
        var bytes = plan.ToVerify.Sum(f => f.size);
        var verification = Record.Begin("verification");
        var unverified = UpdateVerification.FindUnverified(plan);
        verification.End(unverified.Count == 0 ? "passed" : unverified.Count + " files to fetch again", bytes);
        if (unverified.Count > 0)
        {
            Download.Retry(plan, unverified);
            return;
        }
        var switching = Record.Begin("switch");
        if (!UpdateLocalInfo())
        {
            switching.End("new local files not written", 0);
            // Without its new version file the staging folder cannot be switched in; the scripts may try again.
            _owner.PopMsgFun?.Invoke(PopMsgCode.ReDownload, AppConfig.VersionTxtName + "\n");
            return;
        }
        var installed = Install(plan.Staging);
        switching.End(installed ? "installed" : "not finished", installed ? bytes : 0);
        if (!installed) return;
        _owner.DownloadFinish = true;
        DownloadManager.Game.ResetGame();
        _check.Forget();
    }

    /// <summary>The switch; a failure of the file system part-way is finished by the next start, which finds the staging folder ready.</summary>
    private bool Install(StagingFolder staging)
    {
        try
        {
            UpdateSwitch.Run(staging);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("【DownloadManager】更新切换未能完成:" + e.Message);
            _owner.PopMsgFun?.Invoke(PopMsgCode.ReDownload, AppConfig.VersionTxtName + "\n");
            return false;
        }
    }
}
