/// <summary>What a window asks of the main view; the scripts decide what each value means.</summary>
public enum MainViewState
{
    DontInfluence = 0,
    DontNeed = 1,
    Need = 2,
}
