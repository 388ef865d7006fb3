using System.Collections;

namespace Vantor;

/// <summary>The owner of the game flow, run by the engine once every module is initialised.</summary>
public interface IAppEntry
{
    IEnumerator OnBeforeInit();
    IEnumerator OnGameStart();
}
