using System.Collections;

namespace Vantor;

/// <summary>A module that initialises asynchronously: it is ready once its <see cref="Init"/> routine has ended.</summary>
public interface IModuleInitable
{
    IEnumerator Init();

    /// <summary>The module's own progress; start-up does not read it.</summary>
    double InitProgress { get; }
}
