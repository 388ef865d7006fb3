namespace Vantor;

/// <summary>Outcome slot that scripts pass to and read back from their step routines.</summary>
public sealed class StepRoutineState
{
    public bool IsOk { get; set; }
    public object? Param { get; set; }
}
