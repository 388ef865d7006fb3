/*
 * Stands in for the scripts that drive DownloadManager: StartCheck hands it callbacks that write
 * each call into the lists and properties here, in order of arrival, for a test to read
 * afterwards.
 */
namespace Halyard.Shell.Tests.HotUpdate;

/// <summary>Plays the scripts' part of a hot update: registers the loading-screen callbacks and records what they are told.</summary>
public sealed class LoadingView
{
    public List<string> Events { get; } = new();
    public List<(string Code, string Text)> Pops { get; } = new();
    public List<int> CheckSteps { get; } = new();
    public List<(string Size, string Speed, string Time, float Progress)> Progress { get; } = new();
    /// <summary>
    /// When false, the update waits at the confirm step until the test calls Confirm itself.
    /// </summary>
    public bool AutoConfirm { get; set; } = true;
    public Action? Confirm { get; private set; }
    public string? SizeText { get; private set; }
    public bool? HadUpdate { get; private set; }

    public void StartCheck(DownloadManager manager)
    {
        manager.PopWindow((code, text) =>
        {
            Events.Add("pop " + code);
            Pops.Add((code, text));
        }, had =>
        {
            HadUpdate = had;
            Events.Add("had " + had);
        });
        manager.UpdateCheckProgress(CheckSteps.Add, _ => { });
        manager.CheckDownload(
            (size, speed, time, progress) => Progress.Add((size, speed, time, progress)),
            (confirm, _, size) =>
            {
                Events.Add("confirm " + size);
                // Size and callback are stored before confirm runs, so whatever the confirmation
                // sets off already finds them here.
                SizeText = size;
                Confirm = confirm;
                if (AutoConfirm) confirm();
            },
            () => Events.Add("close"),
            () => Events.Add("join"),
            () => Events.Add("unzip"));
    }
}
