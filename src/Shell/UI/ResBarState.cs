/// <summary>What a window asks of the resource bar; the scripts decide what each value means.</summary>
public enum ResBarState
{
    DontInfluence = 0,
    DontNeed = 1,
    Need = 2,
}
